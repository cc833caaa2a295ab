using Cartelera.Platform.Screens;

namespace Cartelera.App.Playback;

/// <summary>Shows its object (the "Mis descargas" control) from the start when at least one chapter is saved; hides it otherwise.</summary>
public sealed class ShownWhenChaptersSaved : Component
{
    protected override void OnStart() => Object.SetShown(SavedChapterFiles.Any(Runtime));
}
