using System.Numerics;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.Points;

/// <summary>
/// The portal half: the service's pages in a web view on a panel that slides up over the screen,
/// the messages the pages send to the app, and the pop-up that invites a signed-out user in.
/// </summary>
public partial class ZelvoSDK
{
    /// <summary>Appended to the web view's user agent, so the portal knows it runs inside the app.</summary>
    public const string UserAgentMarker = "ZelvoApp";
    public const string AppIdScheme = "appid";
    public const double SlideSeconds = 0.4;

    // Scene references.
    public Canvas canvas;
    public RectTransform TopObj;
    public RectTransform BottomObj;
    public SceneObject WebviewContent;
    public RectTransform WebviewObjRectTransform;
    public UiButton BackButton;
    public UiButton CloseButton;
    public UiButton[] BotMenus = [];
    public SceneObject InfomationObj;
    public UiToggle InfoToggle;

    public IWebView webView;
    public bool showFlag;
    /// <summary>The outside shopping service's sign-in area ("https://host/path/") and its sign-in page's name; empty: none.</summary>
    public string OutsideSignInArea = "";
    public string OutsideSignInPage = "";
    /// <summary>The store's app address on iOS; the id follows "id".</summary>
    public string IosStoreUrl = "https://apps.apple.com/app/";

    private SceneObject webViewHost;
    private bool hiding;

    private RectTransform Panel => WebviewContent?.GetComponent<RectTransform>();

    /// <summary>The portal's panel and frame, sized to the canvas; the panel waits just below the screen.</summary>
    private void Layout()
    {
        if (canvas == null || TopObj == null || BottomObj == null || Panel == null || WebviewObjRectTransform == null)
        {
            Log.Line("ZelvoSDK: the portal's scene objects are missing; no layout");
            return;
        }
        if (UiMng.scrnHeight > 6.4f)
        {
            TopObj.AnchoredPosition = new Vector2(0, -40);
            BottomObj.AnchoredPosition = new Vector2(0, 40);
        }
        var size = canvas.Size;
        float width = canvas.GetComponent<CanvasScaler>()?.ReferenceResolution.X ?? size.X;
        Panel.SizeDelta = new Vector2(width, width * size.Y / Math.Max(1f, size.X));
        Panel.AnchoredPosition = Vector2.Zero;
        float top = TopObj.SizeDelta.Y + Math.Abs(TopObj.AnchoredPosition.Y);
        float bottom = BottomObj.SizeDelta.Y + Math.Abs(BottomObj.AnchoredPosition.Y);
        WebviewObjRectTransform.SizeDelta = new Vector2(0, -(top + bottom));
        WebviewObjRectTransform.AnchoredPosition = new Vector2(0, (bottom - top) / 2);
        if (BackButton != null) BackButton.Interactable = false;
    }

    private static string E(string value) => Uri.EscapeDataString(value ?? "");
    private static string Flag(bool value) => value ? "True" : "False";

    public string SignInUrl =>
        zvurl + "signin_connect.php?AppSecret=" + E(AppSecret) + "&AdId=" + E(adid) + "&AppBundle=" + appBundle +
        "&RewardVideo=" + Flag(rewardVideoFlag) + "&Token=" + E(ZelvoData.LoadString("Token", "")) + "&AppOS=" + E(AppOS);

    public void Show()
    {
        if (showFlag) return;
        showFlag = true;
        Callback("ZVPortalOpen");
        CreateWebView();
        webView?.Load(SignInUrl);
        webView?.Show(0);
        float from = Panel?.AnchoredPosition.Y ?? 0;
        Scene.Tweens.ValueTo(GameObject, from, canvas?.Size.Y ?? 0, SlideSeconds, nameof(ContentMove), nameof(ShowComplete));
    }

