namespace Cartelera.Platform.Screens;

/// <summary>The live screen: its name, its top-level objects and the controls its layout names.</summary>
public sealed class Screen
{
    private readonly List<ScreenObject> _roots = new();

    internal Screen(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    public IReadOnlyList<ScreenObject> Roots => _roots;

    /// <summary>The control that Escape acts on, when the layout names one.</summary>
    public ScreenObject? BackControl { get; set; }

    internal List<ScreenObject> RootList => _roots;

    internal bool IsLive { get; set; } = true;

    /// <summary>Adds an object at the top level of the screen.</summary>
    public ScreenObject Add(ScreenObject root)
    {
        if (root.Parent is not null || root.Screen is not null)
        {
            throw new InvalidOperationException($"\"{root.Name}\" already has a place in a tree.");
        }

        _roots.Add(root);
        Adopt(root);
        return root;
    }

    /// <summary>Every object of the screen, depth first, top-level objects in order.</summary>
    public IEnumerable<ScreenObject> Walk(bool includeHidden = false)
    {
        foreach (var r in _roots.ToList())
        {
            foreach (var o in r.Walk(includeHidden))
            {
                yield return o;
            }
        }
    }

    /// <summary>The first shown object with this tag (or the first of all, hidden ones included), or null.</summary>
    public ScreenObject? FindByTag(string tag, bool includeHidden = false) => Walk(includeHidden).FirstOrDefault(o => o.Tag == tag);

    public IEnumerable<ScreenObject> FindAllByTag(string tag) => Walk().Where(o => o.Tag == tag);

    /// <summary>Finds an object by "/"-separated names from a top-level object.</summary>
    public ScreenObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        var root = _roots.FirstOrDefault(r => r.Name == first);
        if (root is null || slash < 0)
        {
            return root;
        }

        return root.Find(path[(slash + 1)..]);
    }

    /// <summary>The first object anywhere on the screen with this name, hidden ones included.</summary>
    public ScreenObject? FindByName(string name) => Walk(includeHidden: true).FirstOrDefault(o => o.Name == name);

    public T? FindComponent<T>(bool includeHidden = false)
        where T : class => TreeQueries.FirstComponent<T>(Walk(includeHidden));

    public List<T> FindComponents<T>(bool includeHidden = false)
        where T : class => TreeQueries.AllComponents<T>(Walk(includeHidden));

    internal int IndexOfRoot(ScreenObject o) => _roots.IndexOf(o);

    internal void Adopt(ScreenObject o) => Runtime.Adopt(this, o);
}
