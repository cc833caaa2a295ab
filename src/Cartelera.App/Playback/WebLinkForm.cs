namespace Cartelera.App.Playback;

/// <summary>How the web view player opens a link.</summary>
public enum WebLinkForm
{
    /// <summary>A link of the product's own site, opened under the configured base link.</summary>
    ProductSite,

    /// <summary>A link played through the local copy of the packaged player page.</summary>
    LocalPage,

    /// <summary>Any other link, opened as it is.</summary>
    Direct,
}
