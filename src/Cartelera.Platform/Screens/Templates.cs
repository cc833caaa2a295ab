namespace Cartelera.Platform.Screens;

/// <summary>
/// Packaged templates: object trees loaded by resource path and copied into a screen.
/// A copy is named after the last segment of its path followed by "(Clone)".
/// </summary>
public sealed class Templates
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Func<ScreenObject>> _builders = new(StringComparer.Ordinal);

    internal Templates(Runtime runtime)
    {
        _runtime = runtime;
    }

    public void Register(string path, Func<ScreenObject> build) => _builders[path] = build;

    public bool Exists(string path) => _builders.ContainsKey(path);

    /// <summary>
    /// Copies the template under <paramref name="holder"/>, or at the top level of the active screen when it is null.
    /// The copy's creation steps run inside this call; its start steps run before its first frame.
    /// Returns null, with a trace line, when no template has this path.
    /// </summary>
    public ScreenObject? Copy(string path, ScreenObject? holder = null)
    {
        if (!_builders.TryGetValue(path, out var build))
        {
            _runtime.Log.Trace($"no template at \"{path}\"");
            return null;
        }

        var copy = build();
        var slash = path.LastIndexOf('/');
        copy.Name = (slash < 0 ? path : path[(slash + 1)..]) + "(Clone)";
        if (holder is not null)
        {
            holder.Add(copy);
        }
        else
        {
            _runtime.ActiveScreen?.Add(copy);
        }

        return copy;
    }
}
