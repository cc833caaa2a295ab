/*
 * Checks how the premiere's description file fills the title and description labels, which are
 * found by tag. Each test starts from a film menu whose premiere file is answered, then scripts
 * the description as a success or a failure.
 */
using Cartelera.App.Browse;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

public class DescripcionEstrenoTests
{
    private static (string Title, string Description) Labels(TestHost host) =>
        (Label(host, DescripcionEstreno.TitleTag), Label(host, DescripcionEstreno.DescriptionTag));

    private static string Label(TestHost host, string tag) => host.Screen.FindByTag(tag)!.GetComponent<TextLabel>()!.Text;

    private static TestHost WithDescription(Action<ScriptedHttpTransport> script) =>
        ActivarEstrenoTests.FilmMenu(t =>
        {
            // The premiere must succeed first, because the description is not asked for when it
            // fails.
            t.Answer(ActivarEstrenoTests.PremiereLink, "http://v.test/e.mp4");
            script(t);
        });

    /// <summary>
    /// Later dollars stay in the description, as in "B$C". Without a dollar the body is dropped and
    /// the layout's own title remains.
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
    public void FailedDescription_LogsItsErrorAndLeavesTheLayoutsTexts()
    {
        using var host = WithDescription(t => t.Status(ActivarEstrenoTests.DescriptionLink, 500));
        host.StepFrames(2);

        Assert.Equal(("Estreno de la semana", string.Empty), Labels(host));
        Assert.Contains("HTTP/1.1 500 Error", host.AppLog);
    }
}
