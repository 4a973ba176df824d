using System.Collections;
using System.Numerics;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Presentation;
using Quindle.Rules;
using Quindle.Shell;

namespace Quindle.Notices;

/// <summary>
/// The maker's start-up module. At every start it asks the app server four questions in turn
/// (region, common info, the app's properties, news) and then either lets the app continue or
/// holds it behind one of its alerts. It also owns the review and tracking prompts and the page
/// viewer, all on its own canvas.
/// </summary>
public partial class Velmora : Component
{
    // Shared state of the start-up module, mostly the app server's replies; reset by ResetStatics.
    /// <summary>The module in the running scene.</summary>
    public static Velmora mng;
    /// <summary>Its page viewer.</summary>
    public static VCWebViewMng webviewMng;
    /// <summary>iPad model names; the common info adds to them (nothing on the desktop reads them).</summary>
    public static List<string> iPadModelList = KnownIPads();
    /// <summary>iPhone screen sizes in pixels; the common info adds to them (nothing on the desktop reads them).</summary>
    public static List<Vector2> iPhoneList = KnownIPhones();
    /// <summary>The app's store id, from the app's properties.</summary>
    public static string AppID;
    /// <summary>The newest version in the store, from the app's properties.</summary>
    public static string Version;
    /// <summary>The version under review in the store; an app at it is not asked to update.</summary>
    public static string ReviewVer = "0.0.0";
    /// <summary>Banner and interstitial ads are allowed.</summary>
    public static bool AdMobFlag;
    /// <summary>Rewarded videos are allowed.</summary>
    public static bool AdMobVideoFlag;
    /// <summary>The app may run when the app server cannot be reached.</summary>
    public static bool OfflinePermission;
    /// <summary>The app server reports maintenance: the app waits behind its alert.</summary>
    public static bool MaintenanceFlag;

    // Scene settings.
    public string Bundle = "Quindl";
    public string Path = "Quindl";
    public bool KidsFlag;
    public string AppNameEn = "Quindle";
    public string AppNameJp = "クインドル";

    // Scene references.
    public BoxCollider2D boxCollider;
    public Canvas canvas;
    public SceneObject BackgroundObj;
    public SceneObject AlertObj;
    public SceneObject AlertNetwork;
    public UiText NetworkIndex, NetworkDiscript, NetworkLink;
    public SceneObject AlertMaintenance;
    public UiText MaintenanceIndex, MaintenanceDiscript, MaintenanceLink;
    public SceneObject AlertUpdate;
    public UiText UpdateIndex, UpdateDiscript, UpdateLink;
    public SceneObject AlertNews;
    public UiText NewsIndex, NewsDiscript, NewsCheck, NewsClose;
    public SceneObject NewsDiscriptObj, NewsCheckObj, NewsCloseObj;
    public string LinkURL;
    public SceneObject AlertAtt;
    public UiText AttIndex, AttDiscript, AttAppName, AttCaution, AttAllow, AttExtend, AttNotAllow;
    public SceneObject WebViewObj;
    /// <summary>The screen fitting, told once the common info has been asked for.</summary>
    public UiMng uiMng;

    private string OS;
    private bool NonNetworkFlag;
    private bool UpdateFlag;
    private bool NewsFlag;
    private bool NewsLinkFlag;
    private readonly int timeOut = 60;
    public int RequirePlayCount = 5;
    private readonly int AttDefCheckCount = 5;
    private readonly int AttMaxCheckCount = 10;

    private bool continued;
    private bool chainRunning;
    private double chainStarted;
    private long chainStartedTicks;

    /// <summary>A chain of checks is under way.</summary>
    public bool ChainRunning => chainRunning;

    public static void ResetStatics()
    {
        mng = null;
        webviewMng = null;
        iPadModelList = KnownIPads();
        iPhoneList = KnownIPhones();
        AppID = Version = null;
        ReviewVer = "0.0.0";
        AdMobFlag = AdMobVideoFlag = OfflinePermission = MaintenanceFlag = false;
    }

    private static List<string> KnownIPads() => new() { "iPad8", "iPad13", "iPad14" };

    private static List<Vector2> KnownIPhones() => new()
    {
        new(1125, 2436), new(828, 1792), new(1242, 2688), new(1080, 2340),
        new(1170, 2532), new(1284, 2778), new(1080, 2338),
    };

    /// <summary>Seconds a request of the chain may take; tests shorten it.</summary>
    public double RequestTimeout { get; set; }

    /// <summary>
    /// Seconds the whole chain may take, its four requests together: a server that takes each to
    /// its time-out must not hold the start for four of them. Then the network alert shows.
    /// </summary>
    public double ChainBudget { get; set; } = 60;

