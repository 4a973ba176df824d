using System.Text.Json;
using Quindle.Engine;
using Quindle.Engine.Testing;
using Quindle.Scenes;

namespace Quindle.Tests;

public class StateDumpTests
{
    private static string[] Sections(Scene scene)
    {
        using var dump = JsonDocument.Parse(StateDump.Write(scene));
        return dump.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    /// <summary>
    /// The title, the leaderboard and the share sheet each add their section to the scene they are
    /// built into, so a scene built later without them dumps none of them.
    /// </summary>
    [Fact]
    public void EachSceneDumpsOnlyTheSectionsItsBuildersAdded()
    {
        string[] common = { "time", "active", "texts", "game", "prefs", "points" };
        using (var h = new GameHarness())
            Assert.Equal([.. common, "icons", "leaderboard", "share"], Sections(h.Scene));

        var tiles = TileScene.Build(new EngineServices
        {
            Platform = new PlatformInfo { PersistentDataPath = TestPaths.Data, TemporaryCachePath = TestPaths.Cache },
            Preferences = new MemoryPreferences(),
            Audio = new RecordingAudio(),
            Capture = new RecordingCapture(),
            System = new RecordingSystem(),
        });
        Assert.Equal(common, Sections(tiles));
    }

    [Fact]
    public void TextsListOnlyWhatIsOnTheScreen()
    {
        using var h = new GameHarness();
        h.Advance(3);
        using var dump = JsonDocument.Parse(StateDump.Write(h.Scene));
        var texts = dump.RootElement.GetProperty("texts").EnumerateArray().Select(t => t.GetString()).ToList();
        Assert.Contains("GET", texts); // the banner
        // The reward portal is active but waits below the screen until it is opened.
        Assert.True(h.Scene.Find("ZelvoSDK/ZelvoCanvas/WebviewContent/TopObj/TitleText").ActiveInHierarchy);
        Assert.DoesNotContain("ポイント", texts);
    }
}