    private void CreateWebView()
    {
        webViewHost = (WebviewContent ?? GameObject).AddChild("ZelvoWebView");
        webView = Scene.Services.WebViews?.Create(webViewHost);
        if (webView == null)
        {
            Log.Line("ZelvoSDK: no web view on this platform; the portal stays empty");
            return;
        }
        if (WebviewObjRectTransform != null) webView.SetFrame(WebviewObjRectTransform);
        webView.UserAgent = webView.UserAgent + " " + UserAgentMarker;
        // The portal's pages speak the app's language.
        webView.Languages = Scene.Platform.SystemLanguage == "Japanese" ? "ja" : "en";
        webView.SpinnerEnabled = true;
        webView.BackButtonEnabled = false;
        webView.AddUrlScheme(HtmlWebView.DefaultMessageScheme);
        webView.AddUrlScheme(AppIdScheme);
        webView.PageStarted += OnPageStarted;
        webView.PageFinished += OnPageFinished;
        webView.MessageReceived += OnMessage;
    }

    public void ContentMove(float next)
    {
        if (Panel != null) Panel.AnchoredPosition = new Vector2(0, next);
        if (WebviewObjRectTransform != null) webView?.SetFrame(WebviewObjRectTransform);
    }

    public void ShowComplete() { }

    public void Hide()
    {
        // Closed or already on its way down: nothing to hide.
        if (!showFlag || hiding) return;
        hiding = true;
        float from = Panel?.AnchoredPosition.Y ?? 0;
        Scene.Tweens.ValueTo(GameObject, from, 0, SlideSeconds, nameof(ContentMove), nameof(HideComplete));
    }

    public void HideComplete()
    {
        webView?.Destroy();
        webViewHost?.Destroy();
        webViewHost = null;
        webView = null;
        showFlag = false;
        hiding = false;
        Callback("ZVCloseComplete");
    }

    private void LoadPage(string address)
    {
        if (webView == null)
        {
            Log.Line($"ZelvoSDK: the portal is not open; {WithoutSecret(address)} not loaded");
            return;
        }
        webView.Load(zvurl + address);
    }

    /// <summary>A page's address for the log: the app secret is a secret of the service and stays out.</summary>
    private static string WithoutSecret(string address)
    {
        int q = address.IndexOf('?');
        if (q < 0) return address;
        var kept = address[(q + 1)..].Split('&').Where(p => !p.StartsWith("AppSecret=", StringComparison.Ordinal));
        return address[..q] + "?" + string.Join("&", kept);
    }

    public void Menu(string page)
    {
        if (string.IsNullOrEmpty(page) || page.IndexOfAny(['/', '?', '#', ':']) >= 0)
        {
            Log.Line($"ZelvoSDK: '{page}' is not a portal page");
            return;
        }
        LoadPage(page + ".php?AppSecret=" + E(AppSecret));
    }

    public void videoResult(bool success)
    {
        Log.Line($"videoResult: {Flag(success)}");
        LoadPage("mission_get.php?AppSecret=" + E(AppSecret) + "&VideoResult=" + Flag(success));
    }

