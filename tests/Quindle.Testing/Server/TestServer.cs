using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;
using Quindle.Server;
using Quindle.Server.Cli;

namespace Quindle.Server.Tests;

/// <summary>
/// A real server on a loopback port with its own database: the SQLite file in a temporary folder,
/// or, when QUINDLE_TEST_POSTGRES is set, a PostgreSQL database of that folder's own.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Bundle = "Quindl";
    public const string OtherBundle = "Pebble";
    public const string GetDataPath = "/rizuz/AppProperty/mysql_GetData.php";

    public string Folder { get; }
    public AppServer Server { get; }
    public HttpClient Http { get; }
    /// <summary>The server's log lines.</summary>
    public ConcurrentQueue<string> Log { get; }

    private readonly bool ownsFolder;

    private TestServer(string folder, AppServer server, ConcurrentQueue<string> log, bool ownsFolder)
    {
        this.ownsFolder = ownsFolder;
        Folder = folder;
        Server = server;
        Log = log;
        Http = new HttpClient { BaseAddress = new Uri(server.BaseAddress), Timeout = TimeSpan.FromSeconds(20) };
    }

    public static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quindle-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Starts a server on <paramref name="folder"/> (left in place), or on a new folder deleted at the end.</summary>
    public static async Task<TestServer> StartAsync(Action<ServerOptions> configure = null, string folder = null)
    {
        bool owns = folder == null;
        folder ??= NewFolder();
        var log = new ConcurrentQueue<string>();
        var options = new ServerOptions { DataFolder = folder, Log = log.Enqueue, PostgresConnection = await TestDatabases.ConnectionForAsync(folder) ?? "" };
        configure?.Invoke(options);
        try
        {
            return new TestServer(folder, await AppServer.StartAsync(options), log, owns);
        }
        catch when (owns)
        {
            await DeleteFolderAsync(folder);
            throw;
        }
    }

    /// <summary>Deletes a folder of <see cref="NewFolder"/> and the PostgreSQL database that goes with it.</summary>
    public static async Task DeleteFolderAsync(string folder)
    {
        await TestDatabases.DropAsync(folder);
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The game's form post to the data address; fields in the order given, a name may repeat.</summary>
    public Task<Reply> PostAsync(params (string Name, string Value)[] fields) => PostFormAsync(GetDataPath, fields);

    /// <summary>A URL-encoded form post to <paramref name="path"/>.</summary>
    public async Task<Reply> PostFormAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return await Reply.From(await Http.PostAsync(path, content));
    }

    public async Task<Reply> GetAsync(string path, Action<HttpRequestMessage> edit = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        edit?.Invoke(request);
        return await Reply.From(await Http.SendAsync(request));
    }

    public Task<Reply> PropertyAsync(string bundle = Bundle) => PostAsync(("Mode", "Property"), ("Bundle", bundle));
    public Task<Reply> NewsAsync(string os = "Android", string bundle = Bundle) => PostAsync(("Mode", "Nortification"), ("OS", os), ("Bundle", bundle));

    /// <summary>Runs the operator's command line on this server's database.</summary>
    public async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string postgres = await TestDatabases.ConnectionForAsync(Folder);
        string[] database = postgres == null ? ["--data", Folder] : ["--data", Folder, "--postgres", postgres];
        int code = await OperatorCli.RunAsync([.. database, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    public async Task RunOkAsync(params string[] args)
    {
        var (code, _, err) = await RunAsync(args);
        Assert.True(code == 0, $"{string.Join(' ', args)} -> {code}: {err}");
    }

    /// <summary>A request written byte for byte, so that no client tidies the path first.</summary>
    public async Task<(int Status, string Text)> RawGetAsync(string rawTarget)
    {
        var uri = new Uri(Server.BaseAddress);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"GET {rawTarget} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string text = await reader.ReadToEndAsync();
        int status = int.Parse(text.Split(' ', 3)[1]);
        return (status, text);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (ownsFolder) await DeleteFolderAsync(Folder);
    }
}

/// <summary>
/// The PostgreSQL side of the tests. QUINDLE_TEST_POSTGRES, when set, is a connection string with
/// the right to create databases; each test folder then gets a database of its own, created when
/// a server or a command first needs it and dropped with the folder.
/// </summary>
public static class TestDatabases
{
    public static readonly string Admin = Environment.GetEnvironmentVariable("QUINDLE_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static bool OnPostgres => Admin != null;

    private static readonly ConcurrentDictionary<string, Lazy<Task<string>>> Created = new();

    /// <summary>The database's name for a folder: the same for every server started on it.</summary>
    public static string NameFor(string folder) =>
        "quindle_test_" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(folder))))[..24].ToLowerInvariant();

    /// <summary>The connection string of the folder's database, created on first use; null on a SQLite run.</summary>
    public static async Task<string> ConnectionForAsync(string folder)
    {
        if (Admin == null) return null;
        string name = NameFor(folder);
        return await Created.GetOrAdd(name, n => new Lazy<Task<string>>(() => CreateAsync(n))).Value;
    }

    private static async Task<string> CreateAsync(string name)
    {
        await using (var admin = new NpgsqlConnection(Admin))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin);
            await create.ExecuteNonQueryAsync();
        }
        // Test classes run side by side; a small pool each keeps them within the server's connections.
        return new NpgsqlConnectionStringBuilder(Admin) { Database = name, MaxPoolSize = 25 }.ConnectionString;
    }

    public static async Task DropAsync(string folder)
    {
        if (Admin == null) return;
        string name = NameFor(folder);
        if (!Created.TryRemove(name, out var created)) return;
        try { await created.Value; }
        catch (NpgsqlException) { return; }
        await using var admin = new NpgsqlConnection(Admin);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>A test about the SQLite file itself: skipped on the PostgreSQL run.</summary>
public sealed class SqliteFactAttribute : FactAttribute
{
    public SqliteFactAttribute()
    {
        if (TestDatabases.OnPostgres) Skip = "about the SQLite file";
    }
}

/// <summary>A test about PostgreSQL itself: skipped on the SQLite run.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestDatabases.OnPostgres) Skip = "about PostgreSQL";
    }
}

