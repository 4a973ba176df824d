namespace Quindle.Config;

/// <summary>
/// Every configuration value of the build, in one place, with its built-in default. The values
/// belong to the deployment: a settings file or environment variables override them.
/// </summary>
public sealed class AppConfig
{
    /// <summary>The configuration in force; the app sets it at start, tests may replace it.</summary>
    public static AppConfig Current { get; set; } = new();

    // The maker's servers.
    public string AppServerBaseUrl { get; set; } = "https://apps.velmora.example";
    public string WebSiteBaseUrl { get; set; } = "https://www.velmora.example";
    public string RewardServiceBaseUrl { get; set; } = "https://points.zelvo.example/";

    // The app itself.
    public string PackageId { get; set; } = "com.velmora.quindle";
    public string AppVersion { get; set; } = "1.0.0";

    // Advertising: the SDK key (86 characters of letters, digits, '-' and '_') and three unit ids
    // (16 lower-case hex digits each).
    public string AdSdkKey { get; set; } = "qN7vXk2Lr9Tz4Wb8Hc1Ym6Pd3Fs5Gj0Ka-Ue_Ro2Ix7Vt9Ql4Zn8Bw1Mh6Cy3Sp5Df0Gk-Jr_Ea7Lu2Ov9Ti4Xz";
    public string BannerAdUnitId { get; set; } = "3f9a1c7e5b2d8046";
    public string RectangleAdUnitId { get; set; } = "rectangle-unused";
    public string InterstitialAdUnitId { get; set; } = "a81d4f0c6e39b275";
    public string RewardedAdUnitId { get; set; } = "5c2e9b7a13f06d48";
    /// <summary>Ad loads that fail on purpose, to see every retry path: "banner", "interstitial", "rewarded", comma separated, or "all".</summary>
    public string AdFailures { get; set; } = "";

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
}
