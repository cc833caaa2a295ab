using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Cartelera.Bench;

/// <summary>
/// The collector's part in a run of passes: how many collections of each generation, and each one seen after a
/// pass (generation, its pauses, the bytes it promoted, the young generation's size when it started, whether it
/// compacted, how many pinned objects it met) with the pass it fell in. Two of one kind between passes show as the
/// later one; <see cref="Rows"/> says how many were seen of how many there were. The runtime's own events say why
/// each began.
/// </summary>
internal sealed class CollectorWatch : IDisposable
{
    private static readonly string[] s_reasons =
    {
        "small allocations", "induced", "low memory", "empty", "large allocation", "no space (small)", "no space (large)",
        "induced, not forced", "internal", "induced low memory", "induced compacting", "low memory (host)", "provisional full",
        "low memory (host, blocking)",
    };

    private readonly StartEvents _events = new();

    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;
    private static readonly GCKind[] s_kinds = { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background };

    private readonly int[] _start = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
    private readonly long _startIndex = GC.GetGCMemoryInfo(GCKind.Any).Index;
    private readonly HashSet<long> _seen = new();
    private readonly List<Collection> _collections = new();
    private TimeSpan _before;
    private double _longestPass;
    private int _slowWithout;
    private int _pass;

    public IReadOnlyList<Collection> Collections => _collections;

    /// <summary>The longest single stop of the program's threads by a collection seen (0 with none).</summary>
    public double LongestPauseMs => _collections.Count == 0 ? 0 : _collections.Max(c => c.LongestPauseMs);

    public void Dispose() => _events.Dispose();

    /// <summary>From now on the allocation samples are kept, for <see cref="Rows"/>.</summary>
    public void SampleAllocations() => _events.Sampling = true;

    public void Before() => _before = GC.GetTotalPauseDuration();

    public void After(double passMs)
    {
        _pass++;
        double paused = (GC.GetTotalPauseDuration() - _before).TotalMilliseconds;
        _longestPass = Math.Max(_longestPass, paused);
        if (passMs > 16 && paused == 0)
        {
            _slowWithout++;
        }

        foreach (var kind in s_kinds)
        {
            var info = GC.GetGCMemoryInfo(kind);
            if (info.Index <= _startIndex || !_seen.Add(info.Index))
            {
                continue;
            }

            var pauses = info.PauseDurations.ToArray().Where(p => p > TimeSpan.Zero).Select(p => p.TotalMilliseconds).ToArray();
            _collections.Add(new Collection(
                info.Index,
                info.Generation,
                kind,
                pauses,
                info.PromotedBytes,
                info.GenerationInfo[0].SizeBeforeBytes,
                info.Compacted,
                info.PinnedObjectsCount,
                _pass,
                passMs));
        }
    }

    private IEnumerable<(string What, string Value)> AllocationRows()
    {
        string[] kinds = { "small", "large", "pinned" };
        foreach (var group in _events.Allocations.GroupBy(a => a.Key.Kind).OrderBy(g => g.Key))
        {
            var top = group.OrderByDescending(a => a.Value.Bytes).Take(6)
                .Select(a => string.Create(s_inv, $"{a.Key.Type} {a.Value.Bytes / 1048576.0:0.0} MB"));
            long all = group.Sum(a => a.Value.Bytes);
            yield return (string.Create(s_inv, $"  allocated, {(group.Key < kinds.Length ? kinds[group.Key] : "?")} objects (sampled): {all / 1048576.0:0.0} MB"), string.Join("; ", top));
        }
    }

    /// <summary>Counts per generation; the longest stop of one pass; the slow passes without one.</summary>
    public string Summary() =>
        $"{GC.CollectionCount(0) - _start[0]}/{GC.CollectionCount(1) - _start[1]}/{GC.CollectionCount(2) - _start[2]}; {_longestPass:0.0} ms; {_slowWithout}";

