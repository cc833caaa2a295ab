namespace Cartelera.Platform.Http;

/// <summary>What a request belongs to: it keeps the request, to abort it if it ends first.</summary>
public interface IRequestOwner
{
    internal void Hold(HttpRequest request);
}
