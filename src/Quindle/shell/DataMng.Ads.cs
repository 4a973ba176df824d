using Quindle.Engine;
using Quindle.Points;
using Quindle.Rules;

namespace Quindle.Shell;

/// <summary>The data manager's part in the advertising start.</summary>
public partial class DataMng
{
    /// <summary>
    /// Runs once the start-up checks let the app go on: the interstitial spacing, the reward
    /// service in "JP", a no-ads period still running, then the ad start.
    /// </summary>
    public void AdSetting()
    {
        CmnMng.InstWaitCnt = 2;
        ZelvoSDK.available = true;
        if (AdPolicy.RewardServiceOffered(Area, ZelvoSDK.available)) NamedCalls.Call(cmnMng ?? GetComponent<CmnMng>(), "ZelvoInit");
        if (!NoAdsFlag && ReadNoAdsTime() is { Length: > 0 } stored)
        {
            // A period that cannot be read counts as none; advertising still starts.
            if (!StoredDate.TryParse(stored, out var end))
                Log.Line($"NoAdsTime '{stored}' is not a date; no no-ads period");
            else if (end > DateTime.Now)
            {
                NoAdsFlag = true;
                CmnMng.mng?.HideBannerAd();
            }
        }
        CmnMng.mng?.AdInit();
    }

    /// <summary>The end of a no-ads period in the encrypted store, or empty.</summary>
    private static string ReadNoAdsTime() => ZelvoData.LoadString("NoAdsTime", "");
}
