using Cartelera.Platform;
using Cartelera.Platform.Http;

namespace Cartelera.Desktop.Ads;

/// <summary>
/// One request for a creative, stepped on the main thread. Its outcome is seen on a later frame than the one it
/// was sent in, test mode included; an endpoint that answers nothing usable, fails or outlasts the time limit
/// gives no creative.
/// </summary>
public sealed class CreativeFetch
{
    public const string TestTitle = "Cartelera: anuncio de prueba";

    private readonly AdsSettings _settings;
    private readonly long _sentFrame;
    private readonly double _deadline;
    private readonly HttpRequest? _request;

    private CreativeFetch(AdsSettings settings, Runtime runtime)
    {
        _settings = settings;
        _sentFrame = runtime.Clock.Frame;
        _deadline = runtime.Clock.Time + settings.TimeoutSeconds;
        if (settings.Mode == AdsMode.On)
        {
            _request = runtime.Http.Get(settings.Url);
        }
    }

    public bool IsDone { get; private set; }

    /// <summary>Set once done, when there is an advertisement.</summary>
    public Creative? Creative { get; private set; }

    /// <summary>Why there is none, once done without one.</summary>
    public string Failure { get; private set; } = string.Empty;

    public static CreativeFetch Start(AdsSettings settings, Runtime runtime) => new(settings, runtime);

    /// <summary>Returns true in the frame the outcome becomes known.</summary>
    public bool Step(Runtime runtime)
    {
        if (IsDone || runtime.Clock.Frame <= _sentFrame)
        {
            return false;
        }

        switch (_settings.Mode)
        {
            case AdsMode.Off:
                return Finish(null, "ads are off");
            case AdsMode.Test:
                return File.Exists(_settings.TestClip)
                    ? Finish(new Creative(TestTitle, _settings.TestClip, null), string.Empty)
                    : Finish(null, "the test clip is missing: " + _settings.TestClip);
        }

        var request = _request!;
        if (!request.IsDone)
        {
            if (runtime.Clock.Time < _deadline)
            {
                return false;
            }

            request.Abort();
            return Finish(null, $"no answer from {_settings.Url} within {_settings.TimeoutSeconds} s");
        }

        if (!request.Succeeded)
        {
            return Finish(null, $"{_settings.Url}: {request.Result} {request.StatusCode} {request.Error}".TrimEnd());
        }

        if (request.StatusCode != 200)
        {
            return Finish(null, $"{_settings.Url} has no advertisement ({request.StatusCode})");
        }

        var creative = CreativeParser.Parse(request.Text, out var reason);
        return Finish(creative, reason);
    }

    /// <summary>Abandons the request; nothing more will be seen of it.</summary>
    public void Cancel()
    {
        _request?.Abort();
        IsDone = true;
    }

    private bool Finish(Creative? creative, string failure)
    {
        IsDone = true;
        Creative = creative;
        Failure = creative is null ? failure : string.Empty;
        return true;
    }
}
