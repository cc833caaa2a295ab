namespace Cartelera.Desktop.Web;

/// <summary>The browser answered a command with an error, or went away before it answered.</summary>
public sealed class CdpException : Exception
{
    public CdpException(string message)
        : base(message)
    {
    }

    public CdpException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
