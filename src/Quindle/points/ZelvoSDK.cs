using System.Collections;
using System.Globalization;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Rules;

namespace Quindle.Points;

/// <summary>
/// The reward-point service's client: whether the user is signed in, the cached state of the
/// app's missions and the points not yet collected, and the reports of mission actions. Its
/// other half drives the service's portal in a web view.
/// </summary>
public partial class ZelvoSDK : Component
{
    public const string DataPage = "mysql/post_unitydata_v2.php";

    // Shared state of the reward-point client; reset by ResetStatics.
    /// <summary>The client in the running scene.</summary>
    public static ZelvoSDK mng;
    /// <summary>The app's key at the reward service.</summary>
    public static string AppSecret;
    /// <summary>Mission ids: [0] play a game, [1] watch a video, [2] reach a score.</summary>
    public static List<string> MissionSecret = new();
    /// <summary>The user is signed in to the reward service.</summary>
    public static bool Logined;
    /// <summary>Points earned but not yet collected.</summary>
    public static int yetPoint;
    /// <summary>Per mission id: done for today.</summary>
    public static Dictionary<string, bool> CompleteFlag = new();
    /// <summary>Per mission id: actions counted towards it today.</summary>
    public static Dictionary<string, int> ActionCount = new();
    /// <summary>Told to the portal at sign-in: the app offers rewarded videos (not on the desktop).</summary>
    public static bool rewardVideoFlag;
    /// <summary>The receiver of the named calls: the common manager.</summary>
    public static Component CallbackScript;
    /// <summary>The platform name the service is told.</summary>
    public static string AppOS;
    /// <summary>The start-up checks have let the app go on, so the service may be offered.</summary>
    public static bool available;

    /// <summary>When the mission cache was last refreshed; null before the first refresh.</summary>
    public DateTime? nowTime;
    public string zvurl = "";
    public string arg = "AppSecret=";
    public string adid = "";
    /// <summary>The app's own identifier, already percent-encoded.</summary>
    public string appBundle = "";
    public int timeOut = 15;

    public static void ResetStatics()
    {
        mng = null;
        AppSecret = null;
        MissionSecret = new List<string>();
        Logined = false;
        yetPoint = 0;
        CompleteFlag = new Dictionary<string, bool>();
        ActionCount = new Dictionary<string, int>();
        rewardVideoFlag = false;
        CallbackScript = null;
        AppOS = null;
        available = false;
    }

    protected override void OnEnable()
    {
        GameObject.KeepAcrossLoads = true;
        mng = this;
        available = false;
        AppOS = "Android";
        zvurl = ServiceBase();
    }

    /// <summary>The service's base address from the settings, always ending in "/".</summary>
    private static string ServiceBase()
    {
        var url = AppConfig.Current.RewardServiceBaseUrl ?? "";
        return url.Length == 0 || url.EndsWith('/') ? url : url + "/";
    }

    private DateTime LocalNow => Scene.Platform.LocalNow();

    public void Initialize()
    {
        zvurl = ServiceBase();
        Layout();
        // This platform reports no advertising identifier: the empty text is sent.
        appBundle = Uri.EscapeDataString(Scene.Platform.AppIdentifier ?? "");
        if (ZelvoData.LoadString("UserID", "").Length > 0)
        {
            Logined = true;
            GetData();
            StartSequence(getYetPointControl(), nameof(getYetPointControl));
        }
        if (ZelvoData.LoadString("Info", "").Length == 0) ZelvoData.SaveString("Info", "False");
        if (ZelvoData.LoadString("NoAdsTime", "").Length == 0) ZelvoData.SaveString("NoAdsTime", StoredDate.Format(LocalNow));
        Log.Line("Finish ZELVO Initialize");
    }

    /// <summary>Refreshes the mission cache: one state request per mission.</summary>
    public void GetData()
    {
        foreach (var id in MissionSecret)
        {
            CompleteFlag.TryAdd(id, false);
            ActionCount.TryAdd(id, 0);
            StartSequence(getCompleteCheckControl(id));
        }
        nowTime = LocalNow;
    }

    public void getYetPoint() => StartSequence(getYetPointControl());

    public void getCompleteCheck(string missionSecret) => StartSequence(getCompleteCheckControl(missionSecret));

