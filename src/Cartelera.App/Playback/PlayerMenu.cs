using Cartelera.App.Common;
using Cartelera.Platform.Input;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// A menu of the player's control bar ("Audio", "Subtítulos", the speed): its button opens a list of choices above
/// it, the current one marked and selected. While it is open the arrows (and Tab) move within it, Enter or Space
/// chooses, Escape closes it, and no other key does anything: the player's keys wait until it is closed. Opening
/// one menu closes the others of its group; hiding the controls closes it.
/// </summary>
public sealed class PlayerMenu : Component, IKeyHandler
{
    public const float ItemHeight = 40;
    public const string CurrentMark = "✓  ";

    /// <summary>The list, a child of the bar; its children are the choices.</summary>
    public ScreenObject? panel;

    /// <summary>The bar button that opens it, selected again when it closes.</summary>
    public ScreenObject? opener;

    public Func<IReadOnlyList<PlayerMenuItem>>? items;

    /// <summary>The menus of the same bar, this one included.</summary>
    public List<PlayerMenu> group = new();

    public float x;
    public float width = 260;

    public bool IsOpen => panel is { ShownInTree: true };

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (panel is null || items is null)
        {
            return;
        }

        foreach (var other in group)
        {
            if (other != this)
            {
                other.Close();
            }
        }

        foreach (var old in panel.Children.ToList())
        {
            old.Destroy();
        }

        var list = items();
        float height = (list.Count * ItemHeight) + 16;
        panel.Layout.At(x, -height - 12, width, height);
        ScreenObject? current = null;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var button = Ui.TextButton(panel, "Opcion" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (item.Current ? CurrentMark : string.Empty) + item.Label,
                8, 8 + (i * ItemHeight), width - 16, ItemHeight - 4, () => Choose(item), item.Current ? Look.Accent : Look.Chip, 16);
            if (item.Current || current is null)
            {
                current = button;
            }
        }

        panel.Show();
        if (current is not null)
        {
            Runtime.Input.Select(current);
        }
    }

    public void Close()
    {
        if (panel is null || !panel.ShownSelf)
        {
            return;
        }

        panel.Hide();
        if (opener is { ShownInTree: true })
        {
            Runtime.Input.Select(opener);
        }
    }

    public void OnKey(KeyEvent e)
    {
        if (!IsOpen || e.Handled)
        {
            return;
        }

        e.Handled = true;
        switch (e.Key)
        {
            case Key.Up or Key.Left:
            case Key.Tab when e.Shift:
                Move(-1);
                break;
            case Key.Down or Key.Right or Key.Tab:
                Move(1);
                break;
            case Key.Enter or Key.Space:
                if (Runtime.Selected is { } s && s.Parent == panel)
                {
                    s.GetComponent<Button>()?.RunTapActions();
                }

                break;
            case Key.Escape:
                Close();
                break;
        }
    }

    protected override void OnStart() => panel?.Hide();

    protected override void OnFrame()
    {
        // Closed with the controls, so it does not come back open when they do.
        if (panel is { ShownSelf: true, ShownInTree: false })
        {
            panel.Hide();
        }
    }

    private void Choose(PlayerMenuItem item)
    {
        Close();
        item.Choose();
    }

    private void Move(int direction)
    {
        if (panel is null || panel.Children.Count == 0)
        {
            return;
        }

        var choices = panel.Children;
        int at = -1;
        for (int i = 0; i < choices.Count; i++)
        {
            if (choices[i] == Runtime.Selected)
            {
                at = i;
            }
        }

        int next = at < 0 ? 0 : Math.Clamp(at + direction, 0, choices.Count - 1);
        Runtime.Input.Select(choices[next]);
    }
}
