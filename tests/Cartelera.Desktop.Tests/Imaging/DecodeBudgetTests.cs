/*
 * Checks that decode reservations are granted in order of arrival within a byte total, and that a
 * request above the total is cut down to it.
 */
using Cartelera.Desktop.Imaging;

namespace Cartelera.Desktop.Tests.Imaging;

public class DecodeBudgetTests
{
    [Fact]
    public async Task DecodesWaitUntilTheirBytesFit_InTheOrderTheyCame_AndOneLargerThanAllTakesTheWhole()
    {
        var budget = new DecodeBudget(100);
        long a = await budget.ReserveAsync(60);
        var b = budget.ReserveAsync(50);
        // Ten would fit beside the 60 in use, but the 50 ahead of it does not.
        var c = budget.ReserveAsync(10);

        // The small one does not pass the one waiting before it.
        Assert.False(b.IsCompleted);
        Assert.False(c.IsCompleted);
        Assert.Equal(60, budget.InUse);

        budget.Release(a);
        Assert.Equal(50, await b.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(10, await c.WaitAsync(TimeSpan.FromSeconds(5)));
        budget.Release(50);
        budget.Release(10);

        // With everything released, 1000 is granted as 100, leaving no room for one byte more.
        Assert.Equal(100, await budget.ReserveAsync(1000).WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.False(budget.ReserveAsync(1).IsCompleted);
    }
}
