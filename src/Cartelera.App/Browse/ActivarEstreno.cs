using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Browse;

/// <summary>
/// Asks the premiere host once per screen whether there is a premiere; when the premiere file names a video,
/// shows the premiere's poster entry with that link as the entry's second link.
/// </summary>
public sealed class ActivarEstreno : Component
{
    public const string PremiereFile = "/Estreno2.txt";

    public ScreenObject? posterEstreno;
    public Movie? movie;

    public IEnumerator<IWait?> GetEstreno()
    {
        var request = Runtime.Http.Get(AppSettings.Of(Runtime).PremiereHostUrl + PremiereFile);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line(request.Error);
            yield break;
        }

        var body = request.Text;
        if (body.StartsWith('$') || posterEstreno is null)
        {
            yield break;
        }

        posterEstreno.Show();
        Log.Line("se activara el poster");
        movie = posterEstreno.GetComponent<Movie>();
        if (movie is not null)
        {
            // The entry starts after this frame's steps, so its start step records this link like any film's.
            movie.link2 = body;
        }
    }

    protected override void OnCreate() => StartRoutine(GetEstreno(), nameof(GetEstreno));
}
