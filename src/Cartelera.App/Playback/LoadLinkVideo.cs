/*
 * Drives one video player for the screen's whole life. OnCreate settles the links, the position
 * key and the chapter label, then starts preparation. From there OnFrame does the rest by polling
 * the player: the resume question, periodic saves, the end panel, the buttons and the timer.
 * Public flags carry state between frames, and short timed routines clear some of them again.
 * Positions live in the preferences under PositionKey, which depends on the names OnCreate stored,
 * so nothing may save or resume before it has run.
 */
using System.Globalization;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Media;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Playback;

/// <summary>
/// Plays the current film or chapter: picks its link, prepares it (one fallback to the first link on an
/// error), offers once to resume at the stored position, stores the position while playing, keeps the
/// timer and the play and pause buttons up to date, and shows a chapter's end panel near its end.
/// Film mode is decided by the active screen's name at each use.
/// </summary>
public sealed class LoadLinkVideo : Component
{
    public const string IncompatibleMessage = "This video is incompatible.\nThe video should be encoded\nwith H.264 as an MP4 file.";
    public const string NoTime = "0 : 00 : 00";

    public MoviesList? moviesList;
    public SeriesList? seriesList;
    public string Url = string.Empty;
    public string Url2 = string.Empty;
    public VideoPlayer? videoPlayer;
    public Button? playButton;
    public Button? pauseButton;
    public ScreenObject? endedInfo;
    public TextLabel? timerText;
    public string totalMovieTime = NoTime;
    public bool totalTimeIsFound;
    public string seriesDetails = string.Empty;
    public bool videoPrepared;
    public ScreenObject? instructiveText;
    /// <summary>
    /// Set for one second after MoveForward has acted; while it is true, ShowTimer starts no new
    /// check.
    /// </summary>
    public bool movingForward;
    public string currentMovieName = string.Empty;
    public string currentSerieChapter = string.Empty;
    /// <summary>
    /// Closed gate after a save: further saves are ignored until ChangeJustSaved reopens it 1.5
    /// seconds later.
    /// </summary>
    public bool justSaved;
    /// <summary>
    /// True once the resume question has been settled, including when there was no stored position
    /// to ask about.
    /// </summary>
    public bool askResumeVideo;
    public ScreenObject? askResumePanel;

    /// <summary>
    /// Position seen by the previous frame, needed to notice that a multiple of ten was crossed
    /// between two frames.
    /// </summary>
    private double _lastPosition;

    /// <summary>
    /// Every other screen name counts as chapter mode, whereas the end panel tests for
    /// PlaySerieScene itself.
    /// </summary>
    private bool FilmMode => Runtime.ActiveScreenName == ScreenNames.PlayMovieScene;

    private string PositionKey => FilmMode ? currentMovieName : currentSerieChapter;

    /// <summary>The position key of a chapter: series key name, season in decimal and chapter, joined.</summary>
    public static string ChapterKey(string serie, int season, string chapter) =>
        serie + season.ToString(CultureInfo.InvariantCulture) + chapter;

    /// <summary>The first link as the player is given it: "onedrive" links take their download form.</summary>
    public static string Rewrite(string link)
    {
        if (!link.Contains("onedrive", StringComparison.Ordinal))
        {
            return link;
        }

        // Both replacements are case-sensitive. "&id=7" becomes "&resid=7", but an "id=" directly
        // after the "?" stays, since the pattern needs the "&".
        return link.Replace(".com/?", ".com/download.aspx?", StringComparison.Ordinal)
            .Replace("&id=", "&resid=", StringComparison.Ordinal);
    }

    /// <summary>Elapsed time as hours : minutes : seconds, from the position truncated to whole seconds.</summary>
    public static string Elapsed(double position)
    {
        // 3725.9 truncates to 3725 seconds, giving 62 minutes and then "1 : 02 : 05"; hours are
        // not padded.
        long s = (long)Math.Truncate(position);
        long m = s / 60;
        return (m / 60).ToString(CultureInfo.InvariantCulture) + " : " + Two(m % 60) + " : " + Two(s % 60);
    }

