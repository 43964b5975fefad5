/*
 * Serves canned replies to the transfer tests from a background task started in the constructor.
 * Each connection carries one request: it is read, its body recorded, and the reply function's
 * bytes are written before the connection closes. Unanswered connections stay open until Dispose,
 * which also ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dashway.Host.Tests.Net;

/// <summary>
/// A one-connection-at-a-time HTTP server on 127.0.0.1 for the transfer tests. The reply function
/// gets the method and body and returns the raw bytes to send (status line included), or null to
/// accept and never answer.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Holding these clients keeps their connections open, so the other end sees silence and not a
    /// close.
    /// </summary>
    private readonly List<TcpClient> _held = new();

    public TinyHttpServer(Func<string, byte[], byte[]?> reply)
    {
        _listener.Start();
        // Port 0 lets the system choose, so the real port can be read only after Start.
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(() => ServeAsync(reply));
    }

    public string Url { get; }

    /// <summary>Bodies of the requests received, in order.</summary>
    public List<byte[]> Bodies { get; } = new();

    /// <summary>
    /// Without the length header the body ends where the connection closes, which works because
    /// ServeAsync disposes the client after writing.
    /// </summary>
    public static byte[] Reply(int status, byte[] body, bool withLength = true)
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nConnection: close\r\n" +
                   (withLength ? $"Content-Length: {body.Length}\r\n" : "") + "\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    private async Task ServeAsync(Func<string, byte[], byte[]?> reply)
    {
        // Cancelling or stopping the listener surfaces as one of the exceptions caught below,
        // which is the normal way out of this loop.
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var stream = client.GetStream();
                var (method, body) = await ReadRequestAsync(stream);
                // Recorded before the reply is sent, so a test that has its reply will find the
                // body here.
                lock (Bodies) Bodies.Add(body);
                var answer = reply(method, body);
                if (answer is null)
                {
                    lock (_held) _held.Add(client);
                    continue;
                }
                try
                {
                    await stream.WriteAsync(answer, _stop.Token);
                }
                catch (IOException)
                {
                    // The client gave up (size limit): fine.
                }
                client.Dispose();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    /// <summary>
    /// Reads the head one byte at a time so that it stops exactly after the blank line and leaves
    /// the body in the stream.
    /// </summary>
    private static async Task<(string Method, byte[] Body)> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // The count check comes first because indexing four from the end would throw on a shorter
        // buffer.
        while (buffer.Count < 4 || !(buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) break;
            buffer.Add(one[0]);
        }
        var head = Encoding.ASCII.GetString(buffer.ToArray());
        int length = 0;
        foreach (var line in head.Split("\r\n"))
        {
            // 15 is the length of "Content-Length:". Without that header the length stays 0 and
            // the body is empty, as for a GET.
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
        }
        var body = new byte[length];
        int read = 0;
        // One read may return less than asked for, so it repeats until the body is full or the
        // peer closes.
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return (head.Split(' ')[0], body);
    }

    public void Dispose()
    {
        // Cancelling ends a waiting accept or write before the listener and the held clients are
        // closed.
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (var c in _held) c.Dispose();
        }
    }
}
