namespace Cartelera.App.Tests.Playback;

/// <summary>Tests that measure the process (memory, threads) run alone, so no other test's work is counted.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LocalHostLoadCollection
{
    public const string Name = "LocalHost load";
}
