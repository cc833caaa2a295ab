/*
 * Checks how the premiere's description file fills the banner's title and text labels. The tests
 * run on the film menu from ActivarEstrenoTests, with the premiere file answered so that the
 * banner shows, and read the two labels by their tags. The description is fetched separately from
 * the premiere file, so its timing and its failure are tested on their own.
 */
using Cartelera.App.Common;
using Cartelera.App.Shell;
using Cartelera.App.Browse;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

public class DescripcionEstrenoTests
{
    private static (string Title, string Description) Labels(TestHost host) =>
        (Label(host, DescripcionEstreno.TitleTag), Label(host, DescripcionEstreno.DescriptionTag));

    /// <summary>
    /// Both tags must exist on the active screen; a missing one throws here and fails the test.
    /// </summary>
    private static string Label(TestHost host, string tag) => host.Screen.FindByTag(tag)!.GetComponent<TextLabel>()!.Text;

    private static TestHost WithDescription(Action<ScriptedHttpTransport> script) =>
        ActivarEstrenoTests.FilmMenu(t =>
        {
            t.Answer(ActivarEstrenoTests.PremiereLink, "http://v.test/e.mp4");
            script(t);
        });

    /// <summary>
    /// Later dollars stay in the description, as in "A$B$C". Without any dollar nothing is
    /// replaced: the last row expects the layout's own title and an empty description.
    /// </summary>
    [Theory]
    [InlineData("A$B$C", "A", "B$C")]
    [InlineData("$solo descripción", "", "solo descripción")]
    [InlineData("Título$", "Título", "")]
    [InlineData("sin separador", "Estreno de la semana", "")]
    public void Description_SplitsAtTheFirstDollar(string body, string title, string description)
    {
        using var host = WithDescription(t => t.Answer(ActivarEstrenoTests.DescriptionLink, body));
        host.StepFrames(2);

        Assert.Equal((title, description), Labels(host));
    }

    [Fact]
    public void Description_IsAskedForWhenTheScreenIsCreated_WithThePremiereFile_NotWhenTheBannerShows()
    {
        using var host = new TestHost(h => CarteleraApp.Register(h.Runtime, ActivarEstrenoTests.Settings));
        host.Transport.Answer(ActivarEstrenoTests.PremiereLink, "http://v.test/e.mp4", afterFrames: 30);
        host.Transport.Answer(ActivarEstrenoTests.DescriptionLink, "Título$Descripción", afterFrames: 30);
        host.LoadScreen(ScreenNames.MovieSelection);

        // The two requests may come in either order, so the test looks for both among the first
        // two.
        var first = host.Transport.Requests.Take(2).ToList();
        Assert.Contains(ActivarEstrenoTests.PremiereLink, first);
        Assert.Contains(ActivarEstrenoTests.DescriptionLink, first);
        host.StepUntil(() => ActivarEstrenoTests.Banner(host).ShownInTree, "the banner shows");
        // Both answers arrive after 30 frames, so the labels are already filled when the banner
        // first becomes visible.
        Assert.Equal(("Título", "Descripción"), Labels(host));
        // Showing the banner must not ask for the description again.
        Assert.Equal(1, host.Transport.CountOf(ActivarEstrenoTests.DescriptionLink));
    }

    [Fact]
    public void FailedDescription_LogsItsErrorAndLeavesTheLayoutsTexts()
    {
        using var host = WithDescription(t => t.Status(ActivarEstrenoTests.DescriptionLink, 500));
        host.StepFrames(2);

        // These are the texts the layout starts with, so a failed fetch leaves the labels as they
        // were.
        Assert.Equal(("Estreno de la semana", string.Empty), Labels(host));
        Assert.Contains("HTTP/1.1 500 Error", host.AppLog);
    }
}
