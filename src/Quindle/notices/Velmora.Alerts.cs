using System.Collections;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Rules;

namespace Quindle.Notices;

/// <summary>The module's alerts: which one shows, their English texts, their buttons, closing.</summary>
public partial class Velmora
{
    /// <summary>Reveals one alert by priority: network, update, maintenance, news.</summary>
    private IEnumerator ShowAlert()
    {
        AlertObj.SetActive(true);
        canvas.Enabled = true;
        if (boxCollider != null) boxCollider.Enabled = true;
        var alert = StartupVerdict.Of(Replies, OfflinePermission);
        // After a "Retry" that went through, the network alert gives way to the one now due.
        AlertNetwork.SetActive(alert == StartupAlert.Network);
        switch (alert)
        {
            case StartupAlert.Update: AlertUpdate.SetActive(true); yield break;
            case StartupAlert.Maintenance: AlertMaintenance.SetActive(true); yield break;
            case StartupAlert.News: break;
            default: yield break;
        }

        var box = NewsDiscriptObj.GetComponent<RectTransform>();
        float noted = box.SizeDelta.Y;
        AlertObj.SetActive(true);
        AlertNews.SetActive(true);
        // The buttons come once the description box has grown to its text.
        while (box.SizeDelta.Y <= noted) yield return WaitForEndOfFrame.Instance;
        NewsCheckObj.SetActive(NewsLinkFlag);
        NewsCloseObj.SetActive(true);
    }

    private static readonly (Func<Velmora, UiText> Field, string Text)[] English =
    {
        (v => v.NetworkIndex, "No Network Connection"),
        (v => v.NetworkDiscript, "Can't connect to the server.\nPlease check your internet connection and retry."),
        (v => v.NetworkLink, "Retry"),
        (v => v.MaintenanceIndex, "Maintenance"),
        (v => v.MaintenanceDiscript, "We are currently performing maintenance.\nFor maintenance period and details,\nPlease check on our official Twitter account."),
        (v => v.MaintenanceLink, "Official Twitter"),
        (v => v.UpdateIndex, "New Version Available"),
        (v => v.UpdateDiscript, "The latest version has been published in the store\nPlease update from the store"),
        (v => v.UpdateLink, "Update Now"),
        (v => v.NewsIndex, "Nortification"),
        (v => v.NewsCheck, "Check More"),
        (v => v.NewsClose, "Close"),
        (v => v.AttIndex, "Tracking is Turned OFF"),
        (v => v.AttDiscript, "Not be able to display appropriate Ads because tracking is turned off.\nPlease turn on toggle button and allow tracking,\nto display appropriate Ads for you. "),
        (v => v.AttCaution, "* If do not allow, inappropriate Ads may be displayed."),
        (v => v.AttAllow, "Allow Now"),
        (v => v.AttExtend, "Do Not Display For While"),
        (v => v.AttNotAllow, "Do Not Now"),
    };

    /// <summary>Puts the English texts into the alerts (the scene's are Japanese).</summary>
    private void TextLocarize()
    {
        foreach (var (field, text) in English)
            if (field(this) is { } t) t.Text = text;
    }

    /// <summary>The one entry point of every alert button, by its action type.</summary>
    public void ButtonControl(string type)
    {
        var config = AppConfig.Current;
        switch (type)
        {
            case "Retry":
                Init();
                break;
            case "Twitter":
                Scene.Services.System.OpenUrl(config.SocialUrl);
                break;
            case "Store":
                Scene.Services.System.OpenUrl(config.StoreDetailsUrl + "?id=" + AppID);
                break;
            case "Check":
                Scene.Services.System.OpenUrl(LinkURL ?? "");
                break;
            case "Close":
                OnClose();
                // Closing the news is the last step of the start-up.
                if (!continued && StartupVerdict.ClosingGoesOn(Replies)) ProcessContinue();
                break;
            case "Allow":
            case "NotAllow":
                OnClose();
                break;
            case "While":
                Scene.Preferences.SetString("recAttExtend", "True");
                OnClose();
                break;
        }
    }

    private void OnClose()
    {
        AlertNetwork.SetActive(false);
        AlertUpdate.SetActive(false);
        AlertMaintenance.SetActive(false);
        AlertNews.SetActive(false);
        AlertAtt.SetActive(false);
        StartSequence(OnCloseEnd(), nameof(OnCloseEnd));
    }

    private IEnumerator OnCloseEnd()
    {
        yield return new WaitForSeconds(0.25);
        AlertObj.SetActive(false);
        canvas.Enabled = false;
        boxCollider.Enabled = false;
    }
}
