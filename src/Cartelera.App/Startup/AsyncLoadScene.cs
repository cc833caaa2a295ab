using System.Globalization;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Startup;

/// <summary>
/// Keeps a target screen loading in the background from 0.5 s after the screen starts, and switches to it
/// when asked. A switch asked for before the load has begun is kept and granted when it begins.
/// </summary>
public sealed class AsyncLoadScene : Component
{
    public const string CompleteText = "CARGA COMPLETA 100%";

    public ScreenObject? loadingScreen;
    public ProgressBar? slider;
    public TextLabel? progressText;
    public BackgroundLoad? op;
    public string scene = string.Empty;

    private bool _switchRequested;

    public void ShowLoadingScreen()
    {
        loadingScreen?.Show();
        AllowSwitch();
    }

    public void GoToMovie() => AllowSwitch();

    protected override void OnStart() => Invoke("LoadLevelAsync", 0.5, LoadLevelAsync);

    private void LoadLevelAsync() => StartRoutine(LoadAsync(scene), nameof(LoadAsync));

    private IEnumerator<IWait?> LoadAsync(string target)
    {
        op = Runtime.LoadInBackground(target);
        if (_switchRequested)
        {
            op.AllowSwitch = true;
        }

        while (true)
        {
            if (op.IsDone)
            {
                if (progressText is not null)
                {
                    progressText.Text = CompleteText;
                }

                if (loadingScreen is { ShownSelf: true })
                {
                    op.AllowSwitch = true;
                }

                yield break;
            }

            // Rounded so a ready load (0.9 in single precision) reads exactly 1.
            float progress = Math.Clamp(MathF.Round(op.Progress / 0.9f, 5), 0, 1);
            if (slider is not null)
            {
                slider.Value = progress;
            }

            if (progressText is not null)
            {
                progressText.Text = (progress * 100).ToString(CultureInfo.InvariantCulture) + "%";
            }

            yield return null;
        }
    }

    private void AllowSwitch()
    {
        _switchRequested = true;
        if (op is not null)
        {
            op.AllowSwitch = true;
        }
    }
}
