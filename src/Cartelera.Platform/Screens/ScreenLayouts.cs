namespace Cartelera.Platform.Screens;

/// <summary>
/// The table of screens the app can load: each name maps to the code that builds its object tree
/// and wires its controls. Building only constructs objects and sets fields; no step runs during it.
/// </summary>
public sealed class ScreenLayouts
{
    private readonly Dictionary<string, Action<Screen>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Screen> build) => _builders[name] = build;

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Action<Screen>? Get(string name) => _builders.GetValueOrDefault(name);
}
