using Quindle.Config;
using Quindle.Engine;
using Quindle.Notices;
using Quindle.Shell;

namespace Quindle.Title;

/// <summary>
/// Every button of the title carries this component; its scene object's name picks the action.
/// It follows the shared input lock and shows the button's pressed cover.
/// </summary>
public class CmnMenu : LockedButton
{
    public SceneObject CmnScene;
    public SceneObject HelpScene;
    public SpriteDisplay BtnCvr;

    protected override void OnPointerDown()
    {
        if (CmnMng.clickFlag || CmnMng.processFlag) return;
        // The blink stops first so the pressed cover stays lit.
        if (Name == "ShareBtn") CmnScene.GetComponent<SceneMng>()?.StopSequence(nameof(SceneMng.ShareBtnCtr));
        base.OnPointerDown();
    }

    protected override void ShowCover(bool on)
    {
        if (BtnCvr != null) BtnCvr.Visible = on;
    }

    protected override void Act()
    {
        var config = AppConfig.Current;
        var system = Scene.Services.System;
        switch (Name)
        {
            case "ShareBtn":
                CmnScene.GetComponent<SceneMng>().StartSequence(nameof(SceneMng.ShareCtr));
                return;
            case "RankBtn":
                RankingMng.ShowLeaderboardUI();
                break;
            case "VideoBtn":
                system.OpenUrl(config.VideoUrl);
                break;
            case "VolumeBtn":
                int v = Scene.Preferences.GetInt("setSoundFlag");
                BtnCvr.Visible = v != 0;
                Scene.Preferences.SetInt("setSoundFlag", v == 0 ? 1 : 0);
                CmnMng.processFlag = false;
                return;
            case "ReviewBtn":
                OpenOffIos(StorePage(config.PackageId));
                break;
            case "ZelvoBtn":
                DataMng.cmnMng?.ZelvoModal?.SetActive(true);
                break;
            case "HelpBtn":
                // The help screens free the buttons once they have closed.
                HelpScene.SetActive(true);
                return;
            case "VelmoraBtn":
                OpenOffIos(config.AppServerBaseUrl.TrimEnd('/') + config.AppListPath);
                break;
            case "MailBtn":
                system.OpenUrl($"mailto:{config.SupportMail}?subject={Uri.EscapeDataString("Quindle_" + Scene.Platform.AppVersion)}");
                break;
            case "PrivacyBtn":
                // The page viewer frees the buttons once it has slid in.
                VCWebViewMng.type = "privacy";
                Velmora.mng.canvas.Enabled = true;
                Velmora.mng.WebViewObj.SetActive(true);
                BtnCvr.Visible = false;
                return;
            default:
                if (Name.StartsWith("AppBtn", StringComparison.Ordinal) && int.TryParse(Name.AsSpan(6), out int n))
                {
                    var id = SceneMng.IconStoreId(n);
                    if (!string.IsNullOrEmpty(id)) OpenOffIos(StorePage(id));
                }
                else Log.Line($"CmnMenu: no action for a button named {Name}");
                break;
        }
        BtnCvr.Visible = false;
        CmnMng.processFlag = false;
    }

    /// <summary>
    /// The store and maker-list addresses are the Android store's: on iOS these buttons only
    /// release the lock and hide their cover, and say so once a tap.
    /// </summary>
    private void OpenOffIos(string url)
    {
        if (Scene.Platform.Platform == RuntimePlatform.IPhonePlayer) Log.Line($"CmnMenu: {Name} opens nothing on iOS");
        else Scene.Services.System.OpenUrl(url);
    }

    private static string StorePage(string packageId) =>
        $"{AppConfig.Current.StoreDetailsUrl}?id={Uri.EscapeDataString(packageId)}";
}
