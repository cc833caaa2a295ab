using Cartelera.Fuzz;
using CsCheck;

namespace Cartelera.Desktop.Tests.Fuzz;

/// <summary>
/// Every parser of outside input, through the fuzz harness's own targets: any bytes end in a value or in the
/// documented failure, never an exception. Random bodies and mutations of the seeds here; the cases the fuzzer
/// found (kept under Fuzz/Cases/TARGET) replayed one by one.
/// </summary>
public class FuzzTargetsTests
{
    public static TheoryData<string, int> Targets => new()
    {
        { "prefs", 300 },
        { "image", 3000 },
        { "requesthead", 3000 },
        { "range", 3000 },
        { "cdp", 3000 },
        { "creative", 3000 },
        { "import", 300 },
        { "list", 60 },
        { "series-list", 60 },
        { "details", 60 },
        { "seasons", 60 },
        { "chapters", 60 },
        { "saga", 60 },
        { "start", 60 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void AnyInput_EndsInAValueOrItsFailure_NeverAnException(string target, int iterations)
    {
        var run = FuzzTargets.All[target];
        var seeds = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fuzz", "Seeds", target)).Select(File.ReadAllBytes).ToArray();
        Assert.NotEmpty(seeds);

        // A seed with some of its bytes changed, cut short or grown; or bytes at random.
        var mutated = Gen.Select(Gen.OneOf(seeds.Select(Gen.Const).ToArray()), Gen.Int[0, 1 << 16].Array[1, 8], Gen.Byte.Array[0, 8], Gen.Int[0, 3])
            .Select(t => Mutate(t.Item1, t.Item2, t.Item3, t.Item4));
        Gen.Frequency((4, mutated), (1, Gen.Byte.Array[0, 256])).Sample(run, iter: iterations, threads: 1);
    }

    public static TheoryData<string, string> KeptCases()
    {
        var data = new TheoryData<string, string>();
        var root = Path.Combine(AppContext.BaseDirectory, "Fuzz", "Cases");
        foreach (var file in Directory.Exists(root) ? Directory.GetFiles(root, "*", SearchOption.AllDirectories) : [])
        {
            data.Add(Path.GetFileName(Path.GetDirectoryName(file)!), Path.GetRelativePath(root, file));
        }

        if (data.Count == 0)
        {
            data.Add("prefs", string.Empty);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KeptCases))]
    public void ACaseTheFuzzerFound_NoLongerFails(string target, string file)
    {
        var bytes = file.Length == 0 ? [] : File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fuzz", "Cases", file));
        FuzzTargets.All[target](bytes);
    }

    private static byte[] Mutate(byte[] seed, int[] at, byte[] values, int how)
    {
        var b = seed.ToList();
        for (int i = 0; i < at.Length && b.Count > 0; i++)
        {
            int p = at[i] % b.Count;
            switch (how)
            {
                case 0:
                    b[p] = values.Length > 0 ? values[i % values.Length] : (byte)(b[p] ^ 0x80);
                    break;
                case 1:
                    b.RemoveRange(p, b.Count - p);
                    break;
                case 2:
                    b.InsertRange(p, values);
                    break;
                default:
                    b.InsertRange(p, b.GetRange(p, Math.Min(16, b.Count - p)));
                    break;
            }
        }

        return b.ToArray();
    }
}
