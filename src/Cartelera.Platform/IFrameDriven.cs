namespace Cartelera.Platform;

/// <summary>
/// A host service (an ads SDK, say) that needs the main thread once per frame to deliver its events.
/// Called after HTTP completions and before routines resume; an exception is logged and the frame goes on.
/// </summary>
public interface IFrameDriven
{
    void OnFrame(Runtime runtime);
}
