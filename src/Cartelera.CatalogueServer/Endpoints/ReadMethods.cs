namespace Cartelera.CatalogueServer.Endpoints;

/// <summary>Every path answers HEAD as it answers GET, without the body (a proxy or a checker may ask either).</summary>
internal static class ReadMethods
{
    public static readonly string[] GetAndHead = [HttpMethods.Get, HttpMethods.Head];

    public static bool IsRead(string method) => HttpMethods.IsGet(method) || HttpMethods.IsHead(method);
}
