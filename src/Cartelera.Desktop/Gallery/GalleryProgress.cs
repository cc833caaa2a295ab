/*
 * Animates a progress bar frame by frame and keeps a percentage label and a status label in step
 * with it. Reaching Max stops the animation until Restart rewinds the bar.
 */
using System.Globalization;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.Desktop.Gallery;

/// <summary>Fills the gallery's progress bar over a few seconds, as a download would, then stops.</summary>
public sealed class GalleryProgress : Component
{
    private bool _running = true;

    public ProgressBar? Bar { get; set; }

    public TextLabel? Percent { get; set; }

    public TextLabel? Status { get; set; }

    public float Seconds { get; set; } = 3.5f;

    public void Restart()
    {
        if (Bar is not null)
        {
            Bar.Value = 0;
        }

        _running = true;
        Show();
    }

    protected override void OnStart() => Show();

    protected override void OnFrame()
    {
        if (!_running || Bar is null)
        {
            return;
        }

        // The step is the bar's range times the frame time over Seconds: with a range of 1, 3.5
        // seconds and a frame of 0.035 s it adds 0.01. Math.Min keeps the last step from passing
        // Max.
        Bar.Value = Math.Min(Bar.Max, Bar.Value + ((Bar.Max - Bar.Min) * Runtime.Clock.DeltaTime / Seconds));
        if (Bar.Value >= Bar.Max)
        {
            // Cleared before Show runs below, so that same frame already writes the finished
            // status.
            _running = false;
        }

        Show();
    }

    private void Show()
    {
        if (Bar is null)
        {
            return;
        }

        // The cast truncates, so 0.999 reads 99 %.
        int pct = (int)(Bar.Normalized * 100);
        if (Percent is not null)
        {
            Percent.Text = pct.ToString(CultureInfo.InvariantCulture) + " %";
        }

        if (Status is not null)
        {
            Status.Text = _running ? "Descargando catálogo…" : "Catálogo al día";
        }
    }
}
