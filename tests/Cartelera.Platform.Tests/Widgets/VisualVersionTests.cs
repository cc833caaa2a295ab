/*
 * Checks that the runtime's visual version holds still while the screen looks the same and moves
 * when its look changes. Each named case builds a fresh screen with one of each widget, lets it
 * settle, and confirms that idle frames and repeated values leave the number alone. It then
 * applies one change, steps a frame, expects a different number, and finally expects that number
 * to hold.
 */
using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Tests.Widgets;

public class VisualVersionTests
{
    /// <summary>
    /// Each name picks an arm of the switch in the test. "shown" has no arm of its own and lands on
    /// the default, so a new name added here without an arm would silently repeat that case.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "label text", "image sprite", "image colour", "button off", "bar value", "progress", "field text", "selected", "hovered", "shown",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AStillScreenKeepsItsVisualVersion_AndEveryChangeOfLookMovesIt(string change)
    {
        ScreenObject? root = null;
        using var host = new TestHost(h => h.Runtime.Layouts.Register("S", s =>
        {
            root = s.Add(new ScreenObject("raiz"));
            root.Layout.At(0, 0, 400, 400);
            var label = root.AddChild("etiqueta");
            label.AddComponent(new TextLabel("hola"));
            var image = root.AddChild("imagen");
            image.Layout.At(0, 0, 100, 100);
            image.AddComponent(new ImageElement());
            var button = root.AddChild("boton");
            // Spans 200 to 300 on both axes, so the pointer position (250, 250) used by the
            // "hovered" case falls on it; moving the button means moving that point too.
            button.Layout.At(200, 200, 100, 100);
            button.AddComponent(new Button());
            root.AddChild("barra").AddComponent(new ScrollBar());
            root.AddChild("progreso").AddComponent(new ProgressBar());
            root.AddChild("campo").AddComponent(new TextField());
            root.AddChild("oculto").Hide();
        }));
        host.LoadScreen("S");
        // Gives loading and first layout time to finish, so their own changes do not end up in the
        // comparison.
        host.StepFrames(3);
        long still = host.Runtime.VisualVersion;
        host.StepFrames(3);
        Assert.Equal(still, host.Runtime.VisualVersion);

        // Setting what a widget already shows is no change.
        root!.FindChild("etiqueta")!.GetComponent<TextLabel>()!.Text = "hola";
        host.Runtime.Selected = null;
        host.StepFrame();
        Assert.Equal(still, host.Runtime.VisualVersion);

        // Only chooses the change; nothing runs until act is called, after the still checks. The
        // sprite case needs 16 bytes because its image is 2 by 2 pixels at 4 bytes each. The hover
        // case queues an input event, so it takes effect in the frame stepped afterwards.
        Action act = change switch
        {
            "label text" => () => root.FindChild("etiqueta")!.GetComponent<TextLabel>()!.Text = "adiós",
            "image sprite" => () => root.FindChild("imagen")!.GetComponent<ImageElement>()!.Sprite = Cartelera.Platform.Imaging.Sprite.Whole(new Cartelera.Platform.Imaging.Image(2, 2, new byte[16])),
            "image colour" => () => root.FindChild("imagen")!.GetComponent<ImageElement>()!.Color = new Rgba(1, 2, 3),
            "button off" => () => root.FindChild("boton")!.GetComponent<Button>()!.Interactable = false,
            "bar value" => () => root.FindChild("barra")!.GetComponent<ScrollBar>()!.Value = 0.5f,
            "progress" => () => root.FindChild("progreso")!.GetComponent<ProgressBar>()!.Value = 0.5f,
            "field text" => () => root.FindChild("campo")!.GetComponent<TextField>()!.Text = "busca",
            "selected" => () => host.Runtime.Selected = root.FindChild("boton"),
            "hovered" => () => host.Runtime.Input.Enqueue(new Cartelera.Platform.Input.InputEvent.PointerMove(new System.Numerics.Vector2(250, 250))),
            _ => () => root.FindChild("oculto")!.Show(),
        };
        act();
        host.StepFrame();

        Assert.NotEqual(still, host.Runtime.VisualVersion);
        long moved = host.Runtime.VisualVersion;
        host.StepFrames(3);
        // Catches a widget that goes on reporting a change every frame after a single edit, which
        // the check for inequality alone would let through.
        Assert.Equal(moved, host.Runtime.VisualVersion);
    }
}
