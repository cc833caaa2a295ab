namespace Cartelera.Platform.Layout;

/// <summary>The fixed canvas every screen is laid out on; the window scales it, keeping its proportions.</summary>
public static class DesignCanvas
{
    public const float Width = 1280;
    public const float Height = 720;
}
