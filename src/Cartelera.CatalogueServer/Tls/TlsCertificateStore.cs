using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Cartelera.CatalogueServer.Tls;

/// <summary>
/// The self-signed certificate of the TLS listener, kept in the server's data folder so that its key (and so the
/// key hash a client trusts) stays the same across runs. The file holds the private key: the folder and the file
/// are readable by their owner only, and neither the key nor the file's content is ever written anywhere else.
/// </summary>
public static class TlsCertificateStore
{
    /// <summary>A certificate this close to its end is replaced by a new one (with a new key).</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(365);

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string PathFor(string directory, string hostName) => Path.Combine(directory, hostName + ".pfx");

    /// <summary>
    /// The stored certificate for <paramref name="hostName"/> when it is whole, names the host and is not near its
    /// end; otherwise a new one, stored in its place.
    /// </summary>
    public static X509Certificate2 LoadOrCreate(string directory, string hostName, TimeProvider? time = null)
    {
        var now = (time ?? TimeProvider.System).GetUtcNow();
        var path = PathFor(directory, hostName);
        CreateOwnerOnlyFolder(directory);

        if (File.Exists(path))
        {
            RestrictToOwner(path);
            var stored = TryLoad(path);
            if (stored is not null && stored.HasPrivateKey && stored.MatchesHostname(hostName)
                && stored.NotBefore.ToUniversalTime() <= now.UtcDateTime
                && stored.NotAfter.ToUniversalTime() > (now + RenewBefore).UtcDateTime)
            {
                return stored;
            }

            stored?.Dispose();
        }

        var created = Create(hostName, now);
        WriteOwnerOnly(path, created.Export(X509ContentType.Pkcs12));
        return created;
    }

    /// <summary>Base64 of the SHA-256 of the certificate's public key (its SubjectPublicKeyInfo), the form Chromium trusts.</summary>
    public static string KeyHashOf(X509Certificate2 certificate) =>
        Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));

    private static X509Certificate2 Create(string hostName, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + hostName, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(hostName);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var signed = request.CreateSelfSigned(now.AddDays(-1), now + Lifetime);

        // A certificate made in memory keeps an ephemeral key; reloading its export gives one a TLS stack can use.
        return X509CertificateLoader.LoadPkcs12(signed.Export(X509ContentType.Pkcs12), null);
    }

    private static X509Certificate2? TryLoad(string path)
    {
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(path, null);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private static void CreateOwnerOnlyFolder(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
            return;
        }

        Directory.CreateDirectory(directory, OwnerOnlyFolder);
        File.SetUnixFileMode(directory, OwnerOnlyFolder);
    }

    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, OwnerOnlyFile);
        }
    }

    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        // Written beside the target and moved over it, so a reader never sees half a file.
        var temporary = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnlyFile;
        }

        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(bytes);
        }

        RestrictToOwner(temporary);
        File.Move(temporary, path, overwrite: true);
    }
}
