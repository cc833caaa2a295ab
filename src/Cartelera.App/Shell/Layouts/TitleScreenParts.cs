/*
 * Carries what TitleScreenFrame.Build made back to the layout that called it; required, init-only
 * properties mean that no reference can be left out at creation or replaced later.
 */
using Cartelera.App.Catalogue;
using Cartelera.App.Startup;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Shell.Layouts;

/// <summary>The objects of a title screen that its layout builds on.</summary>
public sealed class TitleScreenParts
{
    public required ScreenObject Root { get; init; }

    public required ScreenObject Manager { get; init; }

    public required MoviesList Films { get; init; }

    public required SceneLoader Navigation { get; init; }

    public required TextLabel Title { get; init; }

    public required ScreenObject BackButton { get; init; }
}
