using Quindle.Engine;
using Quindle.Points;
using Quindle.Rules;

namespace Quindle.Shell;

/// <summary>The app's data manager: region, no-ads state and the common input cover.</summary>
public partial class DataMng : Component
{
    // Shared state of the app's data; reset by ResetStatics (the icon lists with it).
    /// <summary>The data manager in the running scene.</summary>
    public static DataMng mng;
    /// <summary>The common manager beside it.</summary>
    public static CmnMng cmnMng;
    /// <summary>The common input cover: a full-screen collider that swallows taps while it is on.</summary>
    public static BoxCollider2D cmnCover;
    /// <summary>Two-letter region code; "EN" until the start-up checks set it.</summary>
    public static string Area = "EN";
    /// <summary>No ads are shown: bought, or granted for a time.</summary>
    public static bool NoAdsFlag;

    public static void ResetStatics()
    {
        mng = null;
        cmnMng = null;
        cmnCover = null;
        Area = "EN";
        NoAdsFlag = false;
        ZelvoData.Prefs = null;
        ResetIconStatics();
    }

    protected override void Awake()
    {
        mng = this;
        var prefs = Scene.Preferences;
        ZelvoData.Prefs = prefs;
        ZelvoData.Enc.PrepareAhead();
        Seed(prefs);
        cmnMng = GetComponent<CmnMng>();
        cmnCover = GetComponent<BoxCollider2D>();
        NoAdsFlag = prefs.GetInt("setNoAdsFlag") == 1;
    }

    /// <summary>
    /// Creates the keys that are read before anything writes them, each only when absent: a stored
    /// value is never reset. The store writes them to disk by itself.
    /// </summary>
    private static void Seed(IPreferences prefs)
    {
        if (!prefs.HasKey("recBestScr")) prefs.SetInt("recBestScr", 0);
        if (!prefs.HasKey("setNoAdsFlag")) prefs.SetInt("setNoAdsFlag", 0);
        if (!prefs.HasKey("recRewardCnt")) prefs.SetInt("recRewardCnt", 0);
        if (!prefs.HasKey("recRewardTime")) prefs.SetString("recRewardTime", StoredDate.Format(DateTime.Today.AddDays(-1)));
        if (!prefs.HasKey("recRewardGetFlag")) prefs.SetString("recRewardGetFlag", "False");
    }
}