    public void changeItemResult(int id) =>
        LoadPage("user_app_complete.php?AppSecret=" + E(AppSecret) + "&ID=" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Back() => webView?.GoBack();

    public void Reload()
    {
        if (webView == null) return;
        webView.CleanCache();
        webView.Reload();
    }

    // ---- pages

    private static Uri Parse(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null;

    /// <summary>The same origin: scheme, host and port, as parsed (a user name before '@' is no part of it).</summary>
    private static bool SameOrigin(Uri a, Uri b) =>
        Uri.Compare(a, b, UriComponents.SchemeAndServer, UriFormat.UriEscaped, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>A page of the service itself: the origin of the service's address.</summary>
    private bool OnService(string url) => Parse(zvurl) is { } service && Parse(url) is { } u && SameOrigin(u, service);

    /// <summary>Under an outside address prefix: same origin, and the path starts with the prefix's path.</summary>
    private static bool Under(string url, string prefix)
    {
        if (string.IsNullOrEmpty(prefix) || Parse(prefix) is not { } p || Parse(url) is not { } u) return false;
        return SameOrigin(u, p) && u.AbsolutePath.StartsWith(p.AbsolutePath, StringComparison.Ordinal);
    }

    private bool InOutsideSignIn(string url) => Under(url, OutsideSignInArea);

    /// <summary>The portal keeps to the service's pages; anything else goes to the browser and the portal back. False when it went.</summary>
    private bool KeepToService(string url)
    {
        if (OnService(url) || InOutsideSignIn(url)) return true;
        Scene.Services.System.OpenUrl(url);
        // A first page that leads away leaves nothing to go back to: the portal closes.
        if (webView?.CanGoBack == true) webView.GoBack();
        else Hide();
        return false;
    }

    private void OnPageStarted(string url)
    {
        KeepToService(url);
        var path = Parse(url)?.AbsolutePath ?? "";
        bool signingIn = (OnService(url) && (path.EndsWith("/signin_connect.php", StringComparison.Ordinal) || path.EndsWith("/signin_complete.php", StringComparison.Ordinal)))
            || (OutsideSignInPage.Length > 0 && Under(url, OutsideSignInArea.TrimEnd('/') + "/" + OutsideSignInPage));
        if (signingIn && CloseButton != null) CloseButton.Interactable = false;
        SetMenus(false);
    }

    private void OnPageFinished(int status, string url)
    {
        // The address that answered, after redirects: a service page may send the portal elsewhere.
        if (!KeepToService(url)) return;
        if (!InOutsideSignIn(url)) SetMenus(true);
        if (CloseButton != null) CloseButton.Interactable = true;
    }

    private void SetMenus(bool on)
    {
        foreach (var b in BotMenus)
            if (b != null) b.Interactable = on;
    }

    // ---- messages

    private void OnMessage(WebViewMessage message)
    {
        Log.Line($"{message.Scheme}: {message.Path}");
        var page = webView?.Url;
        if (page == null || !OnService(page))
        {
            Log.Line($"ZelvoSDK: message from {page ?? "no page"} ignored: not the service's page");
            return;
        }
        if (message.Scheme == AppIdScheme)
        {
            OpenStore(message.Path);
            return;
        }
        if (message.Scheme != HtmlWebView.DefaultMessageScheme) return;
        switch (message.Path)
        {
            case "userdata":
                if (!message.Args.TryGetValue("userid", out var user) || user.Length == 0 || !message.Args.TryGetValue("token", out var token))
                {
                    Log.Line("ZelvoSDK: userdata without userid or token; not signed in");
                    return;
                }
                ZelvoData.SaveString("Token", token);
                ZelvoData.SaveString("UserID", user);
                Logined = true;
                GetData();
                StartSequence(getYetPointControl());
                break;
            case "videoPlay":
                Callback("ZVPlayVideo");
                break;
            case "changeItem":
                if (!message.Args.TryGetValue("ID", out var id) || !message.Args.TryGetValue("Kind", out var kind) || !message.Args.TryGetValue("Nums", out var nums))
                {
                    Log.Line("ZelvoSDK: changeItem without ID, Kind or Nums; nothing exchanged");
                    return;
                }
                Callback("ZVExchangeItem", id + "," + kind + "," + nums);
                break;
            case "logout":
                SignOut();
                Hide();
                break;
            case "caution":
                SignOut();
                break;
            default:
                Log.Line($"ZelvoSDK: unknown message {message.Path}");
                break;
        }
    }

    private static void SignOut()
    {
        ZelvoData.SaveString("UserID", "");
        ZelvoData.SaveString("Token", "");
        Logined = false;
    }

    private void OpenStore(string appId)
    {
        if (string.IsNullOrEmpty(appId))
        {
            Log.Line("ZelvoSDK: appid message without an id");
            return;
        }
        string url = Scene.Platform.Platform == RuntimePlatform.IPhonePlayer
            ? IosStoreUrl + "id" + E(appId)
            : AppConfig.Current.StoreDetailsUrl + "?id=" + E(appId);
        Scene.Services.System.OpenUrl(url);
    }

    // ---- information pop-up

    public void InfoShow()
    {
        if (ZelvoData.LoadString("Popup", "").Length == 0)
        {
            // Never at the first occasion.
            ZelvoData.SaveString("Popup", "True");
            return;
        }
        if (ZelvoData.LoadBool("Info", false)) return;
        Callback("ZVInfoShowComplete");
        InfomationObj?.SetActive(true);
    }

    public void InfoLoginButton()
    {
        InfomationObj?.SetActive(false);
        Show();
    }

    public void InfoToggleValueChange() => ZelvoData.SaveBool("Info", InfoToggle != null && InfoToggle.IsOn);

    public void InfoCloseButton()
    {
        Callback("ZVInfoCloseComplete");
        InfomationObj?.SetActive(false);
    }
}
