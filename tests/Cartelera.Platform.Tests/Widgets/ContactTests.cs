/*
 * Checks that a contact handler is called when two boxes start to overlap and not on every frame
 * they stay so. The test moves a tagged marker in and out of a fixed box and steps frames, since
 * contacts are worked out as frames run; Toucher records the tag of each object reported.
 */
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Tests.Widgets;

public class ContactTests
{
    private sealed class Toucher : Component, IContactHandler
    {
        public List<string> Tags { get; } = new();

        public void OnContactBegin(ScreenObject other) => Tags.Add(other.Tag);
    }

    [Fact]
    public void AContactIsToldOnceWhenItBegins_WithTheOtherObjectsTag_AndAgainAfterItEnded()
    {
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            var entry = s.Add(new ScreenObject("entry"));
            // The entry spans 0 to 100 on both axes and the marker starts at x 500, so they begin
            // apart.
            entry.Layout.At(0, 0, 100, 100);
            entry.AddComponent(new ContactBox());
            entry.AddComponent(new Toucher());
            var marker = s.Add(new ScreenObject("marker") { Tag = "med" });
            marker.Layout.At(500, 0, 10, 10);
            marker.AddComponent(new ContactBox());
        }));
        host.LoadScreen("S");
        var toucher = host.Screen.FindComponent<Toucher>()!;
        var marker = host.Find("marker")!;
        host.StepFrame();
        Assert.Empty(toucher.Tags);

        marker.Layout.At(50, 50, 10, 10);
        // Three frames of overlap must give one tag, not three.
        host.StepFrames(3);
        Assert.Equal(["med"], toucher.Tags);

        marker.Layout.At(500, 0, 10, 10);
        // This frame lets the contact end; without it the two moves would look like one unbroken
        // overlap.
        host.StepFrame();
        marker.Layout.At(60, 60, 10, 10);
        host.StepFrame();
        Assert.Equal(["med", "med"], toucher.Tags);
    }
}
