/*
 * Tests how the TLS certificate store creates, reuses and replaces the certificate it keeps for a
 * host. Each test calls LoadOrCreate on a folder inside its own temporary directory and compares
 * key hashes: an equal hash means the stored key was reused, a different one that a new key was
 * made. Some tests alter the stored file or advance a hand-driven clock between two calls.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Cartelera.CatalogueServer.Tls;

namespace Cartelera.CatalogueServer.Tests.Tls;

public sealed class TlsCertificateStoreTests : IDisposable
{
    private const string Host = "u.localhost";

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("cartelera-tls-");

    /// <summary>
    /// Not created by the tests, so the store has to make it, and the folder permissions checked
    /// below are the store's own doing.
    /// </summary>
    private string Folder => Path.Combine(_root.FullName, "tls");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void NewCertificate_NamesTheHost_AndIsKeptOwnerOnly()
    {
        using var certificate = TlsCertificateStore.LoadOrCreate(Folder, Host);

        Assert.True(certificate.HasPrivateKey);
        Assert.True(certificate.MatchesHostname(Host));
        Assert.False(certificate.MatchesHostname("localhost"));
        // Pins the hash format: Base64 of the SHA-256 of the encoded public key info, so it
        // depends on the key and not on the rest of the certificate.
        Assert.Equal(
            Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo())),
            TlsCertificateStore.KeyHashOf(certificate));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TlsCertificateStore.PathFor(Folder, Host)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        }

        // The certificate must be the only file in the folder, with no temporary file left beside
        // it.
        Assert.Equal(new[] { Host + ".pfx" }, Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void StoredCertificate_IsReused_SoTheKeyHashStaysAcrossRuns()
    {
        string first;
        using (var certificate = TlsCertificateStore.LoadOrCreate(Folder, Host))
        {
            first = TlsCertificateStore.KeyHashOf(certificate);
        }

        if (!OperatingSystem.IsWindows())
        {
            // Makes the file readable by others, so the last assertion proves that loading
            // restores owner-only access.
            File.SetUnixFileMode(TlsCertificateStore.PathFor(Folder, Host), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        }

        using var again = TlsCertificateStore.LoadOrCreate(Folder, Host);
        Assert.Equal(first, TlsCertificateStore.KeyHashOf(again));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(TlsCertificateStore.PathFor(Folder, Host)));
        }
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("other host")]
    [InlineData("near its end")]
    public void UnusableStoredCertificate_IsReplacedWithANewKey(string fault)
    {
        var time = new SteppedTime(DateTimeOffset.UtcNow);
        string before;
        // For "other host" the certificate is made for v.localhost and then moved to Host's path
        // below, giving a readable file with the wrong name inside.
        using (var certificate = TlsCertificateStore.LoadOrCreate(Folder, fault == "other host" ? "v.localhost" : Host, time))
        {
            before = TlsCertificateStore.KeyHashOf(certificate);
        }

        if (fault == "other host")
        {
            File.Move(TlsCertificateStore.PathFor(Folder, "v.localhost"), TlsCertificateStore.PathFor(Folder, Host));
        }
        else if (fault == "corrupt")
        {
            File.WriteAllBytes(TlsCertificateStore.PathFor(Folder, Host), [1, 2, 3]);
        }
        else
        {
            // Goes one day into the renewal period while the certificate is still valid. If the
            // lifetime were 100 days and renewal began 10 days before the end, the clock would
            // move 91 days.
            time.Advance(TlsCertificateStore.Lifetime - TlsCertificateStore.RenewBefore + TimeSpan.FromDays(1));
        }

        using var replaced = TlsCertificateStore.LoadOrCreate(Folder, Host, time);
        Assert.True(replaced.MatchesHostname(Host));
        Assert.NotEqual(before, TlsCertificateStore.KeyHashOf(replaced));
        // Reading the file directly shows that the replacement was saved as well as returned.
        using var reloaded = X509CertificateLoader.LoadPkcs12FromFile(TlsCertificateStore.PathFor(Folder, Host), null);
        Assert.Equal(TlsCertificateStore.KeyHashOf(replaced), TlsCertificateStore.KeyHashOf(reloaded));
    }

    /// <summary>
    /// A clock that moves only through Advance, so expiry can be tested without waiting.
    /// </summary>
    private sealed class SteppedTime(DateTimeOffset now) : TimeProvider
    {
        private DateTimeOffset _now = now;

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