    /// <summary>Reports an action of a mission, unless the mission is complete for today.</summary>
    public void postActionData(string missionSecret, int count)
    {
        // The mission by its place in the list: its id is a secret of the service and stays out of the log.
        Log.Line($"postActionData: mission {MissionSecret.IndexOf(missionSecret)} {count}");
        if (string.IsNullOrEmpty(missionSecret))
        {
            Log.Line("postActionData: no mission id; nothing sent");
            return;
        }
        var today = LocalNow;
        if (nowTime is not { } last || last.Date != today.Date)
        {
            // Yesterday's states say nothing about today: judge this action on a clean cache.
            foreach (var id in CompleteFlag.Keys.ToList()) CompleteFlag[id] = false;
            foreach (var id in ActionCount.Keys.ToList()) ActionCount[id] = 0;
            GetData();
        }
        if (CompleteFlag.TryGetValue(missionSecret, out var done) && done) return;
        StartSequence(postActionDataControl(missionSecret, count));
    }

    private static string UserId => ZelvoData.LoadString("UserID", "");

    private HttpRequest Post(params (string Key, string Value)[] fields)
    {
        var http = Scene.Services.Http;
        if (http == null)
        {
            Log.Line("ZelvoSDK: no HTTP client; nothing sent");
            return null;
        }
        if (zvurl.Length == 0)
        {
            Log.Line("ZelvoSDK: no reward service address (RewardServiceBaseUrl); nothing sent");
            return null;
        }
        var headers = new Dictionary<string, string> { ["referer"] = zvurl };
        return http.PostForm(zvurl + DataPage, fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value ?? "")), timeOut, headers);
    }

    /// <summary>The reply's body when it is usable; failures and error texts are logged and give null.</summary>
    private static string ReplyBody(HttpRequest req, string what)
    {
        if (!req.Succeeded)
        {
            Log.Line($"ZelvoSDK {what}: {req.Error}");
            return null;
        }
        var body = req.Text;
        if (body.Contains("Error", StringComparison.Ordinal))
        {
            Log.Line($"ZelvoSDK {what}: {body}");
            return null;
        }
        return body.Trim();
    }

    private static bool TryNumber(string body, string what, out int value)
    {
        if (int.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        Log.Line($"ZelvoSDK {what}: the reply '{body}' is not a number; nothing changed");
        return false;
    }

    public IEnumerator getCompleteCheckControl(string missionSecret)
    {
        using var req = Post(("mode", "Complete"), ("AppSecret", AppSecret), ("MissionSecret", missionSecret), ("UserId", UserId), ("AppOS", AppOS));
        if (req == null) yield break;
        yield return req;
        var body = ReplyBody(req, "mission state");
        if (string.IsNullOrEmpty(body)) yield break;
        if (body == "true") CompleteFlag[missionSecret] = true;
        else if (TryNumber(body, "mission state", out var count))
        {
            CompleteFlag[missionSecret] = false;
            ActionCount[missionSecret] = count;
        }
    }

    public IEnumerator getYetPointControl()
    {
        using var req = Post(("mode", "Yet"), ("AppSecret", AppSecret), ("UserId", UserId), ("AppOS", AppOS));
        if (req == null) yield break;
        yield return req;
        var body = ReplyBody(req, "points");
        if (body == null) yield break;
        if (body.Length == 0) yetPoint = 0;
        else if (TryNumber(body, "points", out var points)) yetPoint = points;
    }

    public IEnumerator postActionDataControl(string missionSecret, int count)
    {
        using var req = Post(("mode", "Action"), ("AppSecret", AppSecret), ("MissionSecret", missionSecret),
            ("Count", count.ToString(CultureInfo.InvariantCulture)), ("UserId", UserId), ("AppOS", AppOS));
        if (req == null) yield break;
        yield return req;
        var body = ReplyBody(req, "action");
        if (body == null) yield break;
        if (body == "complete")
        {
            CompleteFlag[missionSecret] = true;
            Callback("ZVMissionComplete", missionSecret);
            StartSequence(getYetPointControl());
        }
        else if (TryNumber(body, "action", out var actions)) ActionCount[missionSecret] = actions;
    }

    /// <summary>A named call on the common manager's object; the receivers live there.</summary>
    private static void Callback(string method, object argument = null)
    {
        var target = CallbackScript?.GameObject;
        if (target == null) Log.Line($"ZelvoSDK: no common manager for {method}");
        else target.SendMessage(method, argument);
    }
}
