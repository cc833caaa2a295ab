/*
 * Hosts queue raw input with Enqueue, and Dispatch drains it in arrival order, sending each event
 * to Down, Move, Up, Wheel, KeyDown or the focused text field. Pointer steps find the topmost
 * object with HitTest, then climb its parents with FindHandler until one has a fitting handler.
 * Down records the press, Move may turn it into a drag, and Up takes that shared state to decide
 * between drag end and tap, so their order matters. Focus is held here, while the selected control
 * lives in the runtime; keys work on both. Handlers run through Call.
 */
using System.Numerics;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Platform.Input;

/// <summary>
/// Turns queued input into the steps of the active screen's components:
/// a press goes to every press-taking component of the pressed object (the topmost hit, or its nearest
/// ancestor that takes pointer input); a drag goes to the nearest object upward that handles drags and,
/// past <see cref="DragThreshold"/>, cancels the tap; the release always goes to the pressed object.
/// Keys go to the focused text field, or else to the screen's key handlers, then to Tab, Enter, Space, Escape
/// and the keys that move the selection (arrows, Page Up/Down, Home/End).
/// </summary>
public sealed class InputRouter
{
    /// <summary>
    /// In canvas units from the press point, and the test is strict: a pointer 6 across and 8 down
    /// is exactly 10 away and can still tap.
    /// </summary>
    public const float DragThreshold = 10;

    private readonly Runtime _runtime;
    private readonly Queue<InputEvent> _queue = new();
    /// <summary>
    /// Null when nothing is held. It can be an object with no press handler, such as a blocking
    /// image, and may be destroyed during the press.
    /// </summary>
    private ScreenObject? _pressed;
    /// <summary>
    /// Chosen once, when the drag begins, and kept until release. Null when no object upward
    /// handles drags; the tap is cancelled all the same.
    /// </summary>
    private ScreenObject? _dragTarget;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;
    private bool _dragging;
    /// <summary>
    /// Set together with _dragging but kept apart, because Up clears _dragging before it decides on
    /// the tap.
    /// </summary>
    private bool _tapCancelled;
    /// <summary>
    /// The tree and layout versions the last Dispatch ended with; -1 marks that no hover has been
    /// worked out yet.
    /// </summary>
    private long _hoverTree = -1;
    private long _hoverLayout = -1;

    internal InputRouter(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>
    /// Reset leaves this alone, so hover can be found again under a pointer that has not moved.
    /// </summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>
    /// False for a press that hit no object, even while the button is held.
    /// </summary>
    public bool PointerDown => _pressed is not null;

    public ScreenObject? PressedObject => _pressed;

    /// <summary>The object under the pointer that would take a press (for hover looks).</summary>
    public ScreenObject? Hovered { get; private set; }

    public TextField? Focused { get; private set; }

    /// <summary>Where Ctrl+V reads from; the desktop sets it to the system clipboard.</summary>
    public Func<string?> ClipboardReader { get; set; } = () => null;

    /// <summary>
    /// No handler runs here. An event queued by a handler during Dispatch is still taken in that
    /// same Dispatch, since its loop runs until the queue is empty.
    /// </summary>
    public void Enqueue(InputEvent e) => _queue.Enqueue(e);

    public void Focus(TextField? field)
    {
        if (Focused == field)
        {
            return;
        }

        var old = Focused;
        Focused = field;
        _runtime.MarkVisualChanged();
    }

    /// <summary>The topmost shown object at a point that takes pointer input or blocks it.</summary>
    public ScreenObject? HitTest(Vector2 p)
    {
        if (_runtime.ActiveScreen is not { } screen)
        {
            return null;
        }

        // The last match in tree order is the topmost.
        ScreenObject? hit = null;
        var roots = screen.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            HitIn(roots[i], p, ref hit);
        }

        return hit;
    }

