using System.Globalization;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Rules;

namespace Quindle.Shell;

/// <summary>
/// The reward modal over the title: today's missions (play a game, then watch a video), the
/// points not yet collected, the end of a no-ads period and the link to the portal. Set up on
/// each opening, refreshed every frame while open.
/// </summary>
public class ZelvoMng : Component
{
    public const string PlayText = "ゲームを1回プレイしよう！";
    public const string NoVideoText = "閲覧できる動画がありません\n時間をおいて再度確認してください";
    public const string WatchText = "CM動画を閲覧しよう！";
    public const string TomorrowText = "明日またチャレンジしよう！";
    public const string SignInText = "下のリンクより\nログインしてください";
    public const string NoAdsLimitPrefix = "広告非表示期限：";

    public UiText DiscriptText;
    public SceneObject VideoButton;
    public bool playFlag;
    public UiText CountText;
    public UiText ClearText;
    public UiText UngainedText;
    public int ungainedCnt;
    public UiText NoAdsLimitText;
    public bool getFlag;
    public bool init;

    // What the description said at opening; the "no video" row shows it again.
    private string openedDiscript = "";
    // The points the text shows, so it is formatted only when they change, not every frame.
    private int? shownPoints;

    protected override void OnEnable()
    {
        if (DataMng.cmnCover != null) DataMng.cmnCover.Enabled = true;
        ClearText.Enabled = false;
        var prefs = Scene.Preferences;
        var stored = prefs.GetString("recRewardTime", "");
        if (!StoredDate.TryParse(stored, out var last))
        {
            Log.Line($"ZelvoMng: recRewardTime '{stored}' is not a date; no game counted today");
            last = DateTime.MinValue;
        }
        if (last.Date != DateTime.Today)
        {
            playFlag = false;
            prefs.SetString("recRewardGetFlag", "False");
            DiscriptText.Text = PlayText;
            CountText.Enabled = false;
        }
        else
        {
            playFlag = true;
            DiscriptText.Text = NoVideoText;
            CountText.Text = WatchText;
            CountText.Enabled = true;
        }
        openedDiscript = DiscriptText.Text;
        VideoButton.SetActive(false);
        ObjectControl();
        OnNoAdsLimit();
        init = true;
    }

    /// <summary>Reads today's video mission state and asks the service for the points.</summary>
    public void ObjectControl()
    {
        getFlag = bool.TryParse(Scene.Preferences.GetString("recRewardGetFlag", "False"), out var stored) && stored;
        if (!ZelvoSDK.Logined) return;
        var video = ZelvoSDK.MissionSecret.Count > 1 ? ZelvoSDK.MissionSecret[1] : null;
        if (video != null && ZelvoSDK.CompleteFlag.TryGetValue(video, out var complete)) getFlag = complete;
        if (ZelvoSDK.mng == null) Log.Line("ZelvoMng: no reward client for the points request");
        else ZelvoSDK.mng.getYetPoint();
        if (getFlag)
        {
            VideoButton.SetActive(false);
            CountText.Text = TomorrowText;
            CountText.Enabled = true;
            ClearText.Enabled = true;
            DiscriptText.Enabled = false;
        }
        else if (video != null && ZelvoSDK.ActionCount.TryGetValue(video, out var count) && count > 0)
        {
            // A video action implies the game mission was done today.
            Scene.Preferences.SetString("recRewardTime", StoredDate.Format(DateTime.Today));
        }
    }

    protected override void Update()
    {
        if (!init) return;
        if (!ZelvoSDK.Logined)
        {
            VideoButton.SetActive(false);
            Show(DiscriptText, SignInText);
            CountText.Enabled = false;
            UngainedText.Text = "-";
            shownPoints = null;
            ClearText.Enabled = false;
            return;
        }
        if (shownPoints != ZelvoSDK.yetPoint)
        {
            UngainedText.Text = ZelvoSDK.yetPoint.ToString("N0", CultureInfo.InvariantCulture);
            shownPoints = ZelvoSDK.yetPoint;
        }
        if (getFlag) return;
        if (!playFlag)
        {
            VideoButton.SetActive(false);
            Show(DiscriptText, PlayText);
            CountText.Enabled = false;
        }
        else if (CmnMng.RewardVideoIsReady)
        {
            VideoButton.SetActive(true);
            DiscriptText.Enabled = false;
            Show(CountText, WatchText);
        }
        else
        {
            VideoButton.SetActive(false);
            Show(DiscriptText, openedDiscript);
            CountText.Enabled = false;
        }
    }

    private static void Show(UiText text, string value)
    {
        text.Text = value;
        text.Enabled = true;
    }

    /// <summary>The end of a limited no-ads period; hidden when there is none or no ads is for good.</summary>
    public void OnNoAdsLimit()
    {
        var line = NoAdsLimitText.GameObject;
        if (!DataMng.NoAdsFlag || Scene.Preferences.GetInt("setNoAdsFlag") != 0)
        {
            line.SetActive(false);
            return;
        }
        var stored = ZelvoData.LoadString("NoAdsTime", "");
        if (!StoredDate.TryParse(stored, out var end))
        {
            Log.Line($"ZelvoMng: NoAdsTime '{stored}' is not a date; no end shown");
            line.SetActive(false);
            return;
        }
        line.SetActive(true);
        NoAdsLimitText.Text = NoAdsLimitPrefix + end.ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);
    }

    public void OnVideoButton()
    {
        CmnMng.RewardType = "ZelvoVideo";
        CmnMng.mng?.RewardVideoPlay();
    }

    public void OnRewardLink()
    {
        if (ZelvoSDK.mng == null) Log.Line("ZelvoMng: no reward client to open the portal");
        else ZelvoSDK.mng.Show();
    }

    public void OnClose()
    {
        if (DataMng.cmnCover != null) DataMng.cmnCover.Enabled = false;
        CmnMng.processFlag = false;
        GameObject.SetActive(false);
    }
}
