using Cartelera.Platform.Screens;
using Cartelera.Platform.Testing;

namespace Cartelera.Desktop.Tests.TestSupport;

public static class Screens
{
    /// <summary>A headless app showing one screen built by <paramref name="build"/>, laid out once.</summary>
    public static TestHost Show(Action<Screen> build)
    {
        var host = new TestHost();
        host.Runtime.Layouts.Register("Prueba", build);
        host.LoadScreen("Prueba");
        host.StepFrame();
        return host;
    }

    public static ScreenObject At(this ScreenObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.AddChild(name);
        o.Layout.At(x, y, w, h);
        return o;
    }
}
