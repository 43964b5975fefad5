using System.Net;
using System.Net.Sockets;
using Dashway.DataService;
using Dashway.DataService.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Dashway.Tests.Service;

/// <summary>The real data service started in this process on a free loopback port, on SQLite in a temp folder or on a given PostgreSQL database.</summary>
internal sealed class LocalService : IDisposable
{
    private readonly string? dataDir;

    public LocalService(string? postgres = null, int requestsPerMinute = 600, Action<ServiceOptions>? configure = null, Action<WebApplicationBuilder>? builder = null)
    {
        var options = new ServiceOptions { RequestsPerMinute = requestsPerMinute };
        configure?.Invoke(options);
        if (postgres is null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "dashway-ds-" + Guid.NewGuid().ToString("N"));
            options.DataDirectory = dataDir;
        }
        else
        {
            options.PostgresConnection = postgres;
        }
        App = DataServiceApp.Build(options, "http://127.0.0.1:0", builder);
        App.StartAsync().GetAwaiter().GetResult();
        var address = App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public WebApplication App { get; }

    /// <summary>The SQLite folder (null on PostgreSQL).</summary>
    public string? DataDirectory => dataDir;

    /// <summary>The service's address, as --server takes it.</summary>
    public string BaseUrl { get; }

    public RankStore Store => App.Services.GetRequiredService<RankStore>();

    public EventSink Events => App.Services.GetRequiredService<EventSink>();

    public void Dispose()
    {
        App.StopAsync().GetAwaiter().GetResult();
        ((IAsyncDisposable)App).DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (dataDir is null) return;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
