namespace Cartelera.Platform.Server;

public interface IHttpResponse
{
    int StatusCode { get; set; }

    string StatusDescription { get; set; }

    bool SendChunked { get; set; }

    void AddHeader(string name, string value);

    Stream Body { get; }

    /// <summary>Ends the response; closing it again does nothing.</summary>
    void Close();
}
