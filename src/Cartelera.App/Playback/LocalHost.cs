using System.Globalization;
using System.Net;
using Cartelera.App.Catalogue;
using Cartelera.App.Common;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Server;
using Cartelera.Platform.Storage;

namespace Cartelera.App.Playback;

/// <summary>
/// A small HTTP server on the loopback address that serves the current chapter's file from the private data
/// directory to players on the same device: the whole file, or the one byte range a request asks for, as a
/// partial-content response. It listens from the creation step until the disable step, on a background thread,
/// and sends each response from a pool worker; those threads share only <see cref="httpResponses"/>, under one
/// mutex. A response that cannot be completed is cut, never ended as if whole.
/// </summary>
public sealed partial class LocalHost : Component
{
    public const string DefaultUrl = AppSettings.DefaultLocalFileServerUrl;
    public const int BufferSize = 65536;

    public string url = DefaultUrl;
    public SeriesList? seriesList;
    public readonly List<IHttpResponse?> httpResponses = new();
    public Thread? listeningThread;

    private readonly object _gate = new();

    private IHttpListener? _listener;
    private bool _stopped;
    private DiagnosticLog? _log;
    private FileStore? _files;
    private IHttpServerFacility? _server;
    private LocalHostContentTypes? _types;

    /// <summary>File extension (dot included) to content type, letter case ignored; one table per running app.</summary>
#pragma warning disable IDE1006 // The content-type table keeps the name the file server's code knows it by.
    public IReadOnlyDictionary<string, string> mimeDic => Runtime.Shared<LocalHostContentTypes>().mimeDic;
#pragma warning restore IDE1006

    private DiagnosticLog ThreadLog => _log ?? throw new InvalidOperationException("LocalHost has not been created.");

    protected override void OnCreate()
    {
        // The background threads must not reach the screen, which may be gone before they end.
        _log = Log;
        _files = Runtime.Files;
        _server = Runtime.Services.HttpServer;
        _types = Runtime.Shared<LocalHostContentTypes>();

        Runtime.Device.RunInBackground(true);
        string link = new SeriesList(Runtime).GetChapterLink();
        string path = _files.Combine(_files.PrivateDataPath, link);
        Log.Line(path.Replace("/", "\\", StringComparison.Ordinal));

        // The link comes from the catalogue server: only a file inside the private data directory is served.
        string? safe = LocalFilePath.Resolve(_files.PrivateDataPath, link);
        if (safe is null)
        {
            Log.Warning("Refused file outside the private data directory: " + link);
            return;
        }

        if (!VideoFileName.IsVideo(safe))
        {
            Log.Warning("Refused file that is not a video: " + link);
            return;
        }

        if (_server is null)
        {
            Log.Warning("No HTTP server facility: nothing is served");
            return;
        }

        StartHttpServer(safe);
    }

    protected override void OnDisable()
    {
        StopHttpServer();
        DisconnectClients();
    }

    public void StartHttpServer(string dataPath)
    {
        // Listening begins here, on the main thread: the player of this screen may ask in its first frame, before
        // a new thread has run at all, and a refused first request fails the video.
        if (TryListen() is null)
        {
            return;
        }

        listeningThread = new Thread(() => ListenToClient(dataPath)) { IsBackground = true, Name = "LocalHost" };
        listeningThread.Start();
    }

