#nullable enable
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Quindle.Engine;

namespace Quindle.Config;

/// <summary>
/// Every configuration value of the build, in one place, with its built-in default. The values
/// belong to the deployment: a settings file or environment variables override them.
/// </summary>
public sealed class AppConfig
{
    /// <summary>Environment variables that override a value start with this, e.g. QUINDLE_StorePass.</summary>
    public const string EnvironmentPrefix = "QUINDLE_";

    /// <summary>The configuration in force; the app sets it at start, tests may replace it.</summary>
    public static AppConfig Current { get; set; } = new();

    // The maker's servers. Left empty, the game runs the companion server inside itself and
    // points every empty address at it; with only the app server set, the others follow it.
    public string AppServerBaseUrl { get; set; } = "";
    public string WebSiteBaseUrl { get; set; } = "";
    public string RewardServiceBaseUrl { get; set; } = "";

    /// <summary>No app server is configured: the game brings its own.</summary>
    public bool UsesEmbeddedServer => string.IsNullOrWhiteSpace(AppServerBaseUrl);

    /// <summary>Points every server address that is not configured at one base address; the names of those it set.</summary>
    public List<string> PointAt(string baseAddress)
    {
        var root = baseAddress.TrimEnd('/');
        var set = new List<string>();
        if (string.IsNullOrWhiteSpace(AppServerBaseUrl)) { AppServerBaseUrl = root; set.Add(nameof(AppServerBaseUrl)); }
        if (string.IsNullOrWhiteSpace(WebSiteBaseUrl)) { WebSiteBaseUrl = root; set.Add(nameof(WebSiteBaseUrl)); }
        if (string.IsNullOrWhiteSpace(RewardServiceBaseUrl)) { RewardServiceBaseUrl = root + "/zelvo/"; set.Add(nameof(RewardServiceBaseUrl)); }
        return set;
    }

    // The app itself.
    public string PackageId { get; set; } = "com.velmora.quindle";
    public string AppVersion { get; set; } = "1.0.0";

    // Advertising: the SDK key (86 characters of letters, digits, '-' and '_') and three unit ids
    // (16 lower-case hex digits each).
    public string AdSdkKey { get; set; } = "qN7vXk2Lr9Tz4Wb8Hc1Ym6Pd3Fs5Gj0Ka-Ue_Ro2Ix7Vt9Ql4Zn8Bw1Mh6Cy3Sp5Df0Gk-Jr_Ea7Lu2Ov9Ti4X";
    public string BannerAdUnitId { get; set; } = "3f9a1c7e5b2d8046";
    public string RectangleAdUnitId { get; set; } = "rectangle-unused";
    public string InterstitialAdUnitId { get; set; } = "a81d4f0c6e39b275";
    public string RewardedAdUnitId { get; set; } = "5c2e9b7a13f06d48";
    /// <summary>Ad loads that fail on purpose, to see every retry path: "banner", "interstitial", "rewarded", comma separated, or "all".</summary>
    public string AdFailures { get; set; } = "";
    /// <summary>
    /// How long the start cover waits for the ad network's first banner result, in seconds; then
    /// the content starts as on a failed banner. A network that never answers holds nothing.
    /// </summary>
    public double BannerWaitSeconds { get; set; } = DefaultBannerWaitSeconds;
    public const double DefaultBannerWaitSeconds = 5;
    /// <summary>
    /// Seconds of logical time the house ads take to start and to answer each load. They are
    /// made in the app, so none by default (the next frame); a delay shows the paths that wait.
    /// </summary>
    public double AdDelaySeconds { get; set; }

    // The reward-point service: the app secret (16 letters and digits) and the mission ids
    // (32 letters and digits each: play a game, watch a video, reach a score).
    public string ZelvoAppSecret { get; set; } = "Qd7Lm2Xv9Rt4Kp1N";
    public string[] ZelvoMissionSecrets { get; set; } =
    {
        "Hx3Tb8Qw1Zr6Lm4Vn9Kc2Pd7Fs5Gj0Ya",
        "Mw5Rk2Xt8Lb1Qv7Zn4Hc9Pd3Fs6Gj0Tu",
        "Bz9Lq4Wx1Tr7Km2Vn6Hc3Pd8Fs5Gj0Ne",
    };

    // The encrypted value store's pass phrase and salt (20 letters and digits each).
    public string StorePass { get; set; } = "Vh4Qz8Lm2Tx6Rk9Nb3Wc";
    public string StoreSalt { get; set; } = "Pd7Gs1Jy5Fu0Ea3Ko8Ti";

    // Leaderboard and analytics.
    public string LeaderboardId { get; set; } = "CgkIquindle0EAIQAQ";
    public string AnalyticsTrackingId { get; set; } = "UA-100000001-1";

    // Addresses the menu hands to the system.
    public string StoreDetailsUrl { get; set; } = "https://play.google.com/store/apps/details";
    public string VideoUrl { get; set; } = "https://www.youtube.com/watch?v=quindle";
    public string SocialUrl { get; set; } = "https://twitter.com/velmora_apps";
    public string SupportMail { get; set; } = "support@velmora.example";
    public string ShareLink { get; set; } = "https://velmora.example/q";
    public string AppListPath { get; set; } = "/applist/all.php?Name=Quindl";