    /// <summary>A video length as hours : minutes : seconds, computed in single precision.</summary>
    public static string Total(double length)
    {
        float l = (float)length;
        float minutes = MathF.Floor(l / 60);
        long hours = (long)MathF.Floor(minutes / 60);
        // Whole minutes are taken off first, so only the rest is floored: 5400.7 gives 90 minutes,
        // 0 seconds and "1 : 30 : 00".
        long seconds = (long)MathF.Floor(l - (minutes * 60));
        return hours.ToString(CultureInfo.InvariantCulture) + " : " + Two((long)minutes % 60) + " : " + Two(seconds);
    }

    public void SavePlayedTime()
    {
        if (justSaved || videoPlayer is null)
        {
            return;
        }

        Runtime.Prefs.SetFloat(PositionKey, (float)videoPlayer.Time);
        justSaved = true;
        StartRoutine(ChangeJustSaved(), nameof(ChangeJustSaved));
    }

    public void ResumePlay()
    {
        if (videoPlayer is not null)
        {
            // A missing key yields 0, the start of the video. The position is set before the panel
            // call below starts playback.
            videoPlayer.Time = Runtime.Prefs.GetFloat(PositionKey, 0);
        }

        HideAskResumePanel();
    }

    public void HideAskResumePanel()
    {
        askResumePanel?.Hide();
        videoPlayer?.Play();
    }

    public void HideEndedInfo() => endedInfo?.Hide();

