using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quindle.Server.Storage;
using Quindle.Server.Web;

namespace Quindle.Server;

/// <summary>
/// The maker's app server and web site, running in this process on Kestrel. The game starts
/// one when no server address is configured; the command line's "serve" runs one until stopped.
/// </summary>
public sealed class AppServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly SqlAppStore store;
    private int stopped;
    // The in-process warm-up uses the app's services: it ends before they go.
    private Task rehearsed = Task.CompletedTask;

    private AppServer(WebApplication app, SqlAppStore store, IReadOnlyList<string> addresses)
    {
        this.app = app;
        this.store = store;
        Addresses = addresses;
        BaseAddress = addresses[0].TrimEnd('/');
    }

    /// <summary>The first address listened on, such as "http://127.0.0.1:40123", without a trailing '/'.</summary>
    public string BaseAddress { get; }

    /// <summary>Every address listened on, with the ports actually bound.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The SQLite file; null when the store is PostgreSQL.</summary>
    public string? DatabasePath => (store as SqliteAppStore)?.DatabasePath;

    /// <summary>Which database the server answers from, for the log (never a password).</summary>
    public string DatabaseDescription => store.Description;

    /// <summary>The warm-up's end, its requests in this process and on a socket (see <see cref="ServerOptions.WarmUp"/>).</summary>
    internal Task WarmedUp { get; private init; } = Task.CompletedTask;

    /// <summary>The store the server answers from, for a test that checks what was recorded.</summary>
    public IAppStore Store => store;

    /// <summary>
    /// Prepares the database (schema, and the seed content when it is new), then listens on
    /// <see cref="ServerOptions.Urls"/> (by default 127.0.0.1 on a free port). Throws
    /// <see cref="ArgumentException"/> for settings that cannot work and
    /// <see cref="InvalidDataException"/> for seed files that do not read.
    /// </summary>
    public static async Task<AppServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        var region = options.Validate();
        var rewards = options.ValidateRewards();
        options.ValidateLimits();
        string content = options.ResolvedContentFolder;
        string pages = Path.GetFullPath(Path.Combine(content, "pages")).TrimEnd(Path.DirectorySeparatorChar);
        var urls = options.ValidateUrls();

        var store = SqlAppStore.Open(options);
        // The seed files and the database are made ready while the web app is built and starts
        // listening (each about a tenth of a second); requests wait at the gate until then.
        var preparing = Task.Run(async () =>
        {
            var seed = SeedContent.Load(content);
            await store.PrepareAsync(seed, ct);
            // Limits lowered since the last run hold from the start, not from the next thousand hits.
            await store.RollUpHitsAsync(ct);
        }, ct);

        WebApplication app;
        try { app = Build(options, region, rewards, content, pages, urls, store, preparing); }
        catch
        {
            await Abandon(preparing, store);
            throw;
        }

        // Routing's first setup and the first routes' code run here, beside Kestrel's start,
        // instead of under the first requests, which all wait for them.
        var rehearsed = options.WarmUp ? Rehearse(app, preparing, options.Log) : Task.CompletedTask;
        try
        {
            await app.StartAsync(ct);
        }
        catch (Exception e)
        {
            await rehearsed;
            await app.DisposeAsync();
            await Abandon(preparing, store);
            // An address taken, or not this machine's, is a setting that cannot work.
            if (e is IOException or System.Net.Sockets.SocketException)
                throw new ArgumentException($"Urls: cannot listen on {string.Join(", ", urls)}: {e.Message}", e);
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList();
        if (addresses is not { Count: > 0 }) addresses = urls.ToList();
        var warming = options.WarmUp ? Task.Run(() => WarmUpAsync(addresses[0], options.Log)) : Task.CompletedTask;
        try
        {
            await preparing;
        }
        catch
        {
            // A seed file that does not read, or a database that cannot be set up, ends the start as before listening.
            await warming;
            await rehearsed;
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        var server = new AppServer(app, store, addresses) { WarmedUp = Task.WhenAll(warming, rehearsed), rehearsed = rehearsed };
        var log = options.Log;
        log?.Invoke($"Quindle server listening on {string.Join(", ", addresses)}; database: {store.Description}");
        // The gate's overflow holds sockets too, for the moment it takes to refuse them.
        int reserve = ServerOptions.FileHandleReserve + ConnectionGate.Overflow;
        if (OpenFileLimit() is { } files && options.MaxConnections + reserve > files)
            log?.Invoke($"Warning: MaxConnections {options.MaxConnections} leaves too few of the {files} files this process may open; "
                + $"keep it under {Math.Max(1, files - reserve)} or raise the limit (ulimit -n)");
        return server;
    }

    /// <summary>The web app on the store, its requests held at the gate until the store is prepared.</summary>
    private static WebApplication Build(ServerOptions options, RegionRules region, Web.RewardSettings rewards, string content,
        string pages, string[] urls, SqlAppStore store, Task preparing)
    {
        // The empty builder reads no settings of its own: what runs is what the options say.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = content,
            ApplicationName = typeof(AppServer).Assembly.GetName().Name,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Past the limit a connection is closed once accepted: those already open go on being served.
            kestrel.Limits.MaxConcurrentConnections = options.MaxConnections;
            kestrel.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(options.KeepAliveSeconds);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HeaderTimeoutSeconds);
        });
        if (options.MaxConnections > 0)
        {
            // Kestrel's limit refuses a connection only after accepting it: the gate keeps the accepted ones bounded.
            builder.Services.AddSingleton<SocketTransportFactory>();
            builder.Services.Replace(ServiceDescriptor.Singleton<IConnectionListenerFactory>(
                services => new ConnectionGate(services.GetRequiredService<SocketTransportFactory>(), options.MaxConnections)));
        }
        builder.Services.AddRoutingCore();
        RateLimits.Add(builder.Services, options);
        builder.Services.AddSingleton<IAppStore>(store);
        builder.Services.AddSingleton<IRewardStore>(store);
        // Embedded in the game, Ctrl+C and SIGTERM belong to the game, not to the server.
        builder.Services.AddSingleton<IHostLifetime, NoSignalsLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        if (options.Log is { } sink)
            builder.Logging.AddProvider(new LineLoggerProvider(sink, options.MaxConnections)).SetMinimumLevel(LogLevel.Warning);

        var app = builder.Build();
        var log = options.Log;
        app.Use((context, next) => Guard(context, next, log));
        app.Use((context, next) => preparing.IsCompletedSuccessfully || context.Request.Path == WarmUpPath
            ? next(context) : AfterPreparing(preparing, context, next));
        FrontDoor.Use(app, region);
        // After the front door: the limits see the forwarded client and apply per route.
        app.UseRateLimiter();
        AppEndpoints.Map(app, region, store);
        PromoEndpoints.Map(app, store);
        PageEndpoints.Map(app, pages, content);
        GameServiceEndpoints.Map(app);
        CollectEndpoints.Map(app);
        RewardEndpoints.Map(app, rewards);
        app.MapGet(WarmUpPath, () => Results.Text("ok", Replies.PlainText));
        // The host would add this itself; here so that the pipeline built for the rehearsal ends in the routes too.
        app.UseEndpoints(_ => { });
        return app;
    }

    /// <summary>
    /// Runs requests that leave nothing behind through a copy of the pipeline in this process, with
    /// no socket: the routes' table and matcher are built and the middleware and first handlers
    /// compiled before a caller waits for them. A failure is only logged: the server answers as well without it.
    /// </summary>
    private static Task Rehearse(WebApplication app, Task preparing, Action<string>? log)
    {
        // Built here, before the host builds its own from the same steps: the two must not run at once.
        var pipeline = ((IApplicationBuilder)app).Build();
        return Task.Run(async () =>
        {
            try
            {
                await Rehearse(pipeline, app.Services, WarmUpPath, null, log);
                // The gate holds these until the store is ready (a start that fails there reports itself).
                await preparing;
                // The game's first questions, which only read: its country, then the common settings.
                await Rehearse(pipeline, app.Services, Web.AppEndpoints.RegionPath, null, log);
                await Rehearse(pipeline, app.Services, Web.AppEndpoints.GetDataPath, "Mode=CommonInfo", log);
            }
            catch (Exception e) when (!preparing.IsFaulted && !preparing.IsCanceled)
            {
                log?.Invoke($"Warm-up in process failed: {e.GetType().Name}: {e.Message}");
            }
            catch (Exception) { }
        });
    }

    /// <summary>A GET, or a form POST when <paramref name="form"/> is given.</summary>
    private static async Task Rehearse(RequestDelegate pipeline, IServiceProvider services, string path, string? form, Action<string>? log)
    {
        await using var scope = services.CreateAsyncScope();
        var context = new DefaultHttpContext { RequestServices = scope.ServiceProvider };
        context.Request.Method = form == null ? HttpMethods.Get : HttpMethods.Post;
        if (form != null)
        {
            context.Request.ContentType = "application/x-www-form-urlencoded";
            context.Request.Body = new MemoryStream(Encoding.ASCII.GetBytes(form));
            context.Request.ContentLength = context.Request.Body.Length;
        }
        context.Request.Scheme = "http";
        context.Request.Host = new HostString("127.0.0.1");
        context.Request.Path = path;
        context.Connection.RemoteIpAddress = IPAddress.Loopback;
        context.Response.Body = Stream.Null;
        await pipeline(context);
        if (context.Response.StatusCode != StatusCodes.Status200OK)
            log?.Invoke($"Warm-up in process: {path} answered {context.Response.StatusCode}");
    }

    /// <summary>
    /// A start given up while the database was still being prepared: the preparation is waited
    /// for before the store closes. Its own error, if any, is the one to report.
    /// </summary>
    private static async Task Abandon(Task preparing, SqlAppStore store)
    {
        try { await preparing; }
        finally { await store.DisposeAsync(); }
    }

    private static async Task AfterPreparing(Task preparing, HttpContext context, RequestDelegate next)
    {
        try { await preparing; }
        catch (Exception) when (!preparing.IsCompletedSuccessfully)
        {
            // The start failed and is being given up (its error is reported there): the store is gone.
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        await next(context);
    }

    // Needs no database, so it goes past the gate while the store is made ready.
    private const string WarmUpPath = "/healthz";

    /// <summary>
    /// One request through the whole pipeline, written on a bare socket; a failure is only logged.
    /// Not through an HTTP client: that client's own first request compiles for some 60 ms before
    /// anything is sent, and the server's compiling should run meanwhile, not after it.
    /// </summary>
    private static async Task WarmUpAsync(string address, Action<string>? log)
    {
        try
        {
            // The address as bound: one on every interface is reached on this machine's own.
            var url = new UriBuilder(address);
            url.Host = url.Host switch
            {
                "0.0.0.0" or "*" or "+" => "127.0.0.1",
                "[::]" => "[::1]",
                var host => host,
            };
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // An address needs no name look-up, which has its own first-use cost.
            string name = url.Uri.DnsSafeHost;
            if (IPAddress.TryParse(name, out var ip)) await socket.ConnectAsync(new IPEndPoint(ip, url.Port), timeout.Token);
            else await socket.ConnectAsync(name, url.Port, timeout.Token);
            var request = Encoding.ASCII.GetBytes($"GET {WarmUpPath} HTTP/1.1\r\nHost: {url.Uri.Authority}\r\nConnection: close\r\n\r\n");
            await socket.SendAsync(request, SocketFlags.None, timeout.Token);
            // The whole reply, up to the server's close; its status line says whether it went through.
            var reply = new MemoryStream();
            var buffer = new byte[1024];
            int read;
            while ((read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token)) > 0 && reply.Length < 64 * 1024)
                reply.Write(buffer, 0, read);
            var text = Encoding.ASCII.GetString(reply.GetBuffer(), 0, (int)reply.Length);
            if (!text.StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal))
                log?.Invoke($"Warm-up request not answered: {(text.Length == 0 ? "no reply" : text.Split('\r')[0])}");
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            // Only time was to be gained: the server answers as well without it.
            log?.Invoke($"Warm-up request not answered: {e.Message}");
        }
    }

    /// <summary>
    /// Every failure answers in the form the game recognises ("Error: ..." as plain text), and
    /// a fault inside the server is logged, never shown to the caller.
    /// </summary>
    private static Task Guard(HttpContext context, RequestDelegate next, Action<string>? log)
    {
        Task running;
        try { running = next(context); }
        catch (Exception e) { running = Task.FromException(e); }
        // Most requests end well at once: they need no wait here.
        if (running.IsCompletedSuccessfully && !NeedsErrorText(context.Response)) return Task.CompletedTask;
        return GuardAsync(context, running, log);
    }

    private static async Task GuardAsync(HttpContext context, Task running, Action<string>? log)
    {
        try
        {
            await running;
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted)
        {
            log?.Invoke($"{context.Request.Method} {context.Request.Path} failed: {e}");
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        if (NeedsErrorText(context.Response))
        {
            context.Response.ContentType = Replies.PlainText;
            await context.Response.WriteAsync("Error: " + ReasonPhrases.GetReasonPhrase(context.Response.StatusCode).ToLowerInvariant());
        }
    }

    private static bool NeedsErrorText(HttpResponse response) =>
        response.StatusCode >= 400 && !response.HasStarted && response.ContentType == null;

    /// <summary>How many files the process may open (the soft limit), where the system says; null elsewhere.</summary>
    private static long? OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                    return long.TryParse(line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], out long soft) ? soft : null;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        try
        {
            await rehearsed;
            await app.StopAsync(ct);
        }
        finally
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private sealed class NoSignalsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class LineLoggerProvider(Action<string> sink, int maxConnections) : ILoggerProvider
    {
        private readonly RefusalCount refusals = new(sink, maxConnections);
        public ILogger CreateLogger(string categoryName) => new LineLogger(sink, categoryName, refusals);
        public void Dispose() { }
    }

    private sealed class LineLogger(Action<string> sink, string category, RefusalCount refusals) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A start that fails is thrown to the caller, who tells it once.
            if (!IsEnabled(logLevel) || eventId.Name == "HostedServiceStartupFaulted") return;
            if (eventId.Name == "ConnectionRejected")
            {
                refusals.Add();
                return;
            }
            sink($"{logLevel} {category}: {formatter(state, exception)}{(exception != null ? " " + exception.Message : "")}");
        }
    }

    /// <summary>
    /// Kestrel warns once for every connection it refuses at the limit; under a flood that is a
    /// line per connection. They are counted instead, and the count told with a refusal at most every ten seconds.
    /// </summary>
    private sealed class RefusalCount(Action<string> sink, int maxConnections)
    {
        private static readonly long Interval = TimeSpan.FromSeconds(10).Ticks;
        private long count, lastTold;

        public void Add()
        {
            long now = DateTime.UtcNow.Ticks, last = Interlocked.Read(ref lastTold);
            Interlocked.Increment(ref count);
            if (now - last < Interval || Interlocked.CompareExchange(ref lastTold, now, last) != last) return;
            sink($"Warning: {Interlocked.Exchange(ref count, 0)} connection(s) refused at the limit of {maxConnections} (MaxConnections)");
        }
    }
}
