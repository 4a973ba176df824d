/*
 * Checks which address the menu buttons and the portal's app links open on Android, the desktop
 * and iOS. The menu test takes its platform and button from MenuCases, taps the button in a
 * GameHarness and reads the opened addresses from h.System.Opened. The portal test uses a ZelvoRig
 * instead and sends an appid link through its web view.
 */
using Quindle.Config;
using Quindle.Engine;
using Quindle.Shell;

namespace Quindle.Tests;

/// <summary>The store addresses of the iOS branch, against Android's and the desktop's.</summary>
public class IosBranchTests
{
    private static string Play(string id) => $"{AppConfig.Current.StoreDetailsUrl}?id={id}";

    /// <summary>
    /// Three buttons on three platforms give nine cases. A null address means that the tap must
    /// open nothing.
    /// </summary>
    public static TheoryData<RuntimePlatform, string, string> MenuCases
    {
        get
        {
            var data = new TheoryData<RuntimePlatform, string, string>();
            foreach (var platform in new[] { RuntimePlatform.Android, RuntimePlatform.Desktop })
            {
                data.Add(platform, "ReviewBtn", Play(AppConfig.Current.PackageId));
                data.Add(platform, "VelmoraBtn", FakeMakerServer.Base + "/applist/all.php?Name=Quindl");
                data.Add(platform, "AppBtn0", Play("and.app"));
            }
            foreach (var button in new[] { "ReviewBtn", "VelmoraBtn", "AppBtn0" }) data.Add(RuntimePlatform.IPhonePlayer, button, null);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(MenuCases))]
    public void OnIosTheReviewMakerListAndIconButtonsOpenNothingAndOnlyRelease(RuntimePlatform platform, string button, string opened)
    {
        using var h = new GameHarness(platform: new PlatformInfo { Platform = platform, PersistentDataPath = TestPaths.Data, TemporaryCachePath = TestPaths.Cache });
        // The icon button takes touches only once its collider is enabled, so an earlier tap on
        // AppBtn0 would prove nothing.
        Assert.True(h.RunUntil(() => h.Scene.Find("AppBtn0").GetComponent<BoxCollider2D>().Enabled, 10), "no icon came");

        h.Tap(button);

        if (opened == null)
        {
            Assert.Empty(h.System.Opened);
            Assert.Equal(1, h.LogCapture.Lines.Count(l => l == $"CmnMenu: {button} opens nothing on iOS"));
        }
        else
        {
            // An icon opens the app on the list position it shows, whichever that is.
            var url = Assert.Single(h.System.Opened);
            // The expected text is only the front of the address: digits must follow it up to the
            // end. It is escaped because its dots and question mark would otherwise act as pattern
            // signs.
            if (button == "AppBtn0") Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(opened) + @"\d+$", url);
            else Assert.Equal(opened, url);
        }
        // Checked in both branches, since a button that opens nothing must still drop its cover
        // and both flags.
        Assert.False(h.Display($"{button}/Cover").Visible);
        Assert.False(CmnMng.processFlag);
        Assert.False(CmnMng.clickFlag);
        h.Tap("VolumeBtn"); // the lock is free for the next button
        Assert.Equal(1, h.Prefs.GetInt("setSoundFlag"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "https://play.google.com/store/apps/details?id=1234567890")]
    [InlineData(RuntimePlatform.Desktop, "https://play.google.com/store/apps/details?id=1234567890")]
    [InlineData(RuntimePlatform.IPhonePlayer, "https://apps.apple.com/app/id1234567890")]
    public void ThePortalsAppLinksOpenThePlatformsStore(RuntimePlatform platform, string opened)
    {
        using var rig = new ZelvoRig();
        // Switched on the running harness before the portal opens, so the same link can be
        // followed under each platform.
        rig.H.Services.Platform.Platform = platform;
        rig.Open();
        rig.Sdk.webView.Load("appid://1234567890");
        rig.H.Advance(0.5);
        Assert.Equal(new[] { opened }, rig.H.System.Opened);
    }
}
