using System.Collections;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Presentation;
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

    /// <summary>The alerts' texts that a non-Japanese system gets from the English table.</summary>
    private static readonly (Func<Velmora, UiText> Field, TextId Text)[] Localised =
    {
        (v => v.NetworkIndex, TextId.NetworkIndex),
        (v => v.NetworkDiscript, TextId.NetworkDiscript),
        (v => v.NetworkLink, TextId.NetworkLink),
        (v => v.MaintenanceIndex, TextId.MaintenanceIndex),
        (v => v.MaintenanceDiscript, TextId.MaintenanceDiscript),
        (v => v.MaintenanceLink, TextId.MaintenanceLink),
        (v => v.UpdateIndex, TextId.UpdateIndex),
        (v => v.UpdateDiscript, TextId.UpdateDiscript),
        (v => v.UpdateLink, TextId.UpdateLink),
        (v => v.NewsIndex, TextId.NewsIndex),
        (v => v.NewsCheck, TextId.NewsCheck),
        (v => v.NewsClose, TextId.NewsClose),
        (v => v.AttIndex, TextId.AttIndex),
        (v => v.AttDiscript, TextId.AttDiscript),
        (v => v.AttCaution, TextId.AttCaution),
        (v => v.AttAllow, TextId.AttAllow),
        (v => v.AttExtend, TextId.AttExtend),
        (v => v.AttNotAllow, TextId.AttNotAllow),
    };

    /// <summary>Puts the English texts into the alerts (the scene's are Japanese).</summary>
    private void TextLocarize()
    {
        foreach (var (field, text) in Localised)
            if (field(this) is { } t) t.Text = TextTable.English[text];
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
