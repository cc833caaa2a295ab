namespace Cartelera.CatalogueServer;

/// <summary>The listen address is taken by another program. The message is one line naming the address.</summary>
public sealed class CatalogueServerPortInUseException : Exception
{
    public CatalogueServerPortInUseException(string listenUrl, Exception innerException)
        : base($"Cannot start the catalogue server: {listenUrl} is already in use by another program.", innerException)
    {
        ListenUrl = listenUrl;
    }

    public string ListenUrl { get; }
}
