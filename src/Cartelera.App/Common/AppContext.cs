namespace Cartelera.App.Common;

/// <summary>The app's state that outlives screens and is not a catalogue store.</summary>
public sealed class AppContext
{
    public AppSettings Settings { get; set; } = new();
}
