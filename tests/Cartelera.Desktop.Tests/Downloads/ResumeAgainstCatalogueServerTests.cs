/*
 * Downloads a 3 MiB media file from a real catalogue server on loopback, breaks the connection
 * partway, then downloads the same link to the same target again. InitializeAsync makes the
 * folders and starts the server before a case runs, and DisposeAsync stops the server before
 * deleting its files. The first downloader works through CuttingHandler, whose CutStream throws
 * once its byte allowance is spent. The second is a fresh one on the default constructor, so what
 * it resumes can only come from what the first left on disk beside the target.
 */
using System.Diagnostics;
using Cartelera.CatalogueServer;
using Cartelera.Platform.Downloads;

namespace Cartelera.Desktop.Tests.Downloads;

/// <summary>A download cut halfway, then resumed from the catalogue server's media files, whose answers carry ETags.</summary>
public sealed class ResumeAgainstCatalogueServerTests : IAsyncLifetime
{
    /// <summary>
    /// 1 MiB, a third of the 3 MiB source, so the cut falls well inside the body.
    /// </summary>
    private const int CutAfter = 1 << 20;
    private readonly string _dir = Directory.CreateTempSubdirectory("cartelera-resume-").FullName;
    private CatalogueServerHost? _server;

    private string Media => Path.Combine(_dir, "media");

    private string Source => Path.Combine(Media, "clip01.mp4");

    private string Target => Path.Combine(_dir, "datos", "capitulo-A-1-1.mp4");

    /// <summary>
    /// The server listens on port 0 and gets its real port at start, so this can only be read after
    /// InitializeAsync.
    /// </summary>
    private string Link => _server!.BaseUrl.GetLeftPart(UriPartial.Authority) + "/media/clip01.mp4";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Media);
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        _server = await CatalogueServerHost.StartAsync(new CatalogueServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(_dir, "catalogue.db"),
            MediaDirectory = Media,
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResume_JoinsOnlyBytesOfOneSource(bool sourceChanges)
    {
        var a = Fill((byte)'A', 3 << 20);
        File.WriteAllBytes(Source, a);
        using (var cutting = new FileDownloader(new CuttingHandler(CutAfter)))
        {
            var first = Wait(cutting.Start(Link, Target));
            Assert.Equal(FileDownloadState.Failed, first.State);
        }

        // Measured before the second run, because an unchanged source must resume from exactly
        // this length.
        long part = new FileInfo(Target + FileDownloader.PartSuffix).Length;
        Assert.True(part >= CutAfter);
        var expected = a;
        if (sourceChanges)
        {
            // Other bytes and 4096 more of them, so a file joined from both sources would show in
            // the final comparison. The write time is pushed ahead too, so it differs even if both
            // writes fall close together.
            expected = Fill((byte)'B', (3 << 20) + 4096);
            File.WriteAllBytes(Source, expected);
            File.SetLastWriteTimeUtc(Source, DateTime.UtcNow.AddMinutes(5));
        }

        using var downloader = new FileDownloader();
        var second = Wait(downloader.Start(Link, Target));

        Assert.True(second.State == FileDownloadState.Completed, second.Error);
        // With the same source the second run continues at the part's length, for example 1048576
        // if just the allowance was written. With a changed source it must start over from 0.
        Assert.Equal(sourceChanges ? 0 : part, second.ResumedFrom);
        Assert.Equal(expected, File.ReadAllBytes(Target));
        Assert.All(FileDownloader.PartFiles(Target), p => Assert.False(File.Exists(p)));
    }

    private static byte[] Fill(byte value, int length)
    {
        var bytes = new byte[length];
        Array.Fill(bytes, value);
        return bytes;
    }

    private static FileDownload Wait(FileDownload d)
    {
        // Any state but Running ends the wait, Failed included, so callers check the outcome
        // themselves. After 30 seconds the test fails instead of hanging.
        var clock = Stopwatch.StartNew();
        while (d.State == FileDownloadState.Running)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, "the download never ended");
            Thread.Sleep(5);
        }

        return d;
    }

    /// <summary>Lets a body through up to a count of bytes, then fails it as a dropped connection would.</summary>
    private sealed class CuttingHandler(int bytes) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            var body = await response.Content.ReadAsStreamAsync(cancellationToken);
            var cut = new StreamContent(new CutStream(body, bytes));
            // New content starts without the original's headers, so they are copied,
            // Content-Length among them: the body then ends short of its announced length. The
            // ETag belongs to the response's own headers and stays in place.
            foreach (var header in response.Content.Headers)
            {
                cut.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }

            response.Content = cut;
            return response;
        }
    }

    private sealed class CutStream(Stream inner, int left) : Stream
    {
        private int _left = left;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Tested before reading, so the full allowance is delivered and only the next read
            // fails. With full reads of 81920 bytes, twelve pass whole, the thirteenth is capped
            // at 65536, and the fourteenth throws.
            if (_left <= 0)
            {
                throw new IOException("connection dropped");
            }

            int n = inner.Read(buffer, offset, Math.Min(count, _left));
            _left -= n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
