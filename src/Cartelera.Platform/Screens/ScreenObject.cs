using Cartelera.Platform.Layout;

namespace Cartelera.Platform.Screens;

/// <summary>
/// One object of a screen's tree: a name, a tag, its own shown flag, ordered children and components.
/// Constructing one has no side effects; it joins a screen when it is added under an object of it
/// (or at the top level), and its components' steps start then.
/// </summary>
public sealed class ScreenObject
{
    private readonly List<ScreenObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _shown = true;

    public ScreenObject(string name = "")
    {
        Name = name;
        Layout = new RectLayout { Owner = this };
    }

    public string Name { get; set; }

    public string Tag { get; set; } = string.Empty;

    public ScreenObject? Parent { get; private set; }

    /// <summary>The screen this object belongs to, once attached to one.</summary>
    public Screen? Screen { get; internal set; }

    public IReadOnlyList<ScreenObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own shown flag.</summary>
    public bool ShownSelf => _shown;

    /// <summary>Shown here and in every ancestor, and part of a live screen.</summary>
    public bool ShownInTree { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Where the layout pass places this object, relative to its parent.</summary>
    public RectLayout Layout { get; }

    /// <summary>The rectangle the last layout pass gave this object, in design canvas units.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>The part of the canvas in which this object can be seen and hit (scroll areas clip).</summary>
    public RectF ClipRect { get; internal set; }

    internal long FirstLaidOutFrame { get; set; } = -1;

    public T AddComponent<T>(T component)
        where T : Component
    {
        ThrowIfDestroyed();
        if (component.ObjectOrNull is not null)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }

        component.Attach(this);
        _components.Add(component);
        Screen?.Runtime.MarkTreeChanged();
        if (ShownInTree)
        {
            Screen!.Runtime.RunCreation(component);
        }

        return component;
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public ScreenObject Add(ScreenObject child)
    {
        ThrowIfDestroyed();
        if (child.Parent is not null || child.Screen is not null)
        {
            throw new InvalidOperationException($"\"{child.Name}\" already has a place in a tree.");
        }

        child.Parent = this;
        _children.Add(child);
        if (Screen is not null)
        {
            Screen.Adopt(child);
        }

        return child;
    }

    /// <summary>Adds a new child object with the given name and returns it.</summary>
    public ScreenObject AddChild(string name) => Add(new ScreenObject(name));

    public void SetShown(bool shown)
    {
        ThrowIfDestroyed();
        if (_shown == shown)
        {
            return;
        }

        _shown = shown;
        Screen?.Runtime.RefreshShown(this);
    }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    /// <summary>Position among the parent's children.</summary>
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Screen?.IndexOfRoot(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Screen?.RootList;
        if (list is null)
        {
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Screen?.Runtime.MarkTreeChanged();
    }

    public void MoveToFirst() => SetSiblingIndex(0);

    public void MoveToLast() => SetSiblingIndex(int.MaxValue);

    /// <summary>The object at this place in <see cref="Walk"/>'s order, or null; walks no further and allocates nothing.</summary>
    public ScreenObject? WalkAt(int index, bool includeHidden = false)
    {
        if (index < 0 || (!includeHidden && !ShownSelf))
        {
            return null;
        }

        int left = index;
        return WalkAt(this, ref left, includeHidden);
    }

    private static ScreenObject? WalkAt(ScreenObject o, ref int left, bool includeHidden)
    {
        if (left-- == 0)
        {
            return o;
        }

        foreach (var c in o._children)
        {
            if ((includeHidden || c.ShownSelf) && WalkAt(c, ref left, includeHidden) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every object of <see cref="Walk"/> that has a component of a kind, in walk order, without an iterator.</summary>
    public void CollectWith<T>(List<ScreenObject> into, bool includeHidden = false)
        where T : class
    {
        if (!includeHidden && !ShownSelf)
        {
            return;
        }

        if (GetComponent<T>() is not null)
        {
            into.Add(this);
        }

        foreach (var c in _children)
        {
            if (includeHidden || c.ShownSelf)
            {
                c.CollectWith<T>(into, includeHidden);
            }
        }
    }

    /// <summary>Depth-first walk, this object first, parents before children.</summary>
    public IEnumerable<ScreenObject> Walk(bool includeHidden = false)
    {
        if (!includeHidden && !ShownSelf)
        {
            yield break;
        }

        var stack = new Stack<ScreenObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o._children.Count - 1; i >= 0; i--)
            {
                var c = o._children[i];
                if (includeHidden || c.ShownSelf)
                {
                    stack.Push(c);
                }
            }
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.OfType<T>();

    /// <summary>The first component of a kind in this object's tree, in walk order.</summary>
    public T? GetComponentInTree<T>(bool includeHidden = false)
        where T : class => TreeQueries.FirstComponent<T>(Walk(includeHidden));

    /// <summary>Every component of a kind in this object's tree, in walk order.</summary>
    public List<T> GetComponentsInTree<T>(bool includeHidden = false)
        where T : class => TreeQueries.AllComponents<T>(Walk(includeHidden));

    /// <summary>The first component of a kind on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInAncestors<T>()
        where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The direct child with this name, or null.</summary>
    public ScreenObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>Finds an object by a "/"-separated path of child names below this one.</summary>
    public ScreenObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o is null)
            {
                return null;
            }
        }

        return o;
    }

    /// <summary>The first object in this tree, in walk order, whose name matches.</summary>
    public ScreenObject? FindInTree(string name, bool includeHidden = true) =>
        Walk(includeHidden).FirstOrDefault(o => o.Name == name);

    public bool IsAncestorOf(ScreenObject other)
    {
        for (var o = other.Parent; o is not null; o = o.Parent)
        {
            if (o == this)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Removes this object and its tree from the screen: disable and end steps run, routines stop.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (Screen is { } screen)
        {
            screen.Runtime.DestroyTree(this);
        }
        else
        {
            MarkDestroyed();
        }
    }

    public override string ToString() => Name;

    internal void AddComponentsDirectly(Component c) => _components.Add(c);

    internal List<ScreenObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    internal void LayoutChanged() => Screen?.Runtime.MarkLayoutDirty();

    internal void Detach()
    {
        Screen?.Runtime.MarkTreeChanged();
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Screen?.RootList.Remove(this);
        }
    }

    internal void SetShownInTree(bool value) => ShownInTree = value;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        ShownInTree = false;
        foreach (var c in _children)
        {
            c.MarkDestroyed();
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"\"{Name}\" has been destroyed.");
        }
    }
}
