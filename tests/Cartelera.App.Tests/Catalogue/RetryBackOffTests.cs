/*
 * Pins the retry delays in seconds: they double from 0.5, the step after 16 is held at 30 instead
 * of 32, and Reset returns to the first delay.
 */
using Cartelera.App.Catalogue;

namespace Cartelera.App.Tests.Catalogue;

public class RetryBackOffTests
{
    [Fact]
    public void EachFailureWaitsTwiceAsLong_UpToTheCap_AndASuccessStartsOver()
    {
        var retry = new RetryBackOff();
        var waits = Enumerable.Range(0, 9).Select(_ => retry.Next().Seconds).ToList();
        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30, 30], waits);

        retry.Reset();
        Assert.Equal(RetryBackOff.FirstDelay, retry.Next().Seconds);
    }
}
