using System.Collections;
using System.Numerics;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Presentation;
using Quindle.Shell;

namespace Quindle.Notices;

/// <summary>
/// The in-app page viewer: a panel on the start-up module's canvas that slides up, shows one of
/// the maker's pages (help, privacy policy or another page of the app) and slides away again.
/// </summary>
public class VCWebViewMng : Component
{
    public SceneObject Content;
    public RectTransform TopObj;
    public UiText TitleText;
    public RectTransform WebviewObjRectTransform;
    /// <summary>Takes the taps meant for the title and the game while the viewer's object is active.</summary>
    public BoxCollider2D Cover;
    private string Url = AppConfig.Current.RewardServiceBaseUrl;

    // What to show next, set by the callers before they open the viewer; reset by ResetStatics.
    /// <summary>The open page's web view, or null.</summary>
    public static IWebView webView;
    /// <summary>Which page: "help", "privacy" or "other".</summary>
    public static string type = "";
    /// <summary>The title bar's text for an "other" page.</summary>
    public static string title = "";
    /// <summary>The page's name on the app server, for an "other" page.</summary>
    public static string page = "";

    private SceneObject webViewHost;

    public static void ResetStatics()
    {
        webView = null;
        type = title = page = "";
    }

    private Velmora Module => Velmora.mng;
    /// <summary>How far below the screen the panel waits: one canvas height, in canvas units.</summary>
    private float Parked => Module.canvas.Size.Y;

    protected override void OnEnable()
    {
        if (Cover != null) Cover.Enabled = true;
        var background = Module.BackgroundObj.GetComponent<UiImage>();
        if (background != null) background.Color = Color.White.WithAlpha(0);
        bool jp = Scene.Platform.SystemLanguage == "Japanese";
        var config = AppConfig.Current;
        string server = config.AppServerBaseUrl.TrimEnd('/');
        switch (type)
        {
            case "help":
                Url = $"{server}/rizuz/{Module.Path}/help.php?Lang={(jp ? "Ja" : "En")}";
                TitleText.Text = jp ? "ヘルプ" : "HELP";
                break;
            case "privacy":
                string lang = jp ? "jp" : "en";
                if (Module.KidsFlag) lang = "kids" + lang;
                Url = $"{config.WebSiteBaseUrl.TrimEnd('/')}/rizuz/privacy/{lang}/";
                TitleText.Text = jp ? "プライバシーポリシー" : "PRIVACY POLICY";
                break;
            case "other":
                Url = $"{server}/rizuz/{Module.Path}/{page}.php?Lang={(jp ? "Ja" : "En")}";
                TitleText.Text = title;
                break;
        }
        StartSequence(Show(), nameof(Show));
    }

    // The cover goes with the viewer's object, however that is hidden.
    protected override void OnDisable()
    {
        if (Cover != null) Cover.Enabled = false;
    }

    /// <summary>The address the viewer loads (for the dump and tests).</summary>
    public string Address => Url;

    /// <summary>Lays out the bar, parks the panel below the screen and sizes the web area.</summary>
    public void Init()
    {
        if (UiMng.safeArea) TopObj.AnchoredPosition = new Vector2(0, -40);
        var content = Content.GetComponent<RectTransform>();
        var canvasRect = Module.canvas.GetComponent<RectTransform>();
        var scaler = Module.canvas.GetComponent<CanvasScaler>();
        var (_, size) = canvasRect.CanvasRect();
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = new Vector2(0, -(scaler.ReferenceResolution.X / Math.Max(1, size.X) * size.Y));
        float y = TopObj.AnchoredPosition.Y, h = TopObj.SizeDelta.Y;
        WebviewObjRectTransform.AnchoredPosition = new Vector2(0, y - h);
        WebviewObjRectTransform.SizeDelta = new Vector2(0, y - h - 102 - UiMng.addBot);
    }

    private IEnumerator Show()
    {
        webViewHost = Scene.CreateObject("WebView");
        webView = Scene.Services.WebViews?.Create(webViewHost);
        if (webView != null)
        {
            webView.SetFrame(WebviewObjRectTransform);
            webView.SpinnerEnabled = true;
            webView.BackButtonEnabled = false;
            webView.Languages = Scene.Platform.SystemLanguage == "Japanese" ? "ja" : "en";
            webView.Load(Url);
        }
        yield return WaitForEndOfFrame.Instance;
        Scene.Tweens.ValueTo(GameObject, -Parked, 0, 0.2, nameof(ContentMove), nameof(OpenControlComp));
    }

    public void ContentMove(float next)
    {
        Content.GetComponent<RectTransform>().AnchoredPosition = new Vector2(0, next);
        webView?.SetFrame(WebviewObjRectTransform);
    }

    private void OpenControlComp()
    {
        CmnMng.processFlag = false;
        webView?.Show(0.4);
    }

    /// <summary>The viewer's close button: slides the panel out.</summary>
    public void OnCloseButton()
    {
        if (CmnMng.processFlag) return;
        CmnMng.processFlag = true;
        Scene.Tweens.ValueTo(GameObject, 0, -Parked, 0.2, nameof(ContentMove), nameof(CloseControlComp));
    }

    private void CloseControlComp()
    {
        // Destroying the host takes its web view with it.
        webViewHost?.Destroy();
        webViewHost = null;
        webView = null;
        CmnMng.processFlag = false;
        Module.canvas.Enabled = false;
        GameObject.SetActive(false);
    }
}

/// <summary>Opens an address outside the app; on the desktop that is the system browser.</summary>
public static class CustomTabs
{
    public static void LaunchURL(ISystemServices system, string url) => system.OpenUrl(url);
}

/// <summary>Opens the system settings; there is nothing to open on this platform.</summary>
public static class VCOpenSettings
{
    public static void Open() { }
}
