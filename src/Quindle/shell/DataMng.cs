using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>The app's data manager: region, no-ads state and the common input cover.</summary>
public partial class DataMng : Component
{
    public static DataMng mng;
    public static CmnMng cmnMng;
    public static BoxCollider2D cmnCover;
    /// <summary>Two-letter region code; "EN" until the start-up checks set it.</summary>
    public static string Area = "EN";
    public static bool NoAdsFlag;

    public static void ResetStatics()
    {
        mng = null;
        cmnMng = null;
        cmnCover = null;
        Area = "EN";
        NoAdsFlag = false;
    }

    protected override void Awake()
    {
        mng = this;
        cmnMng = GetComponent<CmnMng>();
        cmnCover = GetComponent<BoxCollider2D>();
        NoAdsFlag = Scene.Preferences.GetInt("setNoAdsFlag") == 1;
    }
}
