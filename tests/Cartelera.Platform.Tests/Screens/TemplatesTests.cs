/*
 * Checks how copies are made from registered templates. A template is a factory stored under a
 * path; Copy runs it, renames the result and puts it under the given holder, or at the top level
 * of the screen when there is none. Whether the copy's components are created inside that call
 * depends on the holder being shown, and their start comes with a later frame.
 */
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Platform.Tests.Screens;

public class TemplatesTests
{
    [Fact]
    public void Copy_IsNamedAfterTheLastPathSegment_CreatesInsideTheCall_AndStartsLater_SeeingARenameInBetween()
    {
        var journal = new List<string>();
        using var host = new TestHost(h =>
        {
            h.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("holder")));
            h.Runtime.Templates.Register("SeriesSeasons/LosSimpsons", () =>
            {
                // This name must not survive: the copy takes the last segment of the path plus
                // "(Clone)".
                var root = new ScreenObject("whatever");
                root.AddComponent(new Probe(journal, "t"));
                return root;
            });
        });
        host.LoadScreen("S");
        var holder = host.Find("holder")!;

        var copy = host.Runtime.Templates.Copy("SeriesSeasons/LosSimpsons", holder)!;

        Assert.Equal("LosSimpsons(Clone)", copy.Name);
        Assert.Same(holder, copy.Parent);
        Assert.Equal(["t:create"], journal);
        // Falls between creation and start, which lets a caller fill in a fresh copy before its
        // start step reads it.
        copy.GetComponent<Probe>()!.Field = "renamed";
        host.StepFrame();
        Assert.Equal(["t:create", "t:start"], journal);
        Assert.Equal("renamed", copy.GetComponent<Probe>()!.FieldSeenAtStart);
    }

    [Fact]
    public void Copy_OfAMissingPath_GivesNothing_AndCopiesAtTopLevelWithoutHolder()
    {
        using var host = new TestHost(h =>
        {
            h.Runtime.Layouts.Register("S", s => { });
            h.Runtime.Templates.Register("MoviesDescription/Vacio", () => new ScreenObject());
        });
        host.LoadScreen("S");

        // A path that was never registered gives null and does not throw.
        Assert.Null(host.Runtime.Templates.Copy("MoviesDescription/NoSuchTitle"));
        var top = host.Runtime.Templates.Copy("MoviesDescription/Vacio");
        Assert.Contains(top, host.Screen.Roots);
        Assert.Equal("Vacio(Clone)", top!.Name);
    }

    [Fact]
    public void Copy_UnderAHiddenHolder_WaitsForItsFirstShowingToCreate()
    {
        var journal = new List<string>();
        using var host = new TestHost(h =>
        {
            h.Runtime.Layouts.Register("S", s => s.Add(new ScreenObject("holder")).Hide());
            h.Runtime.Templates.Register("T", () =>
            {
                var o = new ScreenObject();
                o.AddComponent(new Probe(journal, "t"));
                return o;
            });
        });
        host.LoadScreen("S");
        var holder = host.Find("holder")!;
        host.Runtime.Templates.Copy("T", holder);
        // The copy exists under the holder, but nothing has been created. Showing the holder does
        // that at once, with no frame step.
        Assert.Empty(journal);
        holder.Show();
        Assert.Equal(["t:create"], journal);
    }
}
