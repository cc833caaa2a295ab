using System.Globalization;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>Words the resume prompt with the stored position each time it comes up ("¿Continuar desde 0:12:30?").</summary>
public sealed class ResumeQuestion : Component
{
    public const string Fallback = "¿Continuar donde lo dejaste?";

    public ScreenObject? panel;
    public TextLabel? question;
    public LoadLinkVideo? loader;

    /// <summary>Set by the layout: the player plays a series chapter, so the chapter's position is asked about.</summary>
    public bool chapter;

    private bool _wasShown;

    public static string Text(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0)
        {
            return Fallback;
        }

        var t = TimeSpan.FromSeconds(Math.Floor(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"¿Continuar desde {(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}?");
    }

    protected override void OnFrame()
    {
        bool shown = panel is { ShownInTree: true };
        if (shown && !_wasShown && question is not null && loader is not null)
        {
            string key = chapter ? loader.currentSerieChapter : loader.currentMovieName;
            question.Text = Runtime.Prefs.HasKey(key) ? Text(Runtime.Prefs.GetFloat(key, 0)) : Fallback;
        }

        _wasShown = shown;
    }
}
