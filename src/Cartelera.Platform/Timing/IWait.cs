namespace Cartelera.Platform.Timing;

/// <summary>Something a resumable routine can wait on; polled once per frame on the main thread.</summary>
public interface IWait
{
    bool IsOver { get; }
}
