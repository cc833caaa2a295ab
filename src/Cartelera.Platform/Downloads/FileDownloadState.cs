/*
 * A download starts as Running; the other three states are final.
 */
namespace Cartelera.Platform.Downloads;

public enum FileDownloadState
{
    Running,
    Completed,
    Failed,
    Cancelled,
}
