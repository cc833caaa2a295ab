namespace Cartelera.Platform.Tests.Storage;

/// <summary>A test on a tmpfs of its own; skipped, by name and with the reason, where none can be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_missing = new(() =>
    {
        using var probe = TmpfsMount.TryCreate(64, out var why);
        return why;
    });

    public TmpfsFactAttribute()
    {
        if (s_missing.Value is { } why)
        {
            Skip = why;
        }
    }
}
