/*
 * Relays loopback TCP connections to a server through a port the test can shut and reopen, and
 * keeps a service's log lines in memory. The proxy's constructor picks a free port and starts
 * listening; a background loop accepts clients, connects each one onward and starts two copy
 * tasks, one per direction. `Cut` and the accept loop share the list of open sockets under its own
 * lock. `LogLines` stands apart: its loggers append to one locked list that tests read as a
 * snapshot.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Dashway.Tests.Service;

/// <summary>A loopback TCP relay to a server that can be cut (every connection dropped, none taken) and restored on the same port: a network outage on demand.</summary>
internal sealed class TcpProxy : IDisposable
{
    private readonly int target;
    /// <summary>
    /// Holds both ends of each relayed connection, so `Cut` can drop the client's and the server's
    /// side together. Doubles as the lock object.
    /// </summary>
    private readonly List<TcpClient> open = [];
    private TcpListener? _listener;

    public TcpProxy(int target)
    {
        this.target = target;
        Port = LocalService.FreePort();
        Restore();
    }

    public int Port { get; }

    public void Restore()
    {
        var l = new TcpListener(IPAddress.Loopback, Port);
        l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Start();
        _listener = l;
        // The loop works on the local `l`, not on `_listener`, so a loop ended by `Cut` can't pick
        // up the listener of a later `Restore`.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await l.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Stopping the listener makes the pending accept throw; that is how the loop
                    // ends.
                    return;
                }
                var server = new TcpClient();
                try
                {
                    await server.ConnectAsync(IPAddress.Loopback, target);
                }
                catch (SocketException)
                {
                    // With the target down, the client is dropped but the loop goes on, so later
                    // connections work once the target is back.
                    client.Dispose();
                    continue;
                }
                lock (open) open.AddRange([client, server]);
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        });
    }

    private static async Task Pump(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
        // The end of one direction closes both sockets, which also ends the opposite pump. A
        // half-closed connection is therefore not kept open.
        from.Dispose();
        to.Dispose();
    }

    public void Cut()
    {
        // The listener stops before the sockets close, so a client that reconnects at once finds
        // nobody listening.
        _listener?.Stop();
        _listener = null;
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    public void Dispose() => Cut();
}

/// <summary>Log lines of a service under test, kept in memory.</summary>
internal sealed class LogLines : ILoggerProvider
{
    private readonly List<string> _lines = [];

    public string[] Lines
    {
        get
        {
            // Returns a copy, since the service may log from other threads while a test goes
            // through the lines.
            lock (_lines) return [.. _lines];
        }
    }

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose()
    {
    }

    private sealed class Sink(LogLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Lines read like "Warning: text". The category is not kept, and an exception shows
            // only if the formatter writes it.
            lock (owner._lines) owner._lines.Add($"{logLevel}: {formatter(state, exception)}");
        }
    }
}
