using System.Net;
using Microsoft.Extensions.Configuration;

namespace Quindle.Server;

/// <summary>
/// Everything the server needs to run. The command line fills it from configuration
/// (appsettings.json, QUINDLE_SERVER_ environment variables, command-line switches); the game
/// fills it in code when it starts the server embedded.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Where the database lives unless <see cref="DatabasePath"/> says otherwise.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder;

    /// <summary>The SQLite file; by default "quindle-server.db" in <see cref="DataFolder"/>.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// A PostgreSQL connection string ("Host=...;Database=...;Username=...;Password=..."). Set, the
    /// store is that database, which several instances may share; empty, the SQLite file.
    /// </summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>The seed files and pages; by default the "content" folder beside the server's assembly.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Addresses to listen on, separated by ';'. Port 0 takes a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Peers (addresses or networks such as 10.0.0.0/8) whose country header is believed.</summary>
    public List<string> TrustedProxies { get; set; } = new();

    /// <summary>The request header in which a trusted proxy tells the caller's country.</summary>
    public string CountryHeader { get; set; } = "X-Country-Code";

    /// <summary>The country answered when none is known; empty lets the game use its own time-zone rule.</summary>
    public string DefaultCountry { get; set; } = "";

    /// <summary>Where the reward-point service and its portal live, such as "/zelvo/"; the game's reward service address is the server's address followed by it.</summary>
    public string RewardBasePath { get; set; } = "/zelvo/";

    /// <summary>The time zone whose midnight begins the reward missions' day (an IANA or Windows id).</summary>
    public string RewardTimeZone { get; set; } = DefaultRewardTimeZone;

    public const string DefaultRewardTimeZone = "Asia/Tokyo";

    /// <summary>The scheme of the links by which the portal's pages send messages to the game.</summary>
    public string RewardMessageScheme { get; set; } = "quindle";

    /// <summary>Failed sign-ins one address (an IPv6 /64) may have on one name within 5 minutes; more wait. Other addresses still may sign in.</summary>
    public int SignInFailuresPerName { get; set; } = 5;

    /// <summary>Failed sign-ins one address (an IPv6 /64) may have on all names together within 5 minutes.</summary>
    public int SignInFailuresPerAddress { get; set; } = 20;

    /// <summary>The clock of the reward missions' day, sign-in limits and token ages; tests move it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Connections served at once; the next few (the gate's overflow) are closed as soon as they
    /// are accepted, and the rest wait in the kernel's backlog. Each holds a file handle; the
    /// runtime and the database take up to about <see cref="FileHandleReserve"/> more, so the
    /// default leaves room inside the common file limit of 1024.
    /// </summary>
    public int MaxConnections { get; set; } = 500;

    /// <summary>
    /// The file handles the server needs besides its connections: about 180 for the runtime, and
    /// for the database a hundred pooled PostgreSQL connections or SQLite's readers (as many as
    /// run at once, two handles each).
    /// </summary>
    public const int FileHandleReserve = 400;

    /// <summary>How long an idle kept-alive connection is held open, in seconds.</summary>
    public int KeepAliveSeconds { get; set; } = 30;

    /// <summary>How long a client has to send a request's headers, in seconds.</summary>
    public int HeaderTimeoutSeconds { get; set; } = 10;

    /// <summary>Portal accounts made by one client (address) in an hour; 0: no limit.</summary>
    public int SignUpsPerHour { get; set; } = 20;

    /// <summary>Analytics hits taken from one client (address) in a minute; 0: no limit.</summary>
    public int HitsPerMinute { get; set; } = 120;

    /// <summary>Days an analytics hit is kept as sent before it is rolled up into the day's counts; 0: no age limit.</summary>
    public int HitDays { get; set; } = 30;

    /// <summary>Analytics hits kept as sent; beyond it the oldest are rolled up into the day's counts. 0: no limit.</summary>
    public int MaxHits { get; set; } = 250_000;

    /// <summary>Receives the server's log lines (warnings and faults; start and stop). Null: no log.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Runs the first routes' reads through the pipeline in process while Kestrel starts, then sends
    /// the server one request of its own on a socket once it listens: the first request of a process
    /// costs a tenth of a second or more of loading and compiling the server's side, which then runs
    /// before and beside the game's first requests instead of under them.
    /// </summary>
    public bool WarmUp { get; set; }

    public static string DefaultDataFolder
    {
        get
        {
            // Without DoNotVerify a home whose data folder is not made yet gives "", and the
            // database would land beside the program.
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
            return Path.Combine(root, "Quindle", "server");
        }
    }

    public string ResolvedDatabasePath =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(DatabasePath) ? Path.Combine(DataFolder, "quindle-server.db") : DatabasePath);

    public string ResolvedContentFolder =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(ContentFolder) ? Path.Combine(AppContext.BaseDirectory, "content") : ContentFolder);

    /// <summary>Environment variables that set a value start with this, e.g. QUINDLE_SERVER_TrustedProxies.</summary>
    public const string EnvironmentPrefix = "QUINDLE_SERVER_";

    /// <summary>Short command-line switches and the settings they set.</summary>
    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["--urls"] = "Urls",
        ["--data"] = "Data",
        ["--database"] = "Database",
        ["--postgres"] = "Postgres",
        ["--content"] = "Content",
        ["--trusted-proxies"] = "TrustedProxies",
        ["--country-header"] = "CountryHeader",
        ["--default-country"] = "DefaultCountry",
        ["--reward-path"] = "RewardBasePath",
        ["--reward-time-zone"] = "RewardTimeZone",
        ["--reward-scheme"] = "RewardMessageScheme",
        ["--max-connections"] = "MaxConnections",
        ["--keep-alive"] = "KeepAliveSeconds",
        ["--header-timeout"] = "HeaderTimeoutSeconds",
        ["--signups-per-hour"] = "SignUpsPerHour",
        ["--hits-per-minute"] = "HitsPerMinute",
        ["--hit-days"] = "HitDays",
        ["--max-hits"] = "MaxHits",
        ["--signin-failures-per-name"] = "SignInFailuresPerName",
        ["--signin-failures-per-address"] = "SignInFailuresPerAddress",
    };

    /// <summary>Reads the settings: appsettings.json beside the program, then environment variables, then <paramref name="switches"/>.</summary>
    public static ServerOptions FromConfiguration(IEnumerable<KeyValuePair<string, string?>> switches, string? defaultUrls = null)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(switches)
            .Build();
        var options = new ServerOptions();
        if (config["Data"] is { Length: > 0 } data) options.DataFolder = data;
        options.DatabasePath = config["Database"] is { Length: > 0 } db ? db : null;
        if (config["Postgres"] is { } postgres) options.PostgresConnection = postgres.Trim();
        options.ContentFolder = config["Content"] is { Length: > 0 } content ? content : null;
        options.Urls = config["Urls"] is { Length: > 0 } urls ? urls : defaultUrls ?? options.Urls;
        if (config["CountryHeader"] is { } header) options.CountryHeader = header;
        if (config["DefaultCountry"] is { } country) options.DefaultCountry = country;
        if (config["RewardBasePath"] is { Length: > 0 } rewardPath) options.RewardBasePath = rewardPath;
        if (config["RewardTimeZone"] is { Length: > 0 } zone) options.RewardTimeZone = zone;
        if (config["RewardMessageScheme"] is { Length: > 0 } scheme) options.RewardMessageScheme = scheme;
        options.MaxConnections = Number(config, "MaxConnections", options.MaxConnections);
        options.KeepAliveSeconds = Number(config, "KeepAliveSeconds", options.KeepAliveSeconds);
        options.HeaderTimeoutSeconds = Number(config, "HeaderTimeoutSeconds", options.HeaderTimeoutSeconds);
        options.SignUpsPerHour = Number(config, "SignUpsPerHour", options.SignUpsPerHour);
        options.HitsPerMinute = Number(config, "HitsPerMinute", options.HitsPerMinute);
        options.HitDays = Number(config, "HitDays", options.HitDays);
        options.MaxHits = Number(config, "MaxHits", options.MaxHits);
        options.SignInFailuresPerName = Number(config, "SignInFailuresPerName", options.SignInFailuresPerName);
        options.SignInFailuresPerAddress = Number(config, "SignInFailuresPerAddress", options.SignInFailuresPerAddress);
        // A list may come as one comma-separated text or as an array in the JSON file.
        var proxies = config.GetSection("TrustedProxies");
        if (proxies.Value != null) options.TrustedProxies.AddRange(SplitList(proxies.Value));
        foreach (var item in proxies.GetChildren())
            if (item.Value != null) options.TrustedProxies.AddRange(SplitList(item.Value));
        return options;
    }

    private static int Number(IConfiguration config, string name, int fallback)
    {
        if (config[name] is not { Length: > 0 } text) return fallback;
        return int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int value)
            ? value : throw new ArgumentException($"{name} must be a whole number, not \"{text}\"");
    }

    private static IEnumerable<string> SplitList(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Throws <see cref="ArgumentException"/> with a plain message when a value cannot work.</summary>
    internal RegionRules Validate()
    {
        if (string.IsNullOrWhiteSpace(CountryHeader))
            throw new ArgumentException("CountryHeader must name a header");
        string country = DefaultCountry.Trim();
        if (country.Length != 0 && !RegionRules.IsCountryCode(country))
            throw new ArgumentException($"DefaultCountry must be two letters or empty, not \"{DefaultCountry}\"");
        var networks = new List<IPNetwork>();
        foreach (var entry in TrustedProxies)
        {
            if (IPNetwork.TryParse(entry, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(entry, out var address)) networks.Add(Single(Normalize(address)));
            else throw new ArgumentException($"TrustedProxies: \"{entry}\" is neither an address nor a network");
        }
        return new RegionRules(networks, CountryHeader.Trim(), country.ToUpperInvariant());
    }

    /// <summary>The addresses of <see cref="Urls"/>, each checked for its form; throws <see cref="ArgumentException"/> with a plain message.</summary>
    internal string[] ValidateUrls()
    {
        var urls = Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0) throw new ArgumentException("Urls names no address");
        foreach (var url in urls)
        {
            try { Microsoft.AspNetCore.Http.BindingAddress.Parse(url); }
            catch (FormatException)
            {
                throw new ArgumentException($"Urls: \"{url}\" is not an address such as http://127.0.0.1:5080");
            }
        }
        return urls;
    }

    /// <summary>The connection limits and rates checked; throws <see cref="ArgumentException"/> with a plain message.</summary>
    internal void ValidateLimits()
    {
        foreach (var (name, value, least) in new[]
        {
            ("MaxConnections", MaxConnections, 1), ("KeepAliveSeconds", KeepAliveSeconds, 1), ("HeaderTimeoutSeconds", HeaderTimeoutSeconds, 1),
            ("SignUpsPerHour", SignUpsPerHour, 0), ("HitsPerMinute", HitsPerMinute, 0), ("HitDays", HitDays, 0), ("MaxHits", MaxHits, 0),
        })
            if (value < least) throw new ArgumentException($"{name} must be at least {least}, not {value}");
    }

    /// <summary>The reward service's settings checked; throws <see cref="ArgumentException"/> with a plain message.</summary>
    internal Web.RewardSettings ValidateRewards()
    {
        string path = "/" + RewardBasePath.Trim().Trim('/') + "/";
        if (path == "//" || !path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_') || path.Contains("//"))
            throw new ArgumentException($"RewardBasePath must be a path of letters, digits, '-' and '_' such as /zelvo/, not \"{RewardBasePath}\"");
        TimeZoneInfo zone;
        try { zone = TimeZoneInfo.FindSystemTimeZoneById(RewardTimeZone); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            // Without the system's time-zone data the default still works: Japan keeps UTC+9 all year.
            if (RewardTimeZone != DefaultRewardTimeZone)
                throw new ArgumentException($"RewardTimeZone \"{RewardTimeZone}\" is not a known time zone");
            zone = TimeZoneInfo.CreateCustomTimeZone(DefaultRewardTimeZone, TimeSpan.FromHours(9), DefaultRewardTimeZone, DefaultRewardTimeZone);
        }
        string scheme = RewardMessageScheme.Trim().TrimEnd(':', '/');
        if (scheme.Length == 0 || !char.IsAsciiLetter(scheme[0]) || !scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')
            || scheme is "http" or "https")
            throw new ArgumentException($"RewardMessageScheme \"{RewardMessageScheme}\" is not a usable scheme");
        if (SignInFailuresPerName < 1 || SignInFailuresPerAddress < SignInFailuresPerName)
            throw new ArgumentException($"SignInFailuresPerName must be at least 1 and SignInFailuresPerAddress at least as many, not {SignInFailuresPerName} and {SignInFailuresPerAddress}");
        return new Web.RewardSettings(path, zone, scheme.ToLowerInvariant(), Clock, SignInFailuresPerName, SignInFailuresPerAddress);
    }

    internal static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private static IPNetwork Single(IPAddress address) =>
        new(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
}

/// <summary>Who may tell the caller's country, in which header, and what to answer otherwise.</summary>
internal sealed record RegionRules(IReadOnlyList<IPNetwork> TrustedProxies, string Header, string DefaultCountry)
{
    public bool IsTrusted(IPAddress? peer)
    {
        if (peer == null) return false;
        peer = ServerOptions.Normalize(peer);
        foreach (var network in TrustedProxies)
            if (network.Contains(peer)) return true;
        return false;
    }

    public static bool IsCountryCode(string text) =>
        text.Length == 2 && char.IsAsciiLetter(text[0]) && char.IsAsciiLetter(text[1]);
}
