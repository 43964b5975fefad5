using System.Net;
using System.Net.Sockets;
using Dashway.DataService;
using Dashway.DataService.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Dashway.Tests.Service;

/// <summary>The real data service started in this process on a free loopback port, on SQLite in a temp folder or on a given PostgreSQL database.</summary>
internal sealed class LocalService : IDisposable
{
    private readonly string? _dataDir;

    // port: a given loopback port (a service that comes back where the game already looks); 0 picks a free one.
    public LocalService(string? postgres = null, int requestsPerMinute = 600, Action<ServiceOptions>? configure = null, int port = 0, string? dataDirectory = null, Action<WebApplicationBuilder>? builder = null)
    {
        // Verifiers run in the tests' own process, when the test says (Verify), not as a program beside the service.
        var options = new ServiceOptions { RequestsPerMinute = requestsPerMinute, Verifier = ServiceOptions.NoVerifier };
        configure?.Invoke(options);
        if (postgres is null)
        {
            _dataDir = dataDirectory is null ? Path.Combine(Path.GetTempPath(), "dashway-ds-" + Guid.NewGuid().ToString("N")) : null;
            options.DataDirectory = dataDirectory ?? _dataDir!;
        }
        else
        {
            options.PostgresConnection = postgres;
        }
        App = DataServiceApp.Build(options, "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), builder);
        // Every message request as it arrived (its key and a hash of its body) and the status it got.
        App.Use(async (ctx, next) =>
        {
            ctx.Request.EnableBuffering();
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            ctx.Request.Body.Position = 0;
            await next(ctx);
            var path = ctx.Request.Path.Value ?? "";
            _requests.Enqueue((path[(path.LastIndexOf('a') + 1)..], Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(ms.ToArray())), ctx.Response.StatusCode));
        });
        App.StartAsync().GetAwaiter().GetResult();
        var address = App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public WebApplication App { get; }

    /// <summary>The SQLite folder (null on PostgreSQL).</summary>
    public string? DataDirectory => _dataDir;

    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Key, string Body, int Status)> _requests = new();

    /// <summary>Every request in arrival order: the key (the path's tail), a hash of the body and the answer's status.</summary>
    public IReadOnlyList<(string Key, string Body, int Status)> Requests => _requests.ToArray();

    /// <summary>The service's address, as --server takes it.</summary>
    public string BaseUrl { get; }

    public RankStore Store => App.Services.GetRequiredService<RankStore>();

    public EventSink Events => App.Services.GetRequiredService<EventSink>();

    public RunQueue Runs => Store.Runs;

    /// <summary>Plays every queued run again in this process (no game may be running in it then: the game's statics are shared) and returns how many were judged.</summary>
    public int Verify(TextWriter? log = null) => new Dashway.Verifier.RunVerifier(Runs, null, "test", log: log, levels: Store.Levels).Drain();

    /// <summary>As <see cref="Verify"/>, the published world levels too (proved again, then listed or refused).</summary>
    public int VerifyAll(TextWriter? log = null) => new Dashway.Verifier.RunVerifier(Runs, null, "test", log: log, levels: Store.Levels).Drain();

    public void Dispose()
    {
        App.StopAsync().GetAwaiter().GetResult();
        ((IAsyncDisposable)App).DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_dataDir is null) return;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Binds to port 0 to learn a free number, then lets go of it so that the caller can bind it.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
