using Cartelera.Platform.Http;
using Cartelera.Platform.Screens;

namespace Cartelera.Platform;

/// <summary>After each layout pass: the makers of requests still waiting for the wire give them their ranks again, from the new places.</summary>
internal static class RequestRanks
{
    internal static void Refresh(Runtime runtime)
    {
        foreach (var r in runtime.Http.Requests)
        {
            if (r.IsWaiting && r.Owner is IRanksRequests ranker && r.Owner is Component { IsEnded: false })
            {
                try
                {
                    r.Rank = ranker.RankOf(r);
                }
                catch (Exception e)
                {
                    runtime.ReportError($"ranking a request of {r.Owner.GetType().Name}", e);
                }
            }
        }
    }
}
