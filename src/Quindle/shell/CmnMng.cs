using System.Numerics;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Presentation;

namespace Quindle.Shell;

/// <summary>
/// The app's common manager: the start cover and when the title becomes visible, the install
/// id, the back key, pause and quit, and the statics of the shared input lock that every button
/// follows: one press at a time (<see cref="clickFlag"/>) and no press while an action runs
/// (<see cref="processFlag"/>). Its advertising operations live beside it.
/// </summary>
public partial class CmnMng : Component
{
    // Shared state of the app and the input lock; reset by ResetStatics.
    /// <summary>The common manager in the running scene.</summary>
    public static CmnMng mng;
    /// <summary>The install id: 16 random characters, stored on first launch.</summary>
    public static string UUID = "";
    /// <summary>The world point of the last release.</summary>
    public static Vector3 tapPoint;
    /// <summary>The collider found at the last release point, or null.</summary>
    public static BoxCollider2D collider2d;
    /// <summary>A press is being handled; other buttons wait for it.</summary>
    public static bool clickFlag;
    /// <summary>An action (a game, a screen, an ad) runs; buttons do nothing until it ends.</summary>
    public static bool processFlag;

    /// <summary>The last position of the interstitial cycle (games without one after it shows).</summary>
    public static int InstWaitCnt;
    /// <summary>The position in the interstitial cycle; at 0 a game's end shows one.</summary>
    public static int InstCnt;
    /// <summary>What the rewarded video being shown pays for.</summary>
    public static string RewardType;
    /// <summary>A rewarded video is loaded and can be shown.</summary>
    public static bool RewardVideoIsReady;
    /// <summary>Kept from the design; the ad component tracks a paid reward itself.</summary>
    public static bool RewardGetFlag;

    /// <summary>Image files the app writes; removed when it quits.</summary>
    public static readonly string[] CachedImages =
        { "screenshotR.png", "screenshotS.png", "Icon0.png", "Icon1.png", "Icon2.png" };

    // Scene references.
    public SceneObject StartCover;
    public SceneObject StartCoverLogo;
    public GaAnalytics ga;
    /// <summary>The reward-point service's modal and its badge.</summary>
    public SceneObject ZelvoModal;
    public SceneObject ZelvoBadge;

    /// <summary>Resets the class-wide state, as a fresh launch has it.</summary>
    public static void ResetStatics()
    {
        mng = null;
        UUID = "";
        tapPoint = default;
        collider2d = null;
        clickFlag = processFlag = false;
        InstWaitCnt = InstCnt = 0;
        RewardType = null;
        RewardVideoIsReady = RewardGetFlag = false;
    }

    protected override void OnEnable() => mng = this;

    protected override void Start()
    {
        if (Scene.Preferences.HasKey("setUUIDmock")) UUID = Scene.Preferences.GetString("setUUIDmock");
        else makeUUIDmock();
        // The identifier is on disk before the analytics client first reads it.
        Analytics();
        RankingMng.Auth();
    }

    /// <summary>Creates, keeps and stores a new install id, written to disk at once.</summary>
    public void makeUUIDmock()
    {
        Functions.makeUUID();
        Scene.Preferences.SetString("setUUIDmock", UUID);
        Scene.Preferences.Flush();
    }

    /// <summary>The launch's visit: session start, the start-up app view, session end.</summary>
    public void Analytics()
    {
        var platform = Scene.Platform.Platform;
        var tag = platform == RuntimePlatform.Android ? "And" : platform == RuntimePlatform.IPhonePlayer ? "iOS" : "PC";
        var name = "クインドル_" + tag + "_" + Scene.Platform.AppVersion;
        if (ga == null) return;
        // Set before the client is first made, so it is made with them.
        ga.appVersion = Scene.Platform.AppVersion;
        ga.appName = name;
        var client = ga.Client;
        client.StartSession();
        client.LogScreen(name + " | StartUp");
        client.StopSession();
    }

    /// <summary>Fades the start cover out; its end calls <see cref="ShowContent"/>.</summary>
    public void StartContent()
    {
        StartCoverLogo.SetActive(false);
        Scene.Tweens.AlphaTo(StartCover, 0f, 1.4, nameof(ShowContent), GameObject);
    }

    /// <summary>Removes the start cover; the title is in use from here.</summary>
    public void ShowContent()
    {
        StartCover.SetActive(false);
        if (DataMng.Area == "JP" && ZelvoSDK.available && !ZelvoSDK.Logined)
            ZelvoSDK.mng?.GameObject.SendMessage("InfoShow");
    }

    protected override void Update()
    {
        // The back key quits on Android only, at once and without storing anything first.
        if (Scene.Platform.Platform == RuntimePlatform.Android && Scene.GetKeyDown("Escape")) Scene.RequestQuit();
    }

    /// <summary>Back from the background, full screen is asked for again; the desktop stays windowed.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && Scene.Platform.Platform == RuntimePlatform.Android) Scene.Platform.FullScreen = true;
    }

    protected override void OnApplicationQuit()
    {
        foreach (var name in CachedImages)
        {
            var path = ImageFolder.PathOf(Scene.Platform, name);
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"Could not delete {path}: {e.Message}");
            }
        }
    }
}
