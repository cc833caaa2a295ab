namespace Cartelera.App.Startup;

/// <summary>The class-wide values of <see cref="SceneLoader"/>, kept for the run.</summary>
public sealed class SceneLoaderState
{
    public bool saga;
    public string movieLink = string.Empty;
}
