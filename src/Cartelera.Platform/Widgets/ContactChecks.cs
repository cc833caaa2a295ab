using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>
/// The contact checks at the end of a frame: a contact handler hears of each pair of contact boxes whose
/// rectangles began to overlap. The boxes are collected again only after the tree changed, and overlaps are
/// computed again only when the boxes or their rectangles changed.
/// </summary>
internal sealed class ContactChecks
{
    private readonly Runtime _runtime;
    private readonly List<ContactBox> _boxes = new();
    private List<(ContactBox A, ContactBox B)> _contacts = new();
    private List<(ContactBox A, ContactBox B)> _contactsNow = new();
    private bool _boxesStale = true;

    internal ContactChecks(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The tree changed: the boxes are collected again before the next check.</summary>
    internal void MarkStale() => _boxesStale = true;

    /// <summary>A new screen: no pair is in contact yet.</summary>
    internal void Forget() => _contacts.Clear();

    internal void Check(Screen screen, bool laidOutThisFrame)
    {
        bool boxesChanged = _boxesStale;
        if (_boxesStale)
        {
            _boxesStale = false;
            _boxes.Clear();
            foreach (var root in screen.RootList)
            {
                Collect(root);
            }
        }

        // Overlaps change only with the boxes or their rectangles.
        if ((_boxes.Count < 2 && _contacts.Count == 0) || (!boxesChanged && !laidOutThisFrame))
        {
            return;
        }

        var boxes = _boxes;
        var now = _contactsNow;
        now.Clear();
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                if (boxes[i].Object.Rect.Overlaps(boxes[j].Object.Rect))
                {
                    now.Add((boxes[i], boxes[j]));
                }
            }
        }

        (_contacts, _contactsNow) = (now, _contacts);
        foreach (var pair in now)
        {
            if (!_contactsNow.Contains(pair))
            {
                Notify(pair.A, pair.B);
                Notify(pair.B, pair.A);
            }
        }
    }

    private void Collect(ScreenObject o)
    {
        if (!o.ShownSelf)
        {
            return;
        }

        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ContactBox box)
            {
                _boxes.Add(box);
            }
        }

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private void Notify(ContactBox self, ContactBox other)
    {
        foreach (var h in self.Object.GetComponents<IContactHandler>().ToList())
        {
            if (h is Component c)
            {
                _runtime.Call(c, "contact", x => ((IContactHandler)x).OnContactBegin(other.Object));
            }
        }
    }
}