    public void AdvanceTwoSeconds()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.Time = videoPlayer.Time + 2.0;
        }
    }

    public void VideoPlayer_errorReceived(VideoPlayer source, string message)
    {
        Log.Lines(IncompatibleMessage.Split('\n'));
        if (videoPlayer is null)
        {
            return;
        }

        // Unsubscribing before the second attempt limits the fallback to one; a first link that
        // also fails would otherwise be prepared again and again.
        videoPlayer.ErrorReceived -= VideoPlayer_errorReceived;
        if (!string.IsNullOrEmpty(Url))
        {
            // Url already holds the rewritten first link. When there was no second link, this
            // prepares the same link once more.
            videoPlayer.Url = Url.Trim();
            videoPlayer.Prepare();
        }
    }

    public void SetTotalTime()
    {
        if (videoPlayer is not { IsPrepared: true })
        {
            return;
        }

        // The length is read only from a prepared player; the flag then stops OnFrame from asking
        // again.
        totalMovieTime = Total(videoPlayer.Length);
        totalTimeIsFound = true;
    }

    public void ShowTimer()
    {
        if (videoPlayer is null)
        {
            return;
        }

        var elapsed = Elapsed(videoPlayer.Time) + " / " + totalMovieTime;
        if (timerText is not null)
        {
            timerText.Text = FilmMode ? elapsed : seriesDetails + elapsed;
        }

        float position = (float)videoPlayer.Time;
        if (videoPlayer.IsPlaying && !movingForward && position >= 1.0f && Runtime.Device.IsAndroid)
        {
            StartRoutine(MoveForward(position), nameof(MoveForward));
        }
    }

    /// <summary>
    /// Checks whether playback kept pace: from c = 20.0, a position of 21.15 after the wait passes,
    /// while 20.4 has gained at most one second, so the HTTP cache is cleared and checks pause for
    /// a second. The playback position itself is not changed.
    /// </summary>
    public IEnumerator<IWait?> MoveForward(float c)
    {
        yield return new WaitSeconds(1.15);
        if (videoPlayer is not { IsPrepared: true })
        {
            Log.Line("no preparado");
        }

        if (videoPlayer is not null && (float)videoPlayer.Time - c <= 1.0f)
        {
            Runtime.Http.ClearCache();
            movingForward = true;
            StartRoutine(ChangeMovingForward(), nameof(ChangeMovingForward));
        }
    }

    public IEnumerator<IWait?> ChangeMovingForward()
    {
        yield return new WaitSeconds(1);
        movingForward = false;
    }

    public IEnumerator<IWait?> ChangeJustSaved()
    {
        yield return new WaitSeconds(1.5);
        justSaved = false;
    }

    protected override void OnCreate()
    {
        Runtime.Device.RunInBackground(true);
        Runtime.Device.KeepScreenAwake(true);
        Runtime.Http.ClearCache();

        if (FilmMode)
        {
            var films = new MoviesList(Runtime);
            currentMovieName = films.GetCurrentMovie();
            Url = films.GetLink(currentMovieName);
            Url2 = films.GetLink2(currentMovieName);
            Url = Rewrite(Url);
        }
        else
        {
            var series = new SeriesList(Runtime);
            var state = series.State;
            currentSerieChapter = ChapterKey(state.currentSerie, state.currentSeason, state.currentChapter);
            Url = series.GetChapterLink();
            Url2 = series.GetChapterLink2();
            // Only the first link is rewritten; the second goes to the player as stored, apart
            // from trimming.
            Url = Rewrite(Url);
            // Season 3, chapter "7" gives "03 x 7" and a line break, which ShowTimer puts before
            // the times.
            seriesDetails = state.currentSeason.ToString("00", CultureInfo.InvariantCulture) + " x " + state.currentChapter + "\n ";
        }

        videoPlayer = Object.GetComponent<VideoPlayer>();
        try
        {
            // Hand-written links (the premiere file) end in a line break the player cannot open.
            videoPlayer!.Url = (Url2 != Links.Empty ? Url2 : Url).Trim();
            // Subscribed before Prepare, so an error raised while preparing already reaches the
            // fallback.
            videoPlayer.ErrorReceived += VideoPlayer_errorReceived;
            videoPlayer.Prepare();
        }
        catch (Exception e)
        {
            // A missing player also ends here, as the assignment above throws on null; OnFrame
            // then returns at once.
            Log.Line(e.Message);
        }

        if (Runtime.ActiveScreenName == ScreenNames.PlaySerieScene)
        {
            HideEndedInfo();
        }
    }

    protected override void OnFrame()
    {
        if (videoPlayer is null)
        {
            return;
        }

        if (videoPlayer.IsPrepared && !askResumeVideo)
        {
            if (Runtime.Prefs.HasKey(PositionKey))
            {
                videoPlayer.Pause();
                askResumePanel?.Show();
            }

            askResumeVideo = true;
        }

        double position = videoPlayer.Time;
        // Going from 19.98 to 20.02 crosses 20 and saves. The 1.0 limit keeps the start, where 0 %
        // 10 is also 0, from overwriting the stored position before the user has answered.
        if (!videoPlayer.IsPaused && position > 1.0 && (position % 10 == 0.0 || PassedMultipleOfTen(_lastPosition, position)))
        {
            SavePlayedTime();
        }

        // Must follow the test above, which compares against the previous frame's value.
        _lastPosition = position;

        if (videoPlayer.IsPrepared && !videoPrepared)
        {
            videoPrepared = true;
            instructiveText?.Hide();
        }

        // With 3000 frames the panel appears from frame 2990. The prepared check matters because a
        // frame count of 0 would pass the comparison at frame 0.
        if (Runtime.ActiveScreenName == ScreenNames.PlaySerieScene && endedInfo is not null
            && (float)videoPlayer.FrameCount - 10 <= (float)videoPlayer.Frame && videoPlayer.IsPrepared && !endedInfo.ShownSelf)
        {
            endedInfo.Show();
        }

        bool playing = videoPlayer.IsPlaying;
        playButton?.Object.SetShown(!playing);
        pauseButton?.Object.SetShown(playing);

        // Runs before ShowTimer, so the total appears in the same frame it is found.
        if (!totalTimeIsFound)
        {
            SetTotalTime();
        }

        ShowTimer();
    }

    protected override void OnEnd()
    {
        if (videoPlayer is not null)
        {
            // Harmless when the error handler has already unsubscribed itself.
            videoPlayer.ErrorReceived -= VideoPlayer_errorReceived;
        }
    }

    // A decoder seldom reports an exact multiple of 10 s: crossing one in ordinary playback counts too.
    private static bool PassedMultipleOfTen(double previous, double now) =>
        now > previous && now - previous < 1.0 && Math.Floor(now / 10) > Math.Floor(previous / 10);

    private static string Two(long value) => value.ToString("00", CultureInfo.InvariantCulture);
}
