using System.Collections;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Shell;

namespace Quindle.Title;

/// <summary>Score sharing from the title: a message, the short link and a screenshot.</summary>
public partial class SceneMng
{
    public string imagePath = "";
    public string TwitMsg = "";

    /// <summary>The message for a share, in the device's language (Japanese, else English).</summary>
    public static string ShareMessage(bool afterFullGrid, int number, string systemLanguage)
    {
        bool jp = systemLanguage == "Japanese";
        if (afterFullGrid)
            return jp ? $"クインドルで遊んだよ！プレイスコアは{number}！ #Quindl" : $"Played Quindle! Score is {number}! #Quindl";
        return jp ? $"クインドルで遊んでるよ！ベストスコアは{number}！ #Quindl" : $"Playing Quindle! My best is {number}! #Quindl";
    }

    /// <summary>Builds the message and the screenshot, then opens the share sheet.</summary>
    public IEnumerator ShareCtr()
    {
        imagePath = "";
        TwitMsg = "";
        var platform = Scene.Platform;
        if (!GmMng.overFlag)
        {
            var shot = ImageFolder.PathOf(platform, "screenshotS.png");
            Scene.Services.Capture.Capture(shot);
            yield return new WaitForSeconds(0.2);
            Scene.Services.Capture.Capture(shot);
            imagePath = shot;
            TwitMsg = ShareMessage(false, GmMng.StoredBest(Scene.Preferences), platform.SystemLanguage);
        }
        else
        {
            imagePath = ImageFolder.PathOf(platform, "screenshotR.png");
            TwitMsg = ShareMessage(true, GmMng.Score, platform.SystemLanguage);
        }
        yield return new WaitForSeconds(0.5);
        (Scene.Services.ShareSheet ?? new RecordingShareSheet()).Share(TwitMsg, AppConfig.Current.ShareLink, imagePath);
        ShareBtnCvr.Visible = false;
        CmnMng.processFlag = false;
    }
}
