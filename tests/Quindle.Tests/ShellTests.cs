/*
 * Checks the start-up, the title screen and its menu buttons by driving a simulated game with
 * taps, keys and advancing time. Most tests make a GameHarness, act through it, and then read
 * scene objects, stored preferences and the static flags of CmnMng and GmMng. With showContent
 * false the harness returns while the start cover is still up; otherwise the title can be tapped
 * at once. CmnMng.processFlag is the shared lock: it is true while a share or a help fade runs and
 * must be released afterwards.
 */
using Quindle.Config;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Shell;
using Quindle.Title;

namespace Quindle.Tests;

public class StartUpTests
{
    [Fact]
    public void FirstLaunchStoresAndFlushesANewInstallIdThatLaterLaunchesKeep()
    {
        var prefs = new MemoryPreferences();
        string id;
        // The first harness is disposed before the second is made, and the MemoryPreferences
        // object is what they share, so an equal id below must come from storage.
        using (var h = new GameHarness(prefs: prefs, showContent: false))
        {
            id = CmnMng.UUID;
            Assert.Matches("^[0-9a-zA-Z]{16}$", id);
            Assert.Equal(id, prefs.GetString("setUUIDmock"));
            Assert.False(prefs.Dirty); // written to disk before anything else ran
        }
        using (new GameHarness(prefs: prefs, showContent: false))
            Assert.Equal(id, CmnMng.UUID);
    }