    /// <summary>The started listener (made and started now when there is none yet), or null with a warning when it cannot start.</summary>
    private IHttpListener? TryListen()
    {
        lock (_gate)
        {
            if (_listener is not null)
            {
                return _listener;
            }
        }

        IHttpListener? listener = null;
        try
        {
            listener = _server!.CreateListener();
            listener.AddPrefix(url);

            // Started under the mutex, so a stop on the main thread is never overtaken by a late start.
            lock (_gate)
            {
                if (_stopped)
                {
                    listener.Dispose();
                    return null;
                }

                _listener = listener;
                listener.Start();
                return listener;
            }
        }
        catch (Exception e)
        {
            // Typically the port is taken; an exception must not leave a background thread and end the app.
            lock (_gate)
            {
                _listener = null;
            }

            listener?.Dispose();
            ThreadLog.Warning("Could not listen on " + url + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Runs on the listening thread: accepts requests until the listener is stopped.</summary>
    public void ListenToClient(string path)
    {
        var log = ThreadLog;
        int port;
        IHttpListener? listener;
        try
        {
            port = new Uri(url).Port;
        }
        catch (UriFormatException e)
        {
            log.Warning("Could not listen on " + url + ": " + e.Message);
            return;
        }

        listener = TryListen();
        if (listener is null)
        {
            return;
        }

        log.Line("Listening to Client");
        while (true)
        {
            IHttpContext context;
            try
            {
                context = listener.Accept();
            }
            catch (Exception e)
            {
                if (!Volatile.Read(ref _stopped))
                {
                    log.Warning("Listening ended: " + e.Message);
                }

                return;
            }

            IPEndPoint client = context.RemoteEndPoint;
            log.Warning("New Client Connected: " + client.Address + ":" + client.Port.ToString(CultureInfo.InvariantCulture));
            if (!IPAddress.IsLoopback(client.Address))
            {
                log.Warning("Refused Client: " + client);
                Refuse(context.Response);
                continue;
            }

            if (!LoopbackHostName.Accepts(context.GetHeader("Host"), port))
            {
                log.Warning("Refused Host: " + context.GetHeader("Host"));
                Refuse(context.Response);
                continue;
            }

            var data = new ServerParamData(context, path);
            _server!.QueueWork(() => RunInNewThread(data));
        }
    }

    /// <summary>Runs on a pool worker.</summary>
    public void RunInNewThread(ServerParamData ctx)
    {
        try
        {
            WriteFile(ctx.context, ctx.path);
        }
        catch (Exception e)
        {
            // A client gone mid-copy, a read error or a disconnect: the client must see the response fail, and an
            // exception on a pool thread would end the app.
            ctx.context.Response.Abort();
            ThreadLog.Line("Client write ended: " + e.Message);
        }
    }

    /// <summary>
    /// Runs on a pool worker: answers with the whole file or the one range asked for, as a 206 response, or 416
    /// for a range beyond the file; HTTP/1.1 in chunks of one read each, HTTP/1.0 with a Content-Length.
    /// </summary>
    public void WriteFile(IHttpContext ctx, string path)
    {
        var response = ctx.Response;
        int entry;
        lock (_gate)
        {
            entry = httpResponses.Count;
            httpResponses.Add(response);
            if (_stopped)
            {
                // Queued before the stop and started after the disconnect pass: nothing outlives the screen.
                response.Abort();
                httpResponses[entry] = EndedResponse.Instance;
                return;
            }
        }

        try
        {
            Send(ctx, path, response, entry);
        }
        finally
        {
            // Whole, refused or cut, it has ended: its entry keeps only its place for the disconnect pass, and
            // nothing of the response (socket, buffers) outlives it.
            lock (_gate)
            {
                httpResponses[entry] = EndedResponse.Instance;
            }
        }
    }

    private void Send(IHttpContext ctx, string path, IHttpResponse response, int entry)
    {

        var files = _files!;
        Stream file;
        try
        {
            if (LocalFilePath.HasLinkBelow(Path.TrimEndingDirectorySeparator(Path.GetFullPath(files.PrivateDataPath)) + Path.DirectorySeparatorChar, path))
            {
                ThreadLog.Warning("Refused file outside the private data directory: " + path);
                response.Abort();
                return;
            }

            file = files.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ThreadLog.Warning("Could not open the file: " + e.Message);
            response.Abort();
            return;
        }

        using (file)
        {
            long length = file.Length;
            string type = _types!.For(files.GetExtension(files.GetFileName(path)));
            var range = LocalHostRange.For(ctx.GetHeader("Range"), length);
            string total = length.ToString(CultureInfo.InvariantCulture);

            response.AddHeader("Content-Type", type);
            response.AddHeader("Accept-Ranges", "bytes");
            if (range.Kind == LocalHostRangeKind.Unsatisfiable)
            {
                response.StatusCode = 416;
                response.AddHeader("Content-Range", "bytes */" + total);
                response.ContentLength64 = 0;
                Finish(response, entry);
                return;
            }

            // HTTP/1.1 does not allow a Content-Length beside chunked transfer; HTTP/1.0 has no chunked transfer.
            if (ctx.Version == "1.0")
            {
                response.ContentLength64 = range.Count;
            }
            else
            {
                response.SendChunked = true;
            }

            response.StatusCode = 206;
            response.AddHeader(
                "Content-Range",
                "bytes " + range.First.ToString(CultureInfo.InvariantCulture) + "-" + range.Last.ToString(CultureInfo.InvariantCulture) + "/" + total);

            if (ctx.Method != "HEAD")
            {
                Copy(file, range, response);
            }

            Finish(response, entry);
        }
    }

    public void StopHttpServer()
    {
        IHttpListener? listener;
        lock (_gate)
        {
            _stopped = true;
            listener = _listener;
        }

        if (listeningThread is null || !listeningThread.IsAlive)
        {
            return;
        }

        // Stopping never waits on a client: it releases the blocked wait for the next request and cuts any
        // request not yet taken.
        try
        {
            listener?.StopListening();
        }
        catch (Exception e)
        {
            Log.Line("Listener stop ended: " + e.Message);
        }

        Log.Warning("Listening Thread Stopped!");
    }

    public void DisconnectClients()
    {
        lock (_gate)
        {
            foreach (var response in httpResponses)
            {
                if (response is null)
                {
                    continue;
                }

                if (response is EndedResponse)
                {
                    // Already ended: closing it again would have no effect.
                }
                else
                {
                    // Still copying, or never begun: cut, so the client does not take a part for the whole file.
                    response.Abort();
                }

                Log.Warning("Disconnected Client!");
            }
        }
    }

    private static void Copy(Stream file, LocalHostRange range, IHttpResponse response)
    {
        if (range.First > 0)
        {
            file.Seek(range.First, SeekOrigin.Begin);
        }

        var body = response.Body;
        var buffer = new byte[BufferSize];
        long left = range.Count;
        while (left > 0)
        {
            int read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0)
            {
                throw new IOException("The file ended before the bytes announced.");
            }

            body.Write(buffer, 0, read);
            body.Flush();
            left -= read;
        }
    }

    private void Finish(IHttpResponse response, int entry)
    {
        lock (_gate)
        {
            if (_stopped && httpResponses[entry] == response)
            {
                // The disconnect pass has cut it already, or is about to.
                response.Abort();
                throw new IOException("disconnected");
            }
        }

        response.Close();

        // The response is complete: neither of these reaches the client.
        try
        {
            response.StatusCode = 200;
            response.StatusDescription = "OK";
        }
        catch (InvalidOperationException)
        {
            // Headers have gone out; the status can no longer change.
        }

        response.Close();
    }

    private static void Refuse(IHttpResponse response)
    {
        try
        {
            response.StatusCode = 403;
            response.ContentLength64 = 0;
        }
        catch (InvalidOperationException)
        {
            // Nothing more to tell this client.
        }

        response.Close();
    }
}
