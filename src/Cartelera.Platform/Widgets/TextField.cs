/*
 * The text is kept as one string but edited as a list of text elements, so the caret, the length
 * limit and the deletions count whole letters, not UTF-16 units. InsertText and OnKey split the
 * string, change the list and move the caret, then hand the joined result to SetText, which alone
 * stores text and raises Changed. Focus is held by the runtime's input object: IsFocused compares
 * against it, so this class keeps no flag of its own.
 */
using System.Globalization;
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform.Widgets;

/// <summary>
/// A one-line text input. A tap gives it the focus; while focused it takes typed characters and the
/// editing keys, Ctrl+V pastes, and Enter fires <see cref="Confirmed"/>. It can be disabled apart from being hidden.
/// </summary>
public sealed class TextField : Component, ITapHandler, ISelectable
{
    private string _placeholder = string.Empty;
    private float _fontSize = 20;
    private bool _interactable = true;

    private string _text = string.Empty;
    /// <summary>
    /// Stays between 0 and the element count of the text; the edits index the element list with it,
    /// so a larger value would throw.
    /// </summary>
    private int _caret;

    public string Placeholder
    {
        get => _placeholder;
        set => SetVisual(ref _placeholder, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set => SetVisual(ref _fontSize, value);
    }

    public int MaxLength { get; set; } = 200;

    public bool Interactable
    {
        get => _interactable;
        set => SetVisual(ref _interactable, value);
    }

    public bool IsFocused => Runtime.Input.Focused == this;

    /// <summary>Caret position in text elements (letters as a reader counts them).</summary>
    public int Caret => _caret;

    public event Action<string>? Changed;

    public event Action<string>? Confirmed;

    public string Text
    {
        get => _text;
        set
        {
            // SetText raises Changed before the caret goes to the end, so a handler sees the old
            // caret, cut to the new length. Null is stored as an empty string.
            SetText(value ?? string.Empty);
            _caret = Length(_text);
        }
    }

    public bool CanSelect => Interactable && ObjectOrNull is { ShownInTree: true };

    public void OnTap(PointerEvent e) => Focus();

    public void Activate() => Focus();

    public void Focus()
    {
        if (Interactable && Object.ShownInTree)
        {
            Runtime.Selected = Object;
            Runtime.Input.Focus(this);
        }
    }

    public void Blur()
    {
        if (IsFocused)
        {
            Runtime.Input.Focus(null);
        }
    }

    internal void InsertText(string typed)
    {
        if (!Interactable)
        {
            return;
        }

        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0)
        {
            return;
        }

        var elements = Elements(_text);
        // The room is negative when Text was set past MaxLength, since that setter has no limit;
        // nothing is then added. With MaxLength 5 and "abcd", typing "xyz" inserts just "x".
        int room = MaxLength - elements.Count;
        var add = Elements(clean).Take(Math.Max(0, room)).ToList();
        if (add.Count == 0)
        {
            return;
        }

        elements.InsertRange(_caret, add);
        // Moved before SetText so that Changed handlers see the caret after the insertion. SetText
        // still clamps it, because a combining mark can merge with its neighbour and lower the
        // count.
        _caret += add.Count;
        SetText(string.Concat(elements));
    }

    internal void OnKey(KeyEvent e)
    {
        if (!Interactable)
        {
            return;
        }

        var elements = Elements(_text);
        switch (e.Key)
        {
            case Key.Backspace when _caret > 0:
                elements.RemoveAt(_caret - 1);
                // In "abc" with the caret at 2, "b" goes and the caret becomes 1.
                _caret--;
                SetText(string.Concat(elements));
                break;
            case Key.Delete when _caret < elements.Count:
                elements.RemoveAt(_caret);
                SetText(string.Concat(elements));
                break;
            case Key.Left:
                _caret = Math.Max(0, _caret - 1);
                break;
            case Key.Right:
                _caret = Math.Min(elements.Count, _caret + 1);
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = elements.Count;
                break;
            case Key.V when e.Control:
                var pasted = Runtime.Input.ClipboardReader();
                if (!string.IsNullOrEmpty(pasted))
                {
                    // Line breaks become spaces first because InsertText drops control characters,
                    // which would join the words on either side.
                    InsertText(pasted.Replace('\n', ' ').Replace('\r', ' '));
                }

                break;
            case Key.Enter:
                Confirmed?.Invoke(_text);
                break;
            case Key.Escape:
                Blur();
                break;
        }
    }

    private void SetText(string value)
    {
        // Equal text ends here, so Changed is raised for real changes alone.
        if (value == _text)
        {
            return;
        }

        _text = value;
        _caret = Math.Min(_caret, Length(value));
        MarkVisualChanged();
        Changed?.Invoke(value);
    }

    private static int Length(string s) => new StringInfo(s).LengthInTextElements;

    private static List<string> Elements(string s)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            list.Add((string)e.Current);
        }

        return list;
    }
}
