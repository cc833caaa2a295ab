namespace Cartelera.Platform.Server;

/// <summary>An HTTP listener on a background thread with requests served on the worker pool.</summary>
public interface IHttpServerFacility
{
    IHttpListener CreateListener();

    /// <summary>Runs work on the platform's worker pool.</summary>
    void QueueWork(Action work);
}