    [Fact]
    public void TheStartCoverSwallowsPressesThenFadesInOnePointFourSecondsBeforeShowContent()
    {
        using var h = new GameHarness(showContent: false);
        var cover = h.Scene.Find("StartCover");
        Assert.True(cover.ActiveSelf);
        h.Tap("StartBtn");
        Assert.False(GmMng.startFlag);

        h.RunUntil(() => !h.Scene.Find("StartCover/Logo").ActiveSelf, 60);
        // The measurement starts when the logo goes out, not at launch, so the time the logo was
        // up does not count towards the 1.4 s.
        double fadeStart = h.Now;
        h.RunUntil(() => !cover.ActiveSelf, 5);
        Assert.Equal(1.4, h.Now - fadeStart, 3);
        h.Tap("StartBtn");
        Assert.True(GmMng.startFlag);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    [InlineData(RuntimePlatform.Desktop, false)]
    public void TheBackKeyQuitsAtOnceOnAndroidOnly(RuntimePlatform platform, bool quits)
    {
        using var h = new GameHarness(platform: new PlatformInfo { Platform = platform, PersistentDataPath = TestPaths.Data });
        // A game is started first, so the key is tested during play rather than on the title.
        h.Tap("StartBtn");
        h.Driver.Key("Escape");
        Assert.Equal(quits, h.Scene.QuitRequested);
    }

    [Fact]
    public void QuitDeletesTheCachedImagesAndSkipsMissingOnes()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-quit").FullName;
        try
        {
            using var h = new GameHarness(platform: new PlatformInfo { PersistentDataPath = dir });
            // Just two images are put in place, so Quit must get past names that have no file.
            // keep.txt shows that it picks what to delete and does not empty the folder.
            File.WriteAllText(Path.Combine(dir, "screenshotR.png"), "x");
            File.WriteAllText(Path.Combine(dir, "Icon1.png"), "x");
            File.WriteAllText(Path.Combine(dir, "keep.txt"), "x");
            h.Scene.Quit();
            Assert.Equal(new[] { "keep.txt" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class TitleTests
{
    private static bool Cover(GameHarness h, string button) => h.Display($"{button}/Cover").Visible;

    [Fact]
    public void FirstShowingFollowsTheSoundSettingAndBlinksNothing()
    {
        var prefs = new MemoryPreferences();
        // With 1 stored the button's cover is hidden; with nothing stored the cover shows, as the
        // volume button test checks.
        prefs.SetInt("setSoundFlag", 1);
        using var h = new GameHarness(prefs: prefs);
        Assert.False(Cover(h, "VolumeBtn"));
        h.Advance(2);
        Assert.False(Cover(h, "ShareBtn"));
    }

    [Fact]
    public void ReturnAfterAStoppedGameClearsTheBoardWithoutABlink()
    {
        using var h = new GameHarness();
        h.StartAndReachPlayerTurn();
        Assert.False(h.Scene.Find("CmnScene").ActiveSelf);
        h.Tap("StopBtn");
        h.RunUntil(() => h.Scene.Find("CmnScene").ActiveSelf, 10);
        Assert.Null(h.Gm.BoardText.Sprite);
        h.Advance(2);
        Assert.False(Cover(h, "ShareBtn"));
    }

    [Fact]
    public void ReturnAfterAFullGridBlinksTheShareButtonUntilItIsPressed()
    {
        using var h = new GameHarness();
        // The flag is set by hand in place of a played game. Turning the title off and on makes it
        // run its showing step again, which then finds overFlag true.
        GmMng.overFlag = true;
        var title = h.Scene.Find("CmnScene");
        title.SetActive(false);
        title.SetActive(true);
        var seen = new HashSet<bool>();
        // Eight samples 0.4 s apart span 3.2 s of blinking. The set can hold true and false at
        // most, so a count of 2 means both states were seen.
        for (int i = 0; i < 8; i++)
        {
            h.Advance(0.4);
            seen.Add(Cover(h, "ShareBtn"));
        }
        Assert.Equal(2, seen.Count); // on and off

        // Press holds the button down without a release, so the cover stays lit. It is checked
        // again 2 s after the release, when a blink still running could have lit it once more.
        h.Press("ShareBtn");
        Assert.True(Cover(h, "ShareBtn"));
        h.MoveTo("Pad0"); // slid off: the cover goes out and nothing is shared
        h.Release();
        h.Advance(2);
        Assert.False(Cover(h, "ShareBtn"));
        Assert.False(h.LogCapture.Contains("Share:"));
    }
}

public class MenuTests
{
    /// <summary>
    /// Each row is a button's scene name and the address it must open. The rows are built from
    /// AppConfig.Current, so they follow a changed configuration.
    /// </summary>
    public static TheoryData<string, string> Addresses => new()
    {
        { "VideoBtn", AppConfig.Current.VideoUrl },
        { "ReviewBtn", $"{AppConfig.Current.StoreDetailsUrl}?id={AppConfig.Current.PackageId}" },
        { "VelmoraBtn", FakeMakerServer.Base + "/applist/all.php?Name=Quindl" },
        { "MailBtn", $"mailto:{AppConfig.Current.SupportMail}?subject=Quindle_1.0.0" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void AddressButtonsOpenTheirAddressAndReleaseAtOnce(string button, string url)
    {
        using var h = new GameHarness();
        h.Tap(button);
        Assert.Equal(new[] { url }, h.System.Opened);
        Assert.False(CmnMng.processFlag);
        Assert.False(h.Display($"{button}/Cover").Visible);
    }

    [Fact]
    public void TheRankingButtonShowsTheLeaderboardAndReleasesAtOnce()
    {
        using var h = new GameHarness();
        h.Tap("RankBtn");
        Assert.True(h.Scene.Find("LeaderboardView").ActiveSelf);
        Assert.False(h.Display("RankBtn/Cover").Visible);
        Assert.False(CmnMng.processFlag);
    }

    [Fact]
    public void TheVolumeButtonFlipsTheStoredSettingAndItsCover()
    {
        using var h = new GameHarness();
        Assert.True(h.Display("VolumeBtn/Cover").Visible);
        h.Tap("VolumeBtn");
        Assert.Equal(1, h.Prefs.GetInt("setSoundFlag"));
        Assert.False(h.Display("VolumeBtn/Cover").Visible);
        h.Tap("VolumeBtn");
        Assert.Equal(0, h.Prefs.GetInt("setSoundFlag"));
        Assert.True(h.Display("VolumeBtn/Cover").Visible);
        Assert.False(CmnMng.processFlag);
    }

    [Fact]
    public void ShareRightAfterLaunchTakesTwoScreenshotsAndOffersTheBest()
    {
        using var h = new GameHarness();
        h.Prefs.SetInt("recBestScr", 12);
        h.Tap("ShareBtn");
        Assert.True(CmnMng.processFlag);
        // The lock is held from the tap until the share is done, and 0.75 s is enough for both
        // captures and the release.
        h.Advance(0.75);
        Assert.Equal(2, h.Capture.Requests.Count(p => p.EndsWith("screenshotS.png")));
        Assert.Contains(h.LogCapture.Lines, l => l.StartsWith("Share: Playing Quindle! My best is 12! #Quindl"));
        Assert.False(CmnMng.processFlag);
    }

    /// <summary>
    /// The first argument picks between the score of the game just played and the best score.
    /// French has no text of its own here and gets the English one.
    /// </summary>
    [Theory]
    [InlineData(true, "Japanese", "クインドルで遊んだよ！プレイスコアは7！ #Quindl")]
    [InlineData(true, "English", "Played Quindle! Score is 7! #Quindl")]
    [InlineData(false, "Japanese", "クインドルで遊んでるよ！ベストスコアは7！ #Quindl")]
    [InlineData(false, "French", "Playing Quindle! My best is 7! #Quindl")]
    public void ShareMessagesFollowTheLanguage(bool afterFullGrid, string language, string message) =>
        Assert.Equal(message, SceneMng.ShareMessage(afterFullGrid, 7, language));

    [Fact]
    public void HelpLocksEveryButtonWhileItFadesInAndOut()
    {
        using var h = new GameHarness();
        h.Tap("HelpBtn");
        var help = h.Scene.Find("HelpScene");
        Assert.True(help.ActiveSelf);
        Assert.True(CmnMng.processFlag);
        // 1.9 s lies inside the fade and 1.9 + 0.2 = 2.1 s lies past it, so the two checks bracket
        // a fade of about 2 s. The same steps bracket the fade out below.
        h.Advance(1.9);
        h.Tap("BackBtn"); // during the fade in: ignored
        Assert.True(help.ActiveSelf);
        h.Advance(0.2);
        Assert.False(CmnMng.processFlag);
        Assert.Equal(1f, h.Display("HelpScene/Title").Color.A, 3);

        h.Tap("VolumeBtn"); // the title's buttons under the help screen do not react
        Assert.Equal(0, h.Prefs.GetInt("setSoundFlag"));

        h.Tap("BackBtn");
        Assert.True(CmnMng.processFlag);
        h.Advance(1.9);
        Assert.True(help.ActiveSelf);
        Assert.True(CmnMng.processFlag);
        h.Advance(0.2);
        Assert.False(help.ActiveSelf);
        Assert.False(CmnMng.processFlag);
        Assert.False(h.Display("HelpBtn/Cover").Visible);
    }

    [Theory]
    [InlineData("Japanese", "help.Title.ja")]
    [InlineData("English", "help.Title.en")]
    public void HelpPagesAreInTheSystemLanguage(string language, string title)
    {
        using var h = new GameHarness(platform: new PlatformInfo { SystemLanguage = language });
        h.Tap("HelpBtn");
        Assert.Equal(title, h.Display("HelpScene/Title").Sprite.Id);
        Assert.All(h.Scene.Find("HelpScene").GetComponent<HelpMng>().Texts,
            t => Assert.EndsWith(language == "Japanese" ? ".ja" : ".en", t.Sprite.Id));
    }

    [Fact]
    public void AnIconButtonWithNoIconCannotBePressed()
    {
        using var h = new GameHarness(server: new FakeMakerServer { IconList = Quindle.Engine.Testing.FakeHttpReply.Fail() });
        h.Tap("AppBtn0");
        Assert.Empty(h.System.Opened);
        Assert.False(CmnMng.clickFlag);
    }
}
