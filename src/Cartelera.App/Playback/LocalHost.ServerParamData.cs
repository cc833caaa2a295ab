using Cartelera.Platform.Server;

namespace Cartelera.App.Playback;

public sealed partial class LocalHost
{
    /// <summary>One accepted request and the file it is to get, handed to a pool worker.</summary>
    public sealed class ServerParamData
    {
        public IHttpContext context;
        public string path;

        public ServerParamData(IHttpContext context, string path)
        {
            this.context = context;
            this.path = path;
        }
    }
}
