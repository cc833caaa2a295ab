namespace Cartelera.Desktop.Hosting;

public enum InstanceLockOutcome
{
    /// <summary>This process holds the lock until it ends.</summary>
    Taken,

    /// <summary>Another running copy holds it.</summary>
    HeldElsewhere,

    /// <summary>No lock file could be made or opened (a read-only folder that has none); the run goes on without it.</summary>
    Unavailable,
}