    protected override void OnEnable()
    {
        mng = this;
        webviewMng = WebViewObj?.GetComponent<VCWebViewMng>();
        GameObject.KeepAcrossLoads = true;
        OS = "Android";
        if (Scene.Platform.SystemLanguage != "Japanese") TextLocarize();
        if (!Scene.Preferences.HasKey("recReviewCnt")) Scene.Preferences.SetInt("recReviewCnt", 1);
        if (!Scene.Preferences.HasKey("recReviewPlayCnt")) Scene.Preferences.SetInt("recReviewPlayCnt", RequirePlayCount);
    }

    private static string AppServer => AppConfig.Current.AppServerBaseUrl.TrimEnd('/');
    private string DataUrl => AppServer + "/rizuz/AppProperty/mysql_GetData.php";

    /// <summary>Starts a new chain of the four checks; ignored while one runs.</summary>
    public void Init()
    {
        if (chainRunning) return;
        chainRunning = true;
        // Each chain judges afresh: a retry must not show the update or news of a chain that failed.
        NonNetworkFlag = UpdateFlag = NewsFlag = NewsLinkFlag = MaintenanceFlag = false;
        var scaler = canvas?.GetComponent<CanvasScaler>();
        if (scaler != null) scaler.ReferenceResolution = new Vector2(UiMng.targetWidth, 960);
        AppID = Scene.Platform.AppIdentifier;
        Version = Scene.Platform.AppVersion;
        chainStarted = Scene.Now;
        chainStartedTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        StartSequence(CountryCode(), nameof(CountryCode));
    }

    private HttpRequest Post(params (string Key, string Value)[] fields) =>
        Http.PostForm(DataUrl, FormFields.Of(fields), Timeout,
            maxBytes: ReplyLimits.StartUp);

    private IHttpClient Http => Scene.Services.Http ?? throw new InvalidOperationException("no HTTP client");
    // A real server is waited for in real time (a headless run's clock stands still meanwhile), a
    // test's fake in logical time: the budget counts whichever has run longer.
    private double BudgetLeft => ChainBudget - Math.Max(Scene.Now - chainStarted,
        System.Diagnostics.Stopwatch.GetElapsedTime(chainStartedTicks).TotalSeconds);
    /// <summary>
    /// A request's time-out: its own, or what is left of the chain's budget when less; never 0,
    /// which would wait for ever.
    /// </summary>
    private double Timeout => Math.Max(0.01, Math.Min(RequestTimeout > 0 ? RequestTimeout : timeOut, BudgetLeft));

    /// <summary>Goes on to the next step, or, with the budget spent, ends the chain as a failed request does.</summary>
    private void Next(IEnumerator step, string name)
    {
        if (BudgetLeft > 0)
        {
            StartSequence(step, name);
            return;
        }
        Log.Line($"Start-up checks out of time after {ChainBudget:0} s; {name} not asked");
        NonNetworkFlag = true;
        Decide();
    }

    private IEnumerator CountryCode()
    {
        using var req = Http.Get(AppServer + "/rizuz/ipcheck_v2.php", Timeout, maxBytes: ReplyLimits.StartUp);
        yield return req;
        var body = req.Text ?? "";
        // Only a successful reply of two letters names the region.
        if (req.Succeeded && body.Length == 2 && body.All(char.IsAsciiLetter))
        {
            DataMng.Area = body;
            Log.Line("country_code: " + body);
        }
        else
        {
            int diff = Scene.Platform.LocalNow().Hour - Scene.Platform.UtcNow().Hour;
            if (diff is 9 or -15) DataMng.Area = "JP";
            Log.Line("LanguageSetting: " + DataMng.Area);
        }
        Next(GetCommonInfo(), nameof(GetCommonInfo));
    }

    /// <summary>The rows of a reply, or null after logging and noting a failure.</summary>
    private List<Dictionary<string, string?>>? Read(HttpRequest req, bool emptyIsError = true)
    {
        if (!req.Succeeded)
        {
            Log.Line(req.Error);
            NonNetworkFlag = true;
            return null;
        }
        var body = req.Text ?? "";
        var rows = ServerReply.IsErrorText(body) || (emptyIsError && body.Length == 0) ? null : ServerReply.Rows(body);
        if (rows == null)
        {
            Log.Line("Failed: " + body);
            NonNetworkFlag = true;
        }
        return rows;
    }

    private void Failed(HttpRequest req)
    {
        Log.Line("Failed: " + req.Text);
        NonNetworkFlag = true;
    }

    private IEnumerator GetCommonInfo()
    {
        using var req = Post(("Mode", "CommonInfo"));
        yield return req;
        var rows = Read(req);
        if (rows != null && !ReadCommonInfo(rows)) Failed(req);
        uiMng?.UIControl();
        Next(GetProperty(), nameof(GetProperty));
    }