    /// <summary>
    /// Visits a parent before its children and siblings in order, each match replacing the one
    /// before. If a panel and its children A and B all contain the point, the hit goes panel, A, B
    /// and ends as B.
    /// </summary>
    private static void HitIn(ScreenObject o, Vector2 p, ref ScreenObject? hit)
    {
        // A hidden object takes its whole subtree out of the test.
        if (!o.ShownSelf)
        {
            return;
        }

        if (o.Rect.Contains(p.X, p.Y) && o.ClipRect.Contains(p.X, p.Y) && IsTarget(o))
        {
            hit = o;
        }

        // Children are visited even when the parent missed, so a child lying outside its parent's
        // rectangle can be hit as long as its own clip allows it.
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            HitIn(children[i], p, ref hit);
        }
    }

    /// <summary>
    /// Drops everything silently: a press still held gets no OnRelease or OnDragEnd. The positions
    /// and _tapCancelled may stay stale because Down sets them anew.
    /// </summary>
    internal void Reset()
    {
        _queue.Clear();
        _pressed = null;
        _dragTarget = null;
        _dragging = false;
        Hovered = null;
        Focused = null;
        _hoverTree = -1;
    }

    internal void ForgetHidden()
    {
        // A field without an object fails this pattern too, so it loses the focus just like a
        // hidden one.
        if (Focused is { } f && f.ObjectOrNull is not { ShownInTree: true })
        {
            Focus(null);
        }
    }

    internal void Dispatch()
    {
        // With no input, the hovered object changes only when the tree or its rectangles do.
        if (_queue.Count == 0 && _hoverTree == _runtime.TreeVersion && _hoverLayout == _runtime.LayoutVersion)
        {
            return;
        }

        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            switch (e)
            {
                case InputEvent.PointerDown d:
                    Down(d.Position);
                    break;
                case InputEvent.PointerMove m:
                    Move(m.Position);
                    break;
                case InputEvent.PointerUp u:
                    Up(u.Position);
                    break;
                case InputEvent.Wheel w:
                    Wheel(w.Position, w.Delta);
                    break;
                case InputEvent.KeyDown k:
                    KeyDown(new KeyEvent(k.Key, k.Modifiers));
                    break;
                case InputEvent.Character c:
                    // Typing on a selected field (reached with the arrows or Tab) starts editing it.
                    if (Focused is null && _runtime.Selected?.GetComponent<TextField>() is { CanSelect: true } selected)
                    {
                        selected.Focus();
                    }

                    // Focused is read again because the step above may just have set it.
                    if (Focused is { } field && field.ObjectOrNull is { ShownInTree: true })
                    {
                        field.InsertText(c.Text);
                    }

                    break;
            }
        }

        // During a press Hovered stays on the object Down gave it. Once Up clears _pressed, hover
        // is worked out again in the same Dispatch.
        if (_pressed is null)
        {
            var hovered = FindHandler(HitTest(PointerPosition), IsPointerTaker);
            if (hovered != Hovered)
            {
                Hovered = hovered;
                _runtime.MarkVisualChanged();
            }
        }

        // Stored after the events have run, so changes their handlers made to the tree are already
        // covered by the hover test above.
        _hoverTree = _runtime.TreeVersion;
        _hoverLayout = _runtime.LayoutVersion;
    }

    private void Down(Vector2 p)
    {
        PointerPosition = p;
        var hit = HitTest(p);
        // Falls back to the bare hit so that an object that only handles drags, or sits inside one
        // that does, can still start a drag.
        _pressed = FindHandler(hit, IsPointerTaker) ?? hit;
        _pressPosition = p;
        _lastPosition = p;
        _dragging = false;
        _tapCancelled = false;
        _dragTarget = null;
        Hovered = _pressed;
        // A press anywhere but on the focused field's own object, empty space included, ends
        // editing. It comes before the press handlers, so one of them can set a new focus.
        if (Focused is { } f && f.ObjectOrNull != _pressed)
        {
            Focus(null);
        }

        if (_pressed is null)
        {
            return;
        }

        var ev = new PointerEvent(p, p, _pressed);
        // Loops over a copy, so a handler may add or remove components of the object.
        foreach (var h in _pressed.GetComponents<IPressHandler>().ToList())
        {
            Call(h, x => x.OnPress(ev));
        }
    }

    private void Move(Vector2 p)
    {
        PointerPosition = p;
        if (_pressed is null)
        {
            return;
        }

        if (!_dragging && Vector2.Distance(p, _pressPosition) > DragThreshold)
        {
            _dragging = true;
            _tapCancelled = true;
            _dragTarget = FindHandler(_pressed, o => o.GetComponent<IDragHandler>() is not null);
        }

        if (_dragging && _dragTarget is { IsDestroyed: false } target)
        {
            // Delta is the step since the last position, not since the press. Pressed at (0, 0)
            // and moved to (0, 6), then (0, 14), the second move starts the drag with a Delta of 8
            // down.
            var ev = new PointerEvent(_pressPosition, p, _pressed) { Delta = p - _lastPosition };
            foreach (var h in target.GetComponents<IDragHandler>().ToList())
            {
                Call(h, x => x.OnDrag(ev));
            }
        }

        // Kept up to date below the threshold too, or the first Delta would jump by the whole way
        // from the press.
        _lastPosition = p;
    }

    private void Up(Vector2 p)
    {
        // A release at a new place first counts as a move, so a quick flick from (0, 0) to (0, 20)
        // with no move event between is still a drag and not a tap.
        if (_lastPosition != p)
        {
            Move(p);
        }

        PointerPosition = p;
        var pressed = _pressed;
        // Cleared before any handler runs, so they already see PointerDown as false.
        _pressed = null;
        if (pressed is null || pressed.IsDestroyed)
        {
            return;
        }

        var ev = new PointerEvent(_pressPosition, p, pressed);
        foreach (var h in pressed.GetComponents<IReleaseHandler>().ToList())
        {
            Call(h, x => x.OnRelease(ev));
        }

        if (_dragging && _dragTarget is { IsDestroyed: false } target)
        {
            foreach (var h in target.GetComponents<IDragEndHandler>().ToList())
            {
                Call(h, x => x.OnDragEnd(ev));
            }
        }

        _dragging = false;
        _dragTarget = null;
        // Checked after the release handlers, which may have hidden the object. A release outside
        // the visible part of the object gives OnRelease but no tap.
        bool over = pressed.Rect.Contains(p.X, p.Y) && pressed.ClipRect.Contains(p.X, p.Y);
        if (_tapCancelled || !over || !pressed.ShownInTree)
        {
            return;
        }

        if (pressed.GetComponent<ISelectable>() is { CanSelect: true })
        {
            _runtime.Selected = pressed;
        }

        foreach (var h in pressed.GetComponents<ITapHandler>().ToList())
        {
            Call(h, x => x.OnTap(ev));
        }
    }

    private void Wheel(Vector2 p, float delta)
    {
        PointerPosition = p;
        var target = FindHandler(HitTest(p), o => o.GetComponent<IWheelHandler>() is not null);
        if (target is null)
        {
            return;
        }

        foreach (var h in target.GetComponents<IWheelHandler>().ToList())
        {
            Call(h, x => x.OnWheel(delta));
        }
    }

    private void KeyDown(KeyEvent e)
    {
        // While a shown field has the focus it gets every key except Tab, Up and Down; screen
        // handlers, Escape and Ctrl+Q are not reached.
        if (Focused is { } field && field.ObjectOrNull is { ShownInTree: true })
        {
            if (e.Key == Key.Tab)
            {
                Focus(null);
                MoveSelection(e.Shift ? -1 : 1);
                return;
            }

            // A one-line field has no use for Up and Down: they leave it, as they would leave a button.
            if (e.Key is Key.Up or Key.Down)
            {
                Focus(null);
                Navigate(e.Key);
                return;
            }

            field.OnKey(e);
            return;
        }

        if (_runtime.ActiveScreen is not { } screen)
        {
            return;
        }

        foreach (var h in screen.FindComponents<IKeyHandler>())
        {
            // Each started handler gets the key, even after another has marked it handled; the
            // mark only stops the built-in keys below.
            if (h is Component { IsStarted: true, IsEnded: false })
            {
                Call(h, x => x.OnKey(e));
            }
        }

        // If a handler changed the screen, going on would apply this key to controls of the new
        // one.
        if (e.Handled || _runtime.ActiveScreen != screen)
        {
            return;
        }

        switch (e.Key)
        {
            case Key.Tab:
                MoveSelection(e.Shift ? -1 : 1);
                break;
            case Key.Enter or Key.Space:
                if (_runtime.Selected is { ShownInTree: true } sel && sel.GetComponent<ISelectable>() is { CanSelect: true } s)
                {
                    Call(s, x => x.Activate());
                }

                break;
            case Key.Escape:
                if (screen.BackControl is { ShownInTree: true } back && back.GetComponent<ISelectable>() is { } b)
                {
                    Call(b, x => x.Activate());
                }

                break;
            case Key.Q when e.Control:
                _runtime.RequestQuit();
                break;
            case Key.Left or Key.Right or Key.Up or Key.Down or Key.PageUp or Key.PageDown or Key.Home or Key.End:
                Navigate(e.Key);
                break;
        }
    }

    /// <summary>
    /// Moves the selected control with an arrow, page or end key (see <see cref="SpatialNavigation"/>) and
    /// scrolls it into view; with nothing selected, any of them selects the first control.
    /// </summary>
    public void Navigate(Key key)
    {
        if (_runtime.ActiveScreen is not { } screen)
        {
            return;
        }

        var all = SpatialNavigation.Candidates(screen);
        if (all.Count == 0)
        {
            return;
        }

        // A selected object that is no longer a candidate counts as no selection, so the key picks
        // the first control instead of moving from it.
        var from = _runtime.Selected is { } cur && all.Contains(cur) ? cur : null;
        var to = from is null
            ? all[0]
            : key switch
            {
                Key.PageUp => SpatialNavigation.ByPage(all, from, -1),
                Key.PageDown => SpatialNavigation.ByPage(all, from, 1),
                Key.Home => SpatialNavigation.ToEnd(all, from, last: false),
                Key.End => SpatialNavigation.ToEnd(all, from, last: true),
                _ => SpatialNavigation.Toward(all, from, key),
            };
        // Null means there is nowhere to go, and the selection stays.
        if (to is not null)
        {
            Select(to);
        }
    }

    /// <summary>Makes a control the selected one and scrolls it into view.</summary>
    public void Select(ScreenObject o)
    {
        _runtime.Selected = o;
        ScrollIntoView(o);
    }

    /// <summary>Moves the selected control to the next (or previous) shown selectable control in tree order.</summary>
    public void MoveSelection(int direction)
    {
        if (_runtime.ActiveScreen is not { } screen)
        {
            return;
        }

        var all = screen.Walk().Where(o => o.GetComponent<ISelectable>() is { CanSelect: true } && o.Rect.Width > 0).ToList();
        if (all.Count == 0)
        {
            return;
        }

        int i = _runtime.Selected is { } cur ? all.IndexOf(cur) : -1;
        // Wraps at both ends; adding the count keeps the remainder from going negative. With three
        // controls, back from 0 gives (0 - 1 + 3) % 3 = 2, and forward from 2 gives 0. With no
        // valid selection, forward starts at the first and back at the last.
        i = i < 0 ? (direction > 0 ? 0 : all.Count - 1) : (i + direction + all.Count) % all.Count;
        _runtime.Selected = all[i];
        ScrollIntoView(all[i]);
    }

    private static void ScrollIntoView(ScreenObject o)
    {
        // Starts at the parent, so a scroll area is not asked to reveal itself, and stops at the
        // nearest area, leaving outer ones as they are.
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollArea>() is { } area)
            {
                area.Reveal(o);
                return;
            }
        }
    }

    /// <summary>
    /// The start object is tested first. A null start gives null, so a missed HitTest can be passed
    /// straight in.
    /// </summary>
    private static ScreenObject? FindHandler(ScreenObject? from, Func<ScreenObject, bool> takes)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            if (takes(o))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>
    /// Narrower than IsTarget: objects that only drag, scroll or block can be hit but do not become
    /// Hovered.
    /// </summary>
    private static bool IsPointerTaker(ScreenObject o) =>
        o.Components.Any(c => c is IPressHandler or IReleaseHandler or ITapHandler);

    private static bool IsTarget(ScreenObject o)
    {
        foreach (var c in o.ComponentList)
        {
            switch (c)
            {
                case IPressHandler or IReleaseHandler or ITapHandler or IDragHandler or IWheelHandler:
                // A blocking image handles nothing, but counting it as a target keeps the press
                // from objects drawn beneath it.
                case ImageElement { BlocksPointer: true }:
                    return true;
            }
        }

        return false;
    }

    private void Call<T>(T handler, Action<T> action)
    {
        // Components run through the runtime under the "input" label; any other handler is called
        // directly, and what it throws leaves Dispatch.
        if (handler is Component c)
        {
            _runtime.Call(c, "input", _ => action(handler));
        }
        else
        {
            action(handler);
        }
    }
}
