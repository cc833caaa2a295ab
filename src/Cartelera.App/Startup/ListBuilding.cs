using Cartelera.App.Catalogue;
using Cartelera.Platform;
using Cartelera.Platform.Routines;
using Cartelera.Platform.Storage;
using Cartelera.Platform.Timing;

namespace Cartelera.App.Startup;

/// <summary>What the film and series list builders share: reading the list, walking its pairs, writing the refresh.</summary>
public static class ListBuilding
{
    /// <summary>The stored list when there is one, otherwise the packaged text.</summary>
    public static string ReadList(Runtime runtime, string path, string packaged)
    {
        if (!runtime.Files.Exists(path))
        {
            return packaged;
        }

        try
        {
            return runtime.Files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"cannot read {path}: {e.Message}; the packaged list is used");
            return packaged;
        }
    }

    /// <summary>
    /// The slot, key name and display name of each title to fill: pair j goes to slot j, for the first
    /// <paramref name="count"/> complete pairs that fit in the slots. A refused key name (unusable anywhere, or
    /// one <paramref name="refuse"/> names) leaves its slot unfilled.
    /// </summary>
    public static IEnumerable<(int Slot, string Key, string Name)> Pairs(Runtime runtime, int count, string[] fields, int slots, Func<string, bool>? refuse = null)
    {
        int pairs = Math.Min(count, fields.Length / 2);
        if (pairs < count)
        {
            runtime.Log.Warning($"the list announces {count} titles but holds {pairs} complete pairs");
        }

        if (pairs > slots)
        {
            runtime.Log.Warning($"the list holds {pairs} titles for {slots} slots; the rest are not shown");
            pairs = slots;
        }

        for (int j = 0; j < pairs; j++)
        {
            var key = fields[2 * j];
            if (!CatalogueLinks.IsUsableKeyName(key) || (refuse?.Invoke(key) ?? false))
            {
                runtime.Log.Warning($"refused key name \"{Printable(key)}\" at position {j}");
                continue;
            }

            yield return (j, key, fields[(2 * j) + 1]);
        }
    }

    /// <summary>The key names of the complete pairs of a list text, none when it does not start with a count.</summary>
    public static IEnumerable<string> KeyNames(string text)
    {
        if (ListText.Count(text) is not { } n)
        {
            yield break;
        }

        var fields = ListText.Fields(text);
        for (int j = 0; j < Math.Min(n, fields.Length / 2); j++)
        {
            yield return fields[2 * j];
        }
    }

    /// <summary>
    /// Hands a list file to the writer; yield the result to wait until it is on the disk. A failure is
    /// logged, and the list that was on the disk stays the one read.
    /// </summary>
    public static FileWrite Write(Runtime runtime, string path, string text) =>
        runtime.Files.Write(path, text, $"cannot write {path}", absentOnFailure: false);

    /// <summary>Waits for the forced fetches to end, then reloads the active screen under its own name.</summary>
    public static IEnumerator<IWait?> ReloadWhenDone(Runtime runtime, List<Routine> fetches)
    {
        yield return new WaitUntil(() => fetches.All(f => f.IsFinished));
        runtime.LoadScreen(runtime.ActiveScreenName);
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