    private static bool ReadCommonInfo(List<Dictionary<string, string?>> rows)
    {
        foreach (var row in rows)
        {
            row.TryGetValue("Kind", out var kind);
            row.TryGetValue("Data", out var data);
            if (kind == "iPadModel" && data != null)
            {
                if (iPadModelList.Contains(data)) continue;
                iPadModelList.Add(data);
                Log.Line(data);
            }
            else if (kind == "iPhoneSize")
            {
                var parts = data?.Split(',');
                if (parts is not { Length: >= 2 } || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)) return false;
                var size = new Vector2(w, h);
                if (!iPhoneList.Contains(size)) iPhoneList.Add(size);
            }
        }
        return true;
    }

    private IEnumerator GetProperty()
    {
        using var req = Post(("Mode", "Property"), ("Bundle", Bundle));
        yield return req;
        var rows = Read(req);
        bool read = rows != null && ReadProperty(rows);
        if (rows != null && !read) Failed(req);

        // Made in every case, also after a failure (then against the app's own version).
        if (StartupVerdict.UpdateDue(Scene.Platform.AppVersion, ReviewVer, Version) is { } due) UpdateFlag |= due;
        else if (read) Failed(req);
        Next(GetNortification(), nameof(GetNortification));
    }

    private bool ReadProperty(List<Dictionary<string, string?>> rows)
    {
        foreach (var row in rows)
        {
            string? Text(string key) => row.TryGetValue(key, out var v) ? v : null;
            if (Text("Bundle") == "All")
            {
                if (ServerReply.Flag(Text("Maintenance")) is not { } m) return false;
                MaintenanceFlag = m;
                continue;
            }
            AppID = Text(OS + "ID");
            Version = Text(OS + "Ver");
            ReviewVer = Text("ReviewVer");
            if (ServerReply.Flag(Text(OS + "AdMob")) is not { } ad || ServerReply.Flag(Text(OS + "AdMobVideo")) is not { } video) return false;
            AdMobFlag = ad;
            AdMobVideoFlag = video;
            if (!MaintenanceFlag)
            {
                if (ServerReply.Flag(Text("Maintenance")) is not { } m) return false;
                MaintenanceFlag = m;
            }
            if (Version == null) return false;
        }
        return true;
    }

    private IEnumerator GetNortification()
    {
        using var req = Post(("Mode", "Nortification"), ("OS", OS), ("Bundle", Bundle));
        yield return req;
        if (req.Succeeded && req.Text == "null") Log.Line("Notification is " + req.Text);
        else if (req.Succeeded && !ServerReply.IsErrorText(req.Text ?? "")) ReadNews(req);
        else Read(req, emptyIsError: false);
        Decide();
    }

    private void ReadNews(HttpRequest req)
    {
        var rows = ServerReply.Rows(req.Text ?? "");
        if (rows == null)
        {
            // A reply that does not read (cut short, say) is a failed request, not news: marked as
            // news it would show an empty news alert after every later "Retry".
            Failed(req);
            return;
        }
        NewsFlag = true;
        bool jp = Scene.Platform.SystemLanguage == "Japanese";
        foreach (var row in rows)
        {
            if (row.TryGetValue(jp ? "DiscriptJP" : "DiscriptEN", out var text) && NewsDiscript != null) NewsDiscript.Text = text ?? "";
            if (row.TryGetValue("LinkURL", out var link) && link != null)
            {
                NewsLinkFlag = true;
                LinkURL = link;
            }
        }
    }

    /// <summary>What the chain's replies said, as the verdict reads them.</summary>
    private StartupReplies Replies => new(NonNetworkFlag, UpdateFlag, MaintenanceFlag, NewsFlag);

    /// <summary>The end of the chain: continue, or show the alert the verdict calls for.</summary>
    private void Decide()
    {
        chainRunning = false;
        if (StartupVerdict.Of(Replies, OfflinePermission) == StartupAlert.None)
        {
            // A retry that goes through takes its network alert away too.
            AlertNetwork?.SetActive(false);
            AlertObj?.SetActive(false);
            if (canvas != null) canvas.Enabled = false;
            if (boxCollider != null) boxCollider.Enabled = false;
            ProcessContinue();
        }
        else StartSequence(ShowAlert(), nameof(ShowAlert));
    }

    /// <summary>The start-up may go on: advertising starts, then the content. Runs once a launch.</summary>
    public void ProcessContinue()
    {
        if (continued) return;
        continued = true;
        DataMng.mng?.AdSetting();
        // The promotion list is fetched once a run, when the app may go on.
        DataMng.mng?.StartSequence(nameof(DataMng.IconCtr));
    }
}
