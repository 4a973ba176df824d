using System.Collections;
using System.Globalization;
using Quindle.Config;
using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>
/// The analytics component: the account settings and the client it makes on first use, with
/// the install id stored under "setUUIDmock" as the client id.
/// </summary>
public class GaAnalytics : Component
{
    public string appName = "Quindle";
    public string appVersion = "0.0.1";
    public string propertyId = AppConfig.Current.AnalyticsTrackingId;

    private MeasurementClient client;

    /// <summary>The client, made with the settings as they are at its first use.</summary>
    public MeasurementClient Client => client ??= new MeasurementClient(this, propertyId,
        Scene.Preferences.HasKey("setUUIDmock") ? Scene.Preferences.GetString("setUUIDmock") : Guid.NewGuid().ToString("N"),
        appName, appVersion);

    // The iterator itself, not its name: a call by name looks the method up by reflection, some
    // milliseconds in the start's first frame.
    internal void Send() => StartSequence(SendQueued(), nameof(SendQueued));

    private bool sending;

    /// <summary>Sends the queued hits one after another, in order; the game never waits on them.</summary>
    private IEnumerator SendQueued()
    {
        if (sending) yield break;
        sending = true;
        try
        {
            while (client != null && client.Queue.Count > 0)
            {
                var hit = client.Queue.Dequeue();
                var http = Scene.Services.Http;
                if (http == null) break;
                using var req = http.PostForm(AppConfig.Current.AppServerBaseUrl.TrimEnd('/') + "/collect", hit, 10);
                yield return req;
                client.Sent++;
                if (!req.Succeeded) client.Dropped(req.Error);
            }
        }
        finally
        {
            sending = false;
        }
    }
}

/// <summary>
/// A Measurement Protocol (version 1) client. Session start and end go as event hits carrying
/// sc=start and sc=end (an event needs no screen name); app views as screenview hits with cd.
/// Hits are queued and posted as forms in order; failed ones are dropped, logged once.
/// </summary>
public sealed class MeasurementClient
{
    private readonly GaAnalytics owner;
    private bool loggedDrop;

    public MeasurementClient(GaAnalytics owner, string propertyId, string clientId, string appName, string appVersion)
    {
        this.owner = owner;
        PropertyId = propertyId;
        ClientId = clientId;
        AppName = appName;
        AppVersion = appVersion;
    }

    public string PropertyId { get; }
    public string ClientId { get; }
    public string AppName { get; }
    public string AppVersion { get; }
    internal Queue<List<KeyValuePair<string, string>>> Queue { get; } = new();
    public int Sent { get; internal set; }

    public void StartSession() => Hit("event", ("sc", "start"), ("ec", "Session"), ("ea", "start"));
    public void LogScreen(string screenName) => Hit("screenview", ("cd", screenName));
    public void StopSession() => Hit("event", ("sc", "end"), ("ec", "Session"), ("ea", "end"));

    private void Hit(string type, params (string, string)[] extra)
    {
        var p = owner.Scene.Platform;
        var fields = new List<KeyValuePair<string, string>>
        {
            new("v", "1"), new("tid", PropertyId), new("cid", ClientId), new("t", type),
        };
        foreach (var (key, value) in extra) fields.Add(new(key, value));
        fields.Add(new("an", AppName));
        fields.Add(new("av", AppVersion));
        fields.Add(new("sr", p.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x" + p.ScreenHeight.ToString(CultureInfo.InvariantCulture)));
        fields.Add(new("ul", LanguageCode(p.SystemLanguage)));
        Queue.Enqueue(fields);
        owner.Send();
    }

    internal void Dropped(string error)
    {
        if (loggedDrop) return;
        loggedDrop = true;
        Log.Line("Analytics: a hit could not be sent and was dropped: " + error);
    }

    private static string LanguageCode(string language) => language switch
    {
        "Japanese" => "ja",
        "English" => "en",
        "French" => "fr",
        "German" => "de",
        "Spanish" => "es",
        "Italian" => "it",
        "Korean" => "ko",
        "Chinese" or "ChineseSimplified" => "zh",
        _ => "en",
    };
}
