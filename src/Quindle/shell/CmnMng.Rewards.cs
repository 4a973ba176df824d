using System.Globalization;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Rules;

namespace Quindle.Shell;

/// <summary>
/// The common manager's part in the reward-point service: it starts the client and answers the
/// client's and the portal's named calls, among them the exchange of points for no-ads time.
/// </summary>
public partial class CmnMng
{
    /// <summary>The reward modal.</summary>
    public ZelvoMng zelvoMng;
    /// <summary>Tells the title that advertising is off for good; the title sits above, so the scene builder sets it.</summary>
    public Action NoAdsForGood;

    private ZelvoSDK Sdk => ZelvoSdk ?? ZelvoSDK.mng;

    /// <summary>Hands the app secret and mission ids to the client and starts it.</summary>
    public void ZelvoInit()
    {
        var config = AppConfig.Current;
        var missions = config.ZelvoMissionSecrets ?? Array.Empty<string>();
        if (missions.Length < 3)
        {
            Log.Line($"ZelvoInit: {missions.Length} mission ids configured, 3 needed; the reward service is not started");
            return;
        }
        // A second start would list the missions twice.
        if (ZelvoSDK.MissionSecret.Count > 0)
        {
            Log.Line("ZelvoInit: the reward service is already started");
            return;
        }
        ZelvoSDK.AppSecret = config.ZelvoAppSecret;
        // Order matters: play a game, watch a video, reach a score.
        for (int i = 0; i < 3; i++) ZelvoSDK.MissionSecret.Add(missions[i]);
        ZelvoSDK.CallbackScript = this;
        if (Sdk == null) Log.Line("ZelvoInit: no reward client in the scene");
        else Sdk.Initialize();
    }

    public void ZVPortalOpen() => HideBannerAd();

    public void ZVLoginComplete() { }

    /// <summary>Only the video mission changes what the modal shows.</summary>
    public void ZVMissionComplete(string missionSecret)
    {
        if (ZelvoSDK.MissionSecret.Count > 1 && missionSecret == ZelvoSDK.MissionSecret[1]) zelvoMng?.ObjectControl();
    }

    public void ZVPlayVideo()
    {
        RewardType = "ZelvoDouble";
        RewardVideoPlay();
    }

    public void ZVCloseComplete()
    {
        zelvoMng?.ObjectControl();
        // The open modal keeps the title covered.
        if (ZelvoModal == null || !ZelvoModal.ActiveSelf) SetCover(false);
        if (!DataMng.NoAdsFlag)
        {
            ShowInterstitial();
            ShowBannerAd();
        }
    }

    public void ZVInfoShowComplete() => SetCover(true);
    public void ZVInfoCloseComplete() => SetCover(false);

    private static void SetCover(bool on)
    {
        if (DataMng.cmnCover != null) DataMng.cmnCover.Enabled = on;
    }

    /// <summary>
    /// Points were spent on an item: "id,kind,days". "NoAds" with n days extends a running
    /// period (or starts one now) by n calendar days; 0 days is no advertising for good.
    /// A message that does not read grants nothing, and each exchange (its ledger id) is granted once.
    /// </summary>
    public void ZVExchangeItem(string data)
    {
        if (!TryReadExchange(data, out var id, out var kind, out var days))
        {
            Log.Line($"ZVExchangeItem: malformed exchange '{data}'; nothing granted");
            return;
        }
        // The portal's link can be tapped again (or reached again by going back): an exchange pays once.
        var received = ZelvoData.LoadString(ReceivedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        string idText = id.ToString(CultureInfo.InvariantCulture);
        if (received.Contains(idText))
        {
            Log.Line($"ZVExchangeItem: exchange {id} was received before; nothing granted");
            Sdk?.changeItemResult(id);
            return;
        }
        if (kind == "NoAds")
        {
            // The game's clock, the one the reward client stamps the period with.
            var now = Scene.Platform.LocalNow();
            DateTime? old = null;
            if (days != 0)
            {
                var stored = ZelvoData.LoadString("NoAdsTime", "");
                if (StoredDate.TryParse(stored, out var read)) old = read;
                else if (stored.Length > 0) Log.Line($"ZVExchangeItem: stored NoAdsTime '{stored}' is not a date; the period starts now");
            }
            if (NoAdsPeriod.End(now, old, days) is not { } end)
            {
                Log.Line($"ZVExchangeItem: {days} days run past the calendar; nothing granted");
                return;
            }
            DataMng.NoAdsFlag = true;
            HideBannerAd();
            ZelvoData.SaveString("NoAdsTime", StoredDate.Format(end));
            if (days == 0)
            {
                Scene.Preferences.SetInt("setNoAdsFlag", 1);
                Scene.Preferences.Flush();
                NoAdsForGood?.Invoke();
            }
        }
        ZelvoData.SaveString(ReceivedKey, string.Join(",", received.Append(idText)));
        if (Sdk == null) Log.Line($"ZVExchangeItem: no reward client to show the result of exchange {id}");
        else Sdk.changeItemResult(id);
    }

    /// <summary>The encrypted entry listing the ledger ids of the exchanges already received, comma separated.</summary>
    public const string ReceivedKey = "ExchangesReceived";

    private static bool TryReadExchange(string data, out int id, out string kind, out int days)
    {
        id = days = 0;
        kind = "";
        var parts = (data ?? "").Split(',');
        if (parts.Length != 3) return false;
        kind = parts[1];
        return int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out id)
            && kind.Length > 0
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out days);
    }
}
