/*
 * Loads a screen with one object and checks that HideLanguageButtons leaves it shown for a series
 * marked as Castilian and hides it otherwise.
 */
using Cartelera.App.Browse;
using Cartelera.App.Catalogue;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Tests.Browse;

public class HideLanguageButtonsTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LanguageButtons_AreShownOnlyForACastilianSeries(bool castellano, bool shown)
    {
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register("Idiomas", screen =>
            screen.Add(new ScreenObject("Botones")).AddComponent(new HideLanguageButtons())));
        // Stored before the screen loads, so the component finds the flag when it runs.
        new SeriesList(host.Runtime).SetCastellano(castellano);

        host.LoadScreen("Idiomas");
        host.StepFrame();

        Assert.Equal(shown, host.Screen.Roots[0].ShownSelf);
    }
}
