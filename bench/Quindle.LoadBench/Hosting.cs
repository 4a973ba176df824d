using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quindle.Server;
using Quindle.Server.Storage;

namespace Quindle.LoadBench;

/// <summary>The reward service's clock: it stands still, and the benchmark moves it a day at a time between rounds.</summary>
internal sealed class BenchClock(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    /// <summary>The service's day: the date in Tokyo (UTC+9 all year), as the server names it.</summary>
    public string Day => GetUtcNow().ToOffset(TimeSpan.FromHours(9)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

/// <summary>A database the server runs on: SQLite in a new folder, or a PostgreSQL connection string.</summary>
internal sealed record Database(string Name, string? Postgres, int Instances);

/// <summary>One or more server instances on one database, in this process, each on its own loopback port.</summary>
internal sealed class Deployment : IAsyncDisposable
{
    private readonly string? folder;

    private Deployment(Database database, IReadOnlyList<AppServer> servers, BenchClock clock, string? folder)
    {
        Database = database;
        Servers = servers;
        Clock = clock;
        this.folder = folder;
    }

    public Database Database { get; }
    public IReadOnlyList<AppServer> Servers { get; }
    public BenchClock Clock { get; }

    /// <summary>The store to read the results back from (every instance shares it).</summary>
    public IRewardStore Rewards => (IRewardStore)Servers[0].Store;

    /// <summary>The instance client <paramref name="i"/> talks to: the clients are spread over them in turn.</summary>
    public string BaseOf(int i) => Servers[i % Servers.Count].BaseAddress;

    /// <summary>
    /// Starts the instances with room for <paramref name="clients"/> connections: each client holds
    /// one open, and past the server's connection limit the rest would be refused and measured as
    /// errors, not as the cost of the requests.
    /// </summary>
    public static async Task<Deployment> StartAsync(Database database, int clients, Action<string> log)
    {
        // Noon in Tokyo, so that the reward day is far from its midnight.
        var clock = new BenchClock(new DateTimeOffset(2030, 1, 1, 3, 0, 0, TimeSpan.Zero));
        string? folder = database.Postgres == null ? Directory.CreateTempSubdirectory("quindle-load").FullName : null;
        var servers = new List<AppServer>();
        try
        {
            for (int i = 0; i < database.Instances; i++)
            {
                // Every simulated player comes from the loopback's one address: the per-client rates would refuse most of them.
                var options = new ServerOptions { Clock = clock, Log = log, SignUpsPerHour = 0, HitsPerMinute = 0 };
                options.MaxConnections = MaxConnectionsFor(clients);
                if (folder != null) options.DataFolder = folder;
                else options.PostgresConnection = database.Postgres!;
                servers.Add(await AppServer.StartAsync(options));
            }
        }
        catch
        {
            foreach (var s in servers) await s.DisposeAsync();
            if (folder != null) Directory.Delete(folder, true);
            throw;
        }
        return new Deployment(database, servers, clock, folder);
    }

    /// <summary>The connection limit of each instance: its default, or room for every client.</summary>
    public static int MaxConnectionsFor(int clients) => Math.Max(new ServerOptions().MaxConnections, clients);

    /// <summary>The PostgreSQL server's version and durability settings, which the figures depend on.</summary>
    public static async Task<string> DescribePostgresAsync(string connection)
    {
        await using var source = Npgsql.NpgsqlDataSource.Create(connection);
        var parts = new List<string>();
        foreach (var setting in new[] { "server_version", "fsync", "synchronous_commit", "max_connections" })
        {
            await using var command = source.CreateCommand("SHOW " + setting);
            parts.Add($"{setting} {await command.ExecuteScalarAsync()}");
        }
        var pool = new Npgsql.NpgsqlConnectionStringBuilder(connection).MaxPoolSize;
        return string.Join(", ", parts) + $"; {pool} connections a server instance at most";
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in Servers) await s.DisposeAsync();
        if (folder != null)
        {
            try { Directory.Delete(folder, true); }
            catch (IOException e) { Console.WriteLine($"  note: {folder} left behind: {e.Message}"); }
        }
    }
}

/// <summary>
/// The ceiling: Kestrel built as the server builds it, with one endpoint that answers a constant
/// text, and none of the server's steps before the routes (its guard, front door, rate limiter).
/// </summary>
internal sealed class CeilingHost : IAsyncDisposable
{
    public const string Body = "ok";
    private readonly WebApplication app;

    private CeilingHost(WebApplication app, string baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    public static async Task<CeilingHost> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        // Bytes made once, written by a plain request delegate: the least a reply through routing
        // costs, as the start-up endpoints answer too.
        byte[] body = System.Text.Encoding.UTF8.GetBytes(Body);
        app.MapGet("/", context =>
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body, 0, body.Length);
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new CeilingHost(app, address);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
