using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Details;

/// <summary>
/// The chapter list's progress mark: "Cargando capítulos…" while the season's chapter data are being fetched,
/// and a line saying so when they could not be had and the list stays empty.
/// </summary>
public sealed class ChapterListLoading : Component
{
    public const string LoadingText = "Cargando capítulos…";
    public const string FailedText = "No se pudieron cargar los capítulos. Comprueba la conexión.";

    public ScrollArea? scroll;
    public TextLabel? label;

    protected override void OnFrame()
    {
        if (label is null)
        {
            return;
        }

        string? text = null;
        if (scroll?.Content?.GetComponent<DataBaseSeries>() is { } data)
        {
            if (!data.Finished)
            {
                text = LoadingText;
            }
            else if (!data.Filled && !data.Object.Children.Any(c => c.ShownSelf))
            {
                text = FailedText;
            }
        }

        if (text is null)
        {
            if (label.Object.ShownSelf)
            {
                label.Object.Hide();
            }

            return;
        }

        if (label.Text != text)
        {
            label.Text = text;
        }

        if (!label.Object.ShownSelf)
        {
            label.Object.Show();
        }
    }
}
