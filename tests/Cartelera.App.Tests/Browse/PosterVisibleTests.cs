/*
 * Checks that a poster's contact with another object writes "hecho" to the log only if that object
 * carries the tag "med". The screen holds a poster and a marker whose boxes overlap from the
 * start, and the tag is the one thing that differs between the cases.
 */
using Cartelera.App.Browse;
using Cartelera.App.Common;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Tests.Browse;

public class PosterVisibleTests
{
    [Theory]
    [InlineData("med", 1)]
    [InlineData("otro", 0)]
    public void ContactBegin_WritesHechoOnlyForTheMarkerObject(string tag, int lines)
    {
        using var host = TestApp.Create(h => h.Runtime.Layouts.Register(ScreenNames.MovieSelection, s =>
        {
            var poster = s.Add(new ScreenObject("Poster"));
            poster.Layout.At(0, 0, 100, 100);
            poster.AddComponent(new ContactBox());
            poster.AddComponent(new PosterVisible());
            var marker = s.Add(new ScreenObject("Marca") { Tag = tag });
            // The boxes share the square from 50 to 100 on both axes, so contact begins without
            // anything moving.
            marker.Layout.At(50, 50, 100, 100);
            marker.AddComponent(new ContactBox());
        }));
        host.LoadScreen(ScreenNames.MovieSelection);
        host.StepFrames(5);

        // Five frames of lasting contact still give one line, so it is written when the contact
        // begins and not on each frame.
        Assert.Equal(lines, host.AppLog.Count(l => l == "hecho"));
        var component = host.Find("Poster")!.GetComponent<PosterVisible>()!;
        // The flag stays false in both cases, so contact alone doesn't set it.
        Assert.False(component.visible);
        Assert.Same(host.Find("Poster"), component.rct);
    }
}
