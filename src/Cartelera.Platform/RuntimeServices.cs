using Cartelera.Platform.Ads;
using Cartelera.Platform.Device;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Http;
using Cartelera.Platform.Imaging;
using Cartelera.Platform.Media;
using Cartelera.Platform.Server;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Web;

namespace Cartelera.Platform;

/// <summary>What a host (the desktop program or a test) hands to a runtime.</summary>
public sealed class RuntimeServices
{
    public required DiagnosticLog Log { get; init; }

    public required FileStore Files { get; init; }

    public required IHttpTransport HttpTransport { get; init; }

    public required IImageDecoder ImageDecoder { get; init; }

    public required IDeviceServices Device { get; init; }

    public IVideoBackendFactory? Video { get; init; }

    public IWebViewFactory? WebViews { get; init; }

    public IAdsSdk? Ads { get; init; }

    public IPlacementAdsSdk? PlacementAds { get; init; }

    public IHttpServerFacility? HttpServer { get; init; }

    /// <summary>A body larger than this ends its request as a connection error, so no server can exhaust memory.</summary>
    public long MaxBodyBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>How many requests to one origin the transport is handed at once; the rest wait their turn by rank.</summary>
    public int RequestsPerOrigin { get; init; } = HttpService.DefaultRequestsPerOrigin;

    public int? RandomSeed { get; init; }
}
