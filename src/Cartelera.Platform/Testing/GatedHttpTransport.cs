using System.Text;
using Cartelera.Platform.Http;

namespace Cartelera.Platform.Testing;

/// <summary>
/// A transport whose every call blocks its caller until the test opens the gate, then answers the link
/// itself as its body. It records the link and the calling thread of each call, so a test can show that
/// the thread that runs the frames never calls it.
/// </summary>
public sealed class GatedHttpTransport : IHttpTransport, IDisposable
{
    private readonly ManualResetEventSlim _gate = new(false);
    private readonly List<(string Url, int Thread)> _calls = new();

    public TimeSpan MaxHold { get; set; } = TimeSpan.FromSeconds(20);

    public IReadOnlyList<(string Url, int Thread)> Calls
    {
        get
        {
            lock (_calls)
            {
                return _calls.ToList();
            }
        }
    }

    public void Open() => _gate.Set();

    public Task<HttpTransportResult> GetAsync(string url, IProgress<float> progress, long maxBodyBytes, CancellationToken cancel)
    {
        lock (_calls)
        {
            _calls.Add((url, Environment.CurrentManagedThreadId));
        }

        _gate.Wait(MaxHold, CancellationToken.None);
        return Task.FromResult(cancel.IsCancellationRequested
            ? HttpTransportResult.NoConnection("Request aborted")
            : HttpTransportResult.Ok(Encoding.UTF8.GetBytes(url)));
    }

    public void Dispose() => _gate.Dispose();
}
