/*
 * Checks that pressing Escape on the start screen requests the quit, and that no quit was
 * requested before the key press.
 */
using Cartelera.App.Common;
using Cartelera.Platform.Input;

namespace Cartelera.App.Tests.Startup;

public class QuitOnEscapeTests
{
    [Fact]
    public void EscapeOnTheStartScreen_ClosesTheProgram()
    {
        using var host = TestApp.Create(h => TestApp.StubScreens(h.Runtime, ScreenNames.MovieSelection));
        host.LoadScreen(ScreenNames.Start);
        host.StepFrame();
        Assert.False(host.Runtime.QuitRequested);

        host.PressKey(Key.Escape);

        Assert.True(host.Runtime.QuitRequested);
    }
}
