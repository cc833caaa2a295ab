using Cartelera.Platform.Server;

namespace Cartelera.App.Playback;

public sealed partial class LocalHost
{
    /// <summary>
    /// Stands in the response list for a response that has ended, so the disconnect pass still counts it while
    /// the response itself, with its socket and buffers, is gone.
    /// </summary>
    private sealed class EndedResponse : IHttpResponse
    {
        public static readonly EndedResponse Instance = new();

        public int StatusCode
        {
            get => 200;
            set => throw new InvalidOperationException("The response has ended.");
        }

        public string StatusDescription
        {
            get => "Server done";
            set => throw new InvalidOperationException("The response has ended.");
        }

        public bool SendChunked
        {
            get => false;
            set => throw new InvalidOperationException("The response has ended.");
        }

        public long ContentLength64
        {
            get => -1;
            set => throw new InvalidOperationException("The response has ended.");
        }

        public Stream Body => Stream.Null;

        public void AddHeader(string name, string value) => throw new InvalidOperationException("The response has ended.");

        public void Close()
        {
        }

        public void Abort()
        {
        }
    }
}
