/*
 * Drives the share sheet through a simulated game and checks what the player sees and what reaches
 * the system. Each test builds a GameHarness over its own folder, taps ShareBtn and advances 0.75
 * s, so that the screenshot step is over before the sheet is examined. Later taps act on the open
 * sheet, and their effects are read from its texts and from the harness's System, which records
 * copies and opened folders.
 */
using Quindle.Config;
using Quindle.Engine;
using Quindle.Shell;
using Quindle.StandIns;

namespace Quindle.Tests;

public class ShareSheetTests
{
    [Fact]
    public void TheSheetShowsTheMessageAndPictureAndItsActionsReachTheSystem()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-share").FullName;
        try
        {
            var platform = new PlatformInfo { PersistentDataPath = dir, TemporaryCachePath = dir };
            using var h = new GameHarness(platform: platform);
            // The picture must be in place before ShareBtn is tapped. Its 64 x 96 pixels lead to
            // the size expected below: 200 / 64 = 3.125 and 96 x 3.125 = 300, so both sides grow
            // by the same factor.
            File.WriteAllBytes(Path.Combine(dir, "screenshotS.png"), FakeMakerServer.Png(64, 96));
            h.Prefs.SetInt("recBestScr", 5);
            h.Tap("ShareBtn");
            h.Advance(0.75);
            Assert.False(CmnMng.processFlag);
            var sheet = h.Scene.Find("ShareSheet").GetComponent<ShareSheetView>();
            Assert.True(sheet.IsOpen);
            Assert.Equal("Playing Quindle! My best is 5! #Quindl\n" + AppConfig.Current.ShareLink,
                h.Scene.Find("ShareMessage").GetComponent<UiText>().Text);
            var picture = h.Scene.Find("SharePicture");
            Assert.True(picture.ActiveSelf);
            Assert.Equal(new System.Numerics.Vector2(200, 300), picture.GetComponent<RectTransform>().SizeDelta); // fits, keeps its shape

            h.Tap("ShareCopyText");
            h.Tap("ShareCopyPath");
            h.Tap("ShareOpenFolder");
            // Copied keeps the order of the taps, text first and path second. The copied message
            // has a space before the link where the sheet shows a line break.
            Assert.Equal(new[] { "Playing Quindle! My best is 5! #Quindl " + AppConfig.Current.ShareLink, Path.Combine(dir, "screenshotS.png") }, h.System.Copied);
            Assert.Equal(new[] { dir }, h.System.Folders);

            h.Tap("StartBtn"); // under the sheet: nothing starts
            Assert.False(Quindle.Game.GmMng.startFlag);
            h.Tap("ShareClose");
            Assert.False(sheet.IsOpen);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(true, "Message copied.", "Image path copied.")]
    [InlineData(false, "The message could not be copied.", "The image path could not be copied.")]
    public void TheSheetSaysWhetherACopyReachedTheClipboard(bool clipboardTakesIt, string afterText, string afterPath)
    {
        var dir = Directory.CreateTempSubdirectory("quindle-share-copy").FullName;
        try
        {
            using var h = new GameHarness(platform: new PlatformInfo { PersistentDataPath = dir, TemporaryCachePath = dir });
            // Set before the taps, because the status line follows the result of each copy. The
            // second tap must replace the first one's text.
            h.System.CopySucceeds = clipboardTakesIt;
            h.Tap("ShareBtn");
            h.Advance(0.75);
            var status = h.Scene.Find("ShareSheet").GetComponent<ShareSheetView>().StatusText;
            h.Tap("ShareCopyText");
            Assert.Equal(afterText, status.Text);
            h.Tap("ShareCopyPath");
            Assert.Equal(afterPath, status.Text);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void WithoutTheScreenshotFileTheSheetSaysSoAndStillShares()
    {
        // The path is composed but not created, and the Guid keeps it from matching a folder left
        // by another run.
        var dir = Path.Combine(Path.GetTempPath(), "quindle-share-missing-" + Guid.NewGuid().ToString("N"));
        // No icons either, so nothing makes the folder.
        var server = new FakeMakerServer { IconList = Quindle.Engine.Testing.FakeHttpReply.Fail() };
        using var h = new GameHarness(server: server, platform: new PlatformInfo { PersistentDataPath = dir, TemporaryCachePath = dir });
        h.Tap("ShareBtn");
        h.Advance(0.75);
        Assert.False(h.Scene.Find("SharePicture").ActiveSelf);
        Assert.True(h.Scene.Find("ShareNoPicture").ActiveSelf);
        h.Tap("ShareOpenFolder"); // no such folder: nothing is opened
        Assert.Empty(h.System.Folders);
    }
}
