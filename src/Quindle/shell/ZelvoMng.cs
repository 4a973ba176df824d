using System.Globalization;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Rules;

namespace Quindle.Shell;

/// <summary>
/// The reward modal over the title: today's missions (play a game, then watch a video), the
/// points not yet collected, the end of a no-ads period and the link to the portal. Set up on
/// each opening, refreshed every frame while open. What it shows is worked out by
/// <see cref="RewardModalView"/>; this puts it on the modal's objects.
/// </summary>
public class ZelvoMng : Component
{
    public const string PlayText = RewardModalView.PlayText;
    public const string NoVideoText = RewardModalView.NoVideoText;
    public const string WatchText = RewardModalView.WatchText;
    public const string TomorrowText = RewardModalView.TomorrowText;
    public const string SignInText = RewardModalView.SignInText;
    public const string NoAdsLimitPrefix = "広告非表示期限：";

    public UiText DiscriptText;
    public SceneObject VideoButton;
    public bool playFlag;
    public UiText CountText;
    public UiText ClearText;
    public UiText UngainedText;
    /// <summary>The points and their label, hidden while signed out.</summary>
    public SceneObject PointsRow;
    public int ungainedCnt;
    public UiText NoAdsLimitText;
    public bool getFlag;
    public bool init;

    // What the description said at opening; the "no video" row shows it again.
    private string openedDiscript = "";
    // The points the text shows (null: the signed-out dash), so it is written only when they change.
    private int? shownPoints;
    private bool pointsShown;

    protected override void OnEnable()
    {
        // The portal link is a tap away, and its web view's first page would stall a frame.
        Scene.Services.WebViews?.WarmUp();
        if (DataMng.cmnCover != null) DataMng.cmnCover.Enabled = true;
        ClearText.Enabled = false;
        var prefs = Scene.Preferences;
        var stored = prefs.GetString("recRewardTime", "");
        if (!StoredDate.TryParse(stored, out var last))
        {
            Log.Line($"ZelvoMng: recRewardTime '{stored}' is not a date; no game counted today");
            last = DateTime.MinValue;
        }
        playFlag = last.Date == DateTime.Today;
        if (!playFlag) prefs.SetString("recRewardGetFlag", "False");
        var (description, count) = RewardModalView.Opening(playFlag);
        DiscriptText.Text = description;
        Put(CountText, count);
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
        if (getFlag) Put(RewardModalView.Collected);
        else if (video != null && ZelvoSDK.ActionCount.TryGetValue(video, out var count) && count > 0)
        {
            // A video action implies the game mission was done today.
            Scene.Preferences.SetString("recRewardTime", StoredDate.Format(DateTime.Today));
        }
    }

    protected override void Update()
    {
        if (!init) return;
        var view = RewardModalView.Frame(ZelvoSDK.Logined, ZelvoSDK.yetPoint, getFlag, playFlag,
            CmnMng.RewardVideoIsReady, openedDiscript);
        Put(view);
        if (!pointsShown || shownPoints != view.Points)
        {
            UngainedText.Text = RewardModalView.PointsText(view.Points);
            PointsRow?.SetActive(view.Points != null);
            shownPoints = view.Points;
            pointsShown = true;
        }
    }

    /// <summary>Everything but the points, which only the frame's refresh writes.</summary>
    private void Put(RewardModalView view)
    {
        if (view.VideoButton is { } video) VideoButton.SetActive(video);
        if (view.Description is { } description) Put(DiscriptText, description);
        if (view.Count is { } count) Put(CountText, count);
        if (view.Cleared is { } cleared) ClearText.Enabled = cleared;
    }

    private static void Put(UiText text, ModalText shown)
    {
        if (shown.Text != null) text.Text = shown.Text;
        text.Enabled = shown.Enabled;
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