    /// <summary>The settings file of this user: settings.json in the user's config folder (~/.config/Quindle on Linux).</summary>
    public static string? DefaultSettingsFile
    {
        get
        {
            var folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, "Quindle", "settings.json");
        }
    }

    /// <summary>
    /// The built-in values, overridden by the settings file when it exists (by default
    /// <see cref="DefaultSettingsFile"/>), then by QUINDLE_ environment variables, then by
    /// <paramref name="overrides"/>. A settings file that cannot be read is logged and skipped.
    /// Only file paths and key names are ever logged, never a value.
    /// </summary>
    public static AppConfig Load(string? settingsFile = null, IDictionary<string, string?>? overrides = null)
    {
        settingsFile ??= DefaultSettingsFile;
        bool useFile = settingsFile != null && File.Exists(settingsFile);
        IConfigurationRoot root;
        try
        {
            root = Build(useFile ? settingsFile : null, overrides);
        }
        catch (Exception e) when (useFile && e is InvalidDataException or FormatException or JsonException or IOException or UnauthorizedAccessException)
        {
            // The parser's messages can quote the file's text, which may hold a secret: say where only.
            Log.Line($"Settings file {settingsFile} is not readable JSON{Where(e)}; its values are ignored");
            useFile = false;
            root = Build(null, overrides);
        }
        if (useFile) Log.Line($"Settings read from {settingsFile}");

        // A number the binder cannot read would stop it: that setting keeps its built-in value.
        var unreadable = UnreadableNumbers(root);
        if (unreadable.Count > 0) root = Build(useFile ? settingsFile : null, overrides, unreadable);

        var config = new AppConfig();
        var missions = (string[])config.ZelvoMissionSecrets.Clone();
        root.Bind(config);
        if (!(config.BannerWaitSeconds > 0) || double.IsInfinity(config.BannerWaitSeconds))
        {
            Log.Line($"Setting {nameof(BannerWaitSeconds)} must be a number of seconds above 0; the built-in {DefaultBannerWaitSeconds} is kept");
            config.BannerWaitSeconds = DefaultBannerWaitSeconds;
        }
        if (!(config.AdDelaySeconds >= 0) || double.IsInfinity(config.AdDelaySeconds))
        {
            Log.Line($"Setting {nameof(AdDelaySeconds)} must be a number of seconds from 0; the built-in 0 is kept");
            config.AdDelaySeconds = 0;
        }
        // The binder appends to an array; the mission ids are three fixed slots that settings replace one by one.
        config.ZelvoMissionSecrets = missions;
        foreach (var item in root.GetSection(nameof(ZelvoMissionSecrets)).GetChildren())
        {
            if (int.TryParse(item.Key, out int i) && i >= 0 && i < missions.Length && item.Value != null) missions[i] = item.Value;
            else Log.Line($"Setting {nameof(ZelvoMissionSecrets)}:{item.Key} ignored: there are {missions.Length} mission ids, 0 to {missions.Length - 1}");
        }
        foreach (var item in root.GetChildren())
            if (!Known.Contains(item.Key)) Log.Line($"Setting {item.Key} is unknown and ignored");
        // A server run on its own serves the web site and the reward service too, as the embedded one does.
        if (!config.UsesEmbeddedServer)
            foreach (var name in config.PointAt(config.AppServerBaseUrl))
                Log.Line($"Setting {name} is empty: it follows {nameof(AppServerBaseUrl)}");
        return config;
    }

    private static readonly HashSet<string> Known =
        new(typeof(AppConfig).GetProperties().Where(p => p.CanWrite && p.GetMethod?.IsStatic == false).Select(p => p.Name), StringComparer.OrdinalIgnoreCase);

    private static IConfigurationRoot Build(string? file, IDictionary<string, string?>? overrides, IDictionary<string, string?>? builtIns = null)
    {
        var builder = new ConfigurationBuilder();
        if (file != null) builder.AddJsonFile(Path.GetFullPath(file), optional: true, reloadOnChange: false);
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        if (overrides != null) builder.AddInMemoryCollection(overrides);
        if (builtIns != null) builder.AddInMemoryCollection(builtIns);
        return builder.Build();
    }

    /// <summary>The number settings whose text is no number, each with its built-in value; logged by name only.</summary>
    private static Dictionary<string, string?> UnreadableNumbers(IConfiguration root)
    {
        var builtIn = new AppConfig();
        var unreadable = new Dictionary<string, string?>();
        foreach (var p in typeof(AppConfig).GetProperties().Where(p => p.CanWrite && p.PropertyType == typeof(double)))
        {
            if (root[p.Name] is not { } text || double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) continue;
            var value = (double)p.GetValue(builtIn)!;
            Log.Line($"Setting {p.Name} is not a number; the built-in {value.ToString(CultureInfo.InvariantCulture)} is kept");
            unreadable[p.Name] = value.ToString(CultureInfo.InvariantCulture);
        }
        return unreadable;
    }

    private static string Where(Exception e)
    {
        for (var inner = e; inner != null; inner = inner.InnerException)
            if (inner is JsonException { LineNumber: { } line } json)
                return $" (line {line + 1}, byte {json.BytePositionInLine + 1})";
        return "";
    }
}