    /// <summary>One detail row per collection seen, after a row saying how many were seen.</summary>
    public IEnumerable<(string What, string Value)> Rows(string label)
    {
        _events.Sampling = false;
        int all = GC.CollectionCount(0) - _start[0];
        yield return ($"{label}: collections seen one by one", $"{_collections.Count} of {all}");
        foreach (var row in AllocationRows())
        {
            yield return row;
        }

        foreach (var c in _collections)
        {
            var pauses = string.Join(" + ", c.PausesMs.Select(p => p.ToString("0.0", s_inv)));
            var why = _events.Starts.TryGetValue(c.Index, out var start)
                ? $"{(start.Reason < s_reasons.Length ? s_reasons[start.Reason] : start.Reason.ToString(s_inv))}{(start.Type == 1 ? ", background" : start.Type == 2 ? ", during a background one" : string.Empty)}"
                : "reason not seen";
            var times = _events.Times.TryGetValue(c.Index, out var t)
                ? string.Create(s_inv, $" (stopping the threads {t.SuspendMs:0.0}, collecting {t.CollectMs:0.0})")
                : string.Empty;
            yield return (
                $"  #{c.Index} gen{c.Generation} ({why}), pass {c.Pass}",
                string.Create(s_inv, $"pause {pauses} ms{times}; promoted {c.PromotedBytes / 1048576.0:0.0} MB; gen0 at start {c.Gen0BeforeBytes / 1048576.0:0.0} MB; {(c.Compacted ? "compacted" : "swept")}; {c.PinnedObjects} pinned; pass {c.PassMs:0.0} ms"));
        }
    }

    internal readonly record struct Collection(long Index, int Generation, GCKind Kind, double[] PausesMs, long PromotedBytes, long Gen0BeforeBytes, bool Compacted, long PinnedObjects, int Pass, double PassMs)
    {
        public double LongestPauseMs => PausesMs.Length == 0 ? 0 : PausesMs.Max();
    }

    /// <summary>The runtime's start-of-collection events: the reason and the kind of each collection by its number.</summary>
    private sealed class StartEvents : EventListener
    {
        public ConcurrentDictionary<long, (int Reason, int Type)> Starts { get; } = new();

        /// <summary>Sampled allocations by kind (0 small, 1 large, 2 pinned) and type: samples and bytes.</summary>
        public ConcurrentDictionary<(int Kind, string Type), (int Samples, long Bytes)> Allocations { get; } = new();

        public bool Sampling { get; set; }

        /// <summary>Per collection: how long the runtime took to stop the threads, and from the collection's start to its end.</summary>
        public ConcurrentDictionary<long, (double SuspendMs, double CollectMs)> Times { get; } = new();

        private long _suspending = -1;
        private DateTime _suspendBegan;
        private double _suspendMs;
        private long _collecting = -1;
        private DateTime _collectBegan;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // Verbose brings the allocation samples (one about every 100 KB of each kind).
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || e.Payload is not { } payload || e.PayloadNames is not { } names)
            {
                return;
            }

            if (name.StartsWith("GCAllocationTick", StringComparison.Ordinal))
            {
                if (Sampling)
                {
                    int kind = Convert.ToInt32(payload[names.IndexOf("AllocationKind")], CultureInfo.InvariantCulture);
                    long amount = Convert.ToInt64(payload[names.IndexOf("AllocationAmount64") is >= 0 and var a ? a : names.IndexOf("AllocationAmount")], CultureInfo.InvariantCulture);
                    var typeName = names.IndexOf("TypeName") is >= 0 and var tn ? payload[tn] as string ?? "?" : "?";
                    Allocations.AddOrUpdate((kind, typeName), (1, amount), (_, old) => (old.Samples + 1, old.Bytes + amount));
                }

                return;
            }

            if (name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal))
            {
                _suspendBegan = e.TimeStamp;
                return;
            }

            // The stop that a collection's start follows is that collection's.
            if (name.StartsWith("GCSuspendEEEnd", StringComparison.Ordinal))
            {
                _suspendMs = (e.TimeStamp - _suspendBegan).TotalMilliseconds;
                _suspending = 0;
                return;
            }

            if (name.StartsWith("GCEnd", StringComparison.Ordinal))
            {
                long ended = Convert.ToInt64(payload[names.IndexOf("Count")], CultureInfo.InvariantCulture);
                if (ended == _collecting)
                {
                    Times[ended] = (_suspendMs, (e.TimeStamp - _collectBegan).TotalMilliseconds);
                }

                return;
            }

            if (!name.StartsWith("GCStart", StringComparison.Ordinal))
            {
                return;
            }

            _collecting = Convert.ToInt64(payload[names.IndexOf("Count")], CultureInfo.InvariantCulture);
            _collectBegan = e.TimeStamp;
            if (_suspending != 0)
            {
                _suspendMs = double.NaN;
            }

            _suspending = -1;

            long count = Convert.ToInt64(payload[names.IndexOf("Count")], CultureInfo.InvariantCulture);
            int reason = Convert.ToInt32(payload[names.IndexOf("Reason")], CultureInfo.InvariantCulture);
            int type = names.IndexOf("Type") is >= 0 and var t ? Convert.ToInt32(payload[t], CultureInfo.InvariantCulture) : 0;
            Starts[count] = (reason, type);
        }
    }
}
