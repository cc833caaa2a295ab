/*
 * Checks how ChromiumLauncher picks a browser and builds its command line, without starting one.
 * The Find tests put empty files in a temporary directory, made afresh for a test case and deleted
 * by Dispose; the Arguments tests only inspect the returned list.
 */
using Cartelera.Desktop.Web;

namespace Cartelera.Desktop.Tests.Web;

public sealed class ChromiumLauncherTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-launcher-").FullName;

    [Fact]
    public void Find_PrefersTheSetting_ThenTheFirstCandidateOnPathInPathOrder()
    {
        var a = Directory.CreateDirectory(Path.Combine(_dir, "a")).FullName;
        var b = Directory.CreateDirectory(Path.Combine(_dir, "b")).FullName;
        File.WriteAllText(Path.Combine(a, "google-chrome"), string.Empty);
        File.WriteAllText(Path.Combine(b, "chromium"), string.Empty);
        var set = Path.Combine(_dir, "mine");
        File.WriteAllText(set, string.Empty);
        // Directory a comes before b, and each holds a different browser name, so the order of
        // PATH decides; the missing directory in front has to be passed over.
        string path = $"{_dir}/missing:{a}:{b}";

        Assert.Equal(set, ChromiumLauncher.Find(set, path));
        Assert.Equal(Path.Combine(a, "google-chrome"), ChromiumLauncher.Find(null, path));
        // A blank setting counts as none, so the search goes on to PATH.
        Assert.Equal(Path.Combine(a, "google-chrome"), ChromiumLauncher.Find("  ", path));
    }

    [Theory]
    [InlineData("/nonexistent/chromium", "/usr/bin")]
    [InlineData(null, "")]
    [InlineData(null, null)]
    public void Find_ReturnsNull_WhenTheSettingIsMissingOrNothingIsOnPath(string? setting, string? path)
    {
        // A setting that names a missing file is not silently replaced by whatever is on PATH.
        Assert.Null(ChromiumLauncher.Find(setting, path is null ? null : path.Replace("/usr/bin", _dir, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Arguments_TurnTheSandboxOffOnlyAsRoot_AndKeepThePageQuietAndOnThePipe(bool root)
    {
        // Root is passed in as a flag, so both cases can run under an ordinary account.
        var args = ChromiumLauncher.Arguments("/tmp/p", 640, 360, root, []);

        Assert.Equal(root, args.Contains("--no-sandbox"));
        foreach (var flag in new[]
                 {
                     "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
                     "--disable-sync", "--user-data-dir=/tmp/p", "--autoplay-policy=no-user-gesture-required", "--remote-debugging-pipe",
                     "--window-size=640,360",
                 })
        {
            Assert.Contains(flag, args);
        }

        Assert.Equal("about:blank", args[^1]);
        Assert.DoesNotContain(args, a => a.StartsWith("--remote-debugging-port", StringComparison.Ordinal));
    }

    [Fact]
    public void Arguments_TrustOnlyWellFormedKeyHashes()
    {
        var good = Convert.ToBase64String(new byte[32]);
        var other = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
        // A key hash is 32 bytes, which Base64 writes as 44 characters. The 33-byte entry also
        // comes to 44, so the length of the text alone cannot decide; the entry cut at 43
        // characters carries a comma and another flag, which must not reach the command line.
        var args = ChromiumLauncher.Arguments("/tmp/p", 1, 1, false,
            [good, "abc", good[..43] + ",--remote-debugging-port=9222", Convert.ToBase64String(new byte[33]), other]);

        Assert.Single(args, a => a.StartsWith("--ignore-certificate-errors-spki-list=", StringComparison.Ordinal));
        Assert.Contains($"--ignore-certificate-errors-spki-list={good},{other}", args);
        // With no valid hash left, the flag itself is omitted rather than given an empty list.
        Assert.DoesNotContain(ChromiumLauncher.Arguments("/tmp/p", 1, 1, false, ["abc"]), a => a.Contains("spki", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