public sealed record Reply(HttpStatusCode Status, string ContentType, string Body)
{
    public static async Task<Reply> From(HttpResponseMessage response)
    {
        using (response)
        {
            string type = response.Content.Headers.ContentType?.ToString() ?? "";
            return new Reply(response.StatusCode, type, await response.Content.ReadAsStringAsync());
        }
    }

    public JsonElement Json()
    {
        Assert.True(Status == HttpStatusCode.OK, $"{Status}: {Body}");
        using var doc = JsonDocument.Parse(Body);
        return doc.RootElement.Clone();
    }

    /// <summary>The form in which the game recognises a failure.</summary>
    public void AssertError(HttpStatusCode status)
    {
        Assert.Equal(status, Status);
        Assert.Equal("text/plain; charset=utf-8", ContentType);
        Assert.StartsWith("Error: ", Body);
        Assert.DoesNotContain("   at ", Body);
    }
}

/// <summary>One server for a class whose tests only read.</summary>
public sealed class SharedServer : IAsyncLifetime
{
    public TestServer Test { get; private set; }
    public async Task InitializeAsync() => Test = await TestServer.StartAsync();
    public async Task DisposeAsync() => await Test.DisposeAsync();
}

public static class JsonAssert
{
    /// <summary>The object has exactly these keys, in this order, and every value is a JSON string.</summary>
    public static void StringsOnly(JsonElement obj, params string[] keys)
    {
        Assert.Equal(JsonValueKind.Object, obj.ValueKind);
        Assert.Equal(keys, obj.EnumerateObject().Select(p => p.Name));
        foreach (var p in obj.EnumerateObject())
            Assert.True(p.Value.ValueKind == JsonValueKind.String, $"{p.Name} is {p.Value.ValueKind}, not a string");
    }
}
