using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Cartelera.CatalogueServer.Tests.TestSupport;

/// <summary>
/// Workers that GET paths one after another on one client until stopped (bounded by the caller's time limit),
/// counting requests, failures and the longest answer time; each answer is handed to an optional observer.
/// </summary>
public sealed class LoadRun : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _workers;
    private readonly ConcurrentQueue<string> _failures = new();
    private long _requests;
    private long _longestTicks;

    /// <param name="path">The path a worker asks for its n-th request.</param>
    /// <param name="observe">Sees each answer: the moment its request started (on <see cref="Clock"/>), status and ETag.</param>
    public LoadRun(HttpClient client, int workers, Func<int, long, string> path, TimeSpan limit, Action<TimeSpan, HttpStatusCode, string?>? observe = null)
    {
        _stop.CancelAfter(limit);
        _workers = Enumerable.Range(0, workers).Select(worker => Task.Run(async () =>
        {
            for (long n = 0; !_stop.IsCancellationRequested; n++)
            {
                var started = Clock.Elapsed;
                try
                {
                    using var response = await client.GetAsync(path(worker, n), HttpCompletionOption.ResponseContentRead);
                    observe?.Invoke(started, response.StatusCode, response.Headers.ETag?.Tag);
                    if ((int)response.StatusCode >= 500)
                    {
                        _failures.Enqueue($"{path(worker, n)}: {(int)response.StatusCode}");
                    }
                }
                catch (HttpRequestException ex)
                {
                    _failures.Enqueue($"{path(worker, n)}: {ex.Message}");
                }

                Interlocked.Increment(ref _requests);
                var took = (Clock.Elapsed - started).Ticks;
                long seen;
                while (took > (seen = Interlocked.Read(ref _longestTicks)) && Interlocked.CompareExchange(ref _longestTicks, took, seen) != seen)
                {
                }
            }
        })).ToList();
    }

    /// <summary>The clock every moment of the run is read from.</summary>
    public static Stopwatch Clock { get; } = Stopwatch.StartNew();

    public long Requests => Interlocked.Read(ref _requests);

    public IReadOnlyCollection<string> Failures => _failures;

    public TimeSpan Longest => TimeSpan.FromTicks(Interlocked.Read(ref _longestTicks));

    public async Task StopAsync()
    {
        await _stop.CancelAsync();
        await Task.WhenAll(_workers);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _stop.Dispose();
    }

    public override string ToString() =>
        $"{Requests} requests, {_failures.Count} failed, longest {Longest.TotalMilliseconds:0} ms";
}
