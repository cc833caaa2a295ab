using System.Globalization;
using System.Net;
using Cartelera.App.Catalogue;
using Cartelera.Platform.Diagnostics;
using Cartelera.Platform.Screens;
using Cartelera.Platform.Server;
using Cartelera.Platform.Storage;

namespace Cartelera.App.Playback;

/// <summary>
/// A small HTTP server on the loopback address that serves the current chapter's file from the private data
/// directory to players on the same device. Every request gets the whole file as one partial-content
/// response. It listens from the creation step until the disable step, on a background thread, and sends
/// each response from a pool worker; those threads share only <see cref="httpResponses"/>, under one mutex.
/// </summary>
public sealed partial class LocalHost : Component
{
    public const string DefaultUrl = "http://127.0.0.1:8080/";
    public const int BufferSize = 65536;

    public string url = DefaultUrl;
    public SeriesList? seriesList;
    public readonly List<IHttpResponse?> httpResponses = new();
    public Thread? listeningThread;

    private readonly object _gate = new();

    // Responses whose body has begun but not ended. Closing one writes to its client, which blocks while that
    // client reads nothing, so their own workers close them at their next chunk, never the main thread.
    private readonly HashSet<IHttpResponse> _copying = new();
    private readonly HashSet<IHttpResponse> _disconnected = new();
    private IHttpListener? _listener;
    private bool _stopped;
    private DiagnosticLog? _log;
    private FileStore? _files;
    private IHttpServerFacility? _server;
    private LocalHostContentTypes? _types;

    /// <summary>File extension (dot included) to content type, letter case ignored; one table per running app.</summary>
    public IReadOnlyDictionary<string, string> mimeDic => Runtime.Shared<LocalHostContentTypes>().mimeDic;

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
        listeningThread = new Thread(() => ListenToClient(dataPath)) { IsBackground = true, Name = "LocalHost" };
        listeningThread.Start();
    }

    /// <summary>Runs on the listening thread: accepts requests until the listener is stopped.</summary>
    public void ListenToClient(string path)
    {
        var log = ThreadLog;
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
                    return;
                }

                _listener = listener;
                listener.Start();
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
            log.Warning("Could not listen on " + url + ": " + e.Message);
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
            // A client gone mid-copy or a disconnect ends this one response; an exception on a pool
            // thread would end the app.
            ThreadLog.Line("Client write ended: " + e.Message);
        }
    }

    /// <summary>Runs on a pool worker: sends the whole file as one 206 response, chunk by chunk.</summary>
    public void WriteFile(IHttpContext ctx, string path)
    {
        var response = ctx.Response;
        lock (_gate)
        {
            httpResponses.Add(response);
            if (_stopped)
            {
                // Queued before the stop and started after the disconnect pass: nothing outlives the screen.
                response.Close();
                return;
            }
        }

        var files = _files!;
        Stream file;
        try
        {
            if (LocalFilePath.HasLinkBelow(Path.TrimEndingDirectorySeparator(Path.GetFullPath(files.PrivateDataPath)) + Path.DirectorySeparatorChar, path))
            {
                ThreadLog.Warning("Refused file outside the private data directory: " + path);
                return;
            }

            file = files.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        using (file)
        {
            long length = file.Length;
            string type = _types!.For(files.GetExtension(files.GetFileName(path)));

            lock (_gate)
            {
                if (_stopped)
                {
                    response.Close();
                    return;
                }

                _copying.Add(response);
            }

            // No Content-Length: with chunked transfer HTTP/1.1 does not allow both.
            response.AddHeader("Content-Type", type);
            response.SendChunked = true;
            response.StatusCode = 206;
            response.AddHeader(
                "Content-Range",
                "bytes 0-" + (length - 1).ToString(CultureInfo.InvariantCulture) + "/" + length.ToString(CultureInfo.InvariantCulture));

            var body = response.Body;
            var buffer = new byte[BufferSize];
            int read;
            while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_gate)
                {
                    if (_disconnected.Contains(response))
                    {
                        response.Close();
                        ThreadLog.Line("Client write ended: disconnected");
                        return;
                    }
                }

                body.Write(buffer, 0, read);
                body.Flush();
            }

            body.Close();
            lock (_gate)
            {
                _copying.Remove(response);
            }

            // The response is complete: neither of these reaches the client.
            try
            {
                response.StatusCode = 200;
                response.StatusDescription = "OK";
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
            {
                // Headers have gone out; the status can no longer change.
            }

            response.Close();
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

        // Stopping the listener ends its open responses, which blocks while a client reads nothing, so it
        // runs on a worker; the blocked wait for the next request is released by it.
        if (listener is not null)
        {
            _server!.QueueWork(() =>
            {
                try
                {
                    listener.Stop();
                }
                catch (Exception e)
                {
                    ThreadLog.Line("Listener stop ended: " + e.Message);
                }
            });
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

                if (_copying.Remove(response))
                {
                    _disconnected.Add(response);
                }
                else
                {
                    try
                    {
                        response.StatusDescription = "Server done";
                    }
                    catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
                    {
                        // Already sent or closed.
                    }

                    response.Close();
                }

                Log.Warning("Disconnected Client!");
            }
        }
    }

    private static void Refuse(IHttpResponse response)
    {
        try
        {
            response.StatusCode = 403;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // Nothing more to tell this client.
        }

        response.Close();
    }
}
