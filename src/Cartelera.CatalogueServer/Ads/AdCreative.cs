using System.Text.Json.Serialization;

namespace Cartelera.CatalogueServer.Ads;

/// <summary>One advertisement as the ads endpoint answers it: a title, an absolute link to its clip and a page link.</summary>
public sealed record AdCreative(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("clip")] string Clip,
    [property: JsonPropertyName("link")] string Link);
