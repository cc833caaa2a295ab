using Cartelera.App.Catalogue;
using Cartelera.App.Playback;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The objects of a web view player screen that its layout wires after the frame is built.</summary>
public sealed class WebPlayerScreenParts
{
    public required ScreenObject Root { get; init; }

    public required MoviesList Films { get; init; }

    public required SeriesList Series { get; init; }

    public required SceneLoader Navigation { get; init; }

    public required SampleWebView Player { get; init; }
}
