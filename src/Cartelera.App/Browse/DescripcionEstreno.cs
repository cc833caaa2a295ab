using Cartelera.App.Common;
using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Timing;
using Cartelera.Platform.Widgets;

namespace Cartelera.App.Browse;

/// <summary>
/// Fetches the premiere's title and description (title + "$" + description) into the two tagged labels. The
/// request goes out when the screen is created; the labels may sit on a banner that is shown only later.
/// </summary>
public sealed class DescripcionEstreno : Component
{
    public const string DescriptionTag = "textDescription";
    public const string TitleTag = "textTitle";

    public TextLabel? textDescription;
    public TextLabel? textTitle;

    public IEnumerator<IWait?> GetEstreno()
    {
        var request = Runtime.Http.Get(AppSettings.Of(Runtime).PremiereDescriptionUrl);
        yield return request;
        if (request.Result != HttpResult.Success)
        {
            Log.Line(request.Error);
            yield break;
        }

        var body = request.Text;
        var dollar = body.IndexOf('$', StringComparison.Ordinal);
        if (dollar < 0)
        {
            yield break;
        }

        if (textTitle is not null)
        {
            textTitle.Text = body[..dollar];
        }

        if (textDescription is not null)
        {
            textDescription.Text = body[(dollar + 1)..];
        }
    }

    protected override void OnCreate()
    {
        StartRoutine(GetEstreno(), nameof(GetEstreno));
        textDescription = Screen.FindByTag(DescriptionTag, includeHidden: true)?.GetComponent<TextLabel>();
        textTitle = Screen.FindByTag(TitleTag, includeHidden: true)?.GetComponent<TextLabel>();
    }
}
