using Cartelera.Platform.Screens;

namespace Cartelera.App.Catalogue;

/// <summary>The poster of a saga's film list: a poster name until <see cref="GetUrl"/> turns it into its link.</summary>
public sealed class SagaImgUrl : Component
{
    public string imgUrl = string.Empty;

    /// <summary>Rewrites <see cref="imgUrl"/> into the poster link and returns it; a second call would wrap the link again.</summary>
    public string GetUrl()
    {
        imgUrl = CatalogueLinks.For(Runtime).Poster(imgUrl);
        return imgUrl;
    }

    public void SetImgUrl(string value) => imgUrl = value;
}
