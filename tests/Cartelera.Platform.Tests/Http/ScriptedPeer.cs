/*
 * Serves scripted raw HTTP answers over loopback so a client can be tested against exact bytes and
 * timing. The constructor starts the listener and an accept loop in the background; each
 * connection gets its own task, which reads one request head, counts it and hands the path, stream
 * and stop token to the script. Dispose cancels that token, which ends the loop and any script
 * that honours it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cartelera.Platform.Tests.Http;

/// <summary>
/// A peer on a free loopback port: each request's path goes to a script that writes the raw answer and may take
/// its time. Counts the requests it saw; closes every connection after its answer.
/// </summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Stream, CancellationToken, Task> _answer;
    private int _requests;

    public ScriptedPeer(Func<string, Stream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Turns each \n into CRLF and adds one more CRLF, so the head must end in a line break for the
    /// blank line before the body to form.
    /// </summary>
    public static Task Write(Stream s, string head, string body = "", CancellationToken cancel = default) =>
        s.WriteAsync(Encoding.UTF8.GetBytes(head.Replace("\n", "\r\n", StringComparison.Ordinal) + "\r\n" + body), cancel).AsTask();

    /// <summary>A redirect answer to <paramref name="location"/>.</summary>
    public static Task Redirect(Stream s, string location, CancellationToken cancel = default) =>
        Write(s, $"HTTP/1.1 302 Found\nLocation: {location}\nContent-Length: 0\nConnection: close\n", string.Empty, cancel);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }

            // Not awaited, so a script that takes its time does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            var head = new StringBuilder();
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                var one = new byte[1];
                if (await stream.ReadAsync(one, _stop.Token) == 0)
                {
                    return;
                }

                head.Append((char)one[0]);
            }

            // Counted before the script writes, so a client that has its answer finds its request
            // in Requests. In GET /x HTTP/1.1 the second word, /x, is the path.
            Interlocked.Increment(ref _requests);
            await _answer(head.ToString().Split(' ')[1], stream, _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }
}
