namespace Cartelera.Platform.Http;

/// <summary>
/// A component whose requests wait their turn by where its object is. After each layout pass the runtime asks
/// it again for the rank of each of its requests still waiting for the wire (main thread).
/// </summary>
public interface IRanksRequests
{
    int RankOf(HttpRequest request);
}
