/*
 * Plays the tile board headless on a manual clock and checks its scoring, tempo, turns, state dump
 * and beat display. Each test opens a TileRig, which installs a random source, builds and loads
 * the scene and runs one frame; the test then sets tiles directly or taps, advances the clock and
 * reads the board. The random source and part of the game's state are static, so two rigs must not
 * be open at once. Times follow from the opening tempo of 90, a beat of 60/90 s.
 */
using Quindle.Engine;
using Quindle.Engine.Testing;
using Quindle.Game;
using Quindle.Scenes;

namespace Quindle.Tests;

public class TileVariantTests
{
    /// <summary>The tile scene, headless, on an exact manual clock.</summary>
    private sealed class TileRig : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this holds the source from
        /// before the rig replaced it.
        /// </summary>
        private readonly IRandom previousRandom = Rng.Current;

        public TileRig(IRandom random)
        {
            // Installed before the scene is built and loaded, so numbers drawn during either step
            // also come from the test's source.
            Rng.Current = random;
            var services = new EngineServices
            {
                Platform = new PlatformInfo { PersistentDataPath = TestPaths.Data, TemporaryCachePath = TestPaths.Cache },
                Preferences = new MemoryPreferences(),
                Audio = new RecordingAudio(),
                Capture = new RecordingCapture(),
                System = new RecordingSystem(),
            };
            Scene = TileScene.Build(services);
            Scene.Load();
            Driver = new SceneDriver(Scene);
            Driver.Frame();
        }

        public Scene Scene { get; }
        public SceneDriver Driver { get; }
        public GmMng_ Gm => Scene.Find("GameScene").GetComponent<GmMng_>();
        public TileMng Tile(int i) => Scene.Find($"Tile{i}").GetComponent<TileMng>();
        public int[] Numbers => Enumerable.Range(0, Gm.Tiles.Length).Select(i => Tile(i).MyNo).ToArray();

        public void Dispose() => Rng.Current = previousRandom;
    }

    /// <summary>
    /// Kept in ascending order because it is compared with the sorted list of the game manager.
    /// </summary>
    private static readonly int[] Candidates = { 5, 6, 7, 9, 10, 11, 12, 14, 15, 16, 18, 19, 20, 21, 23, 24, 25, 27, 28, 29, 30, 32, 33, 34 };

    /// <summary>
    /// The digits are held lowest first, so they are reversed to read from left to right. A hidden
    /// or empty digit becomes a space, and a shown one is the last character of its sprite's Id: a
    /// score of 2 on five digits reads as four spaces and a 2.
    /// </summary>
    private static string Shown(SpriteDisplay[] digs) =>
        new(digs.Reverse().Select(d => d.Sprite == null || !d.Visible ? ' ' : d.Sprite.Id[^1]).ToArray());

    /// <summary>
    /// Tiles one above the other are 7 apart. In the first row, placing 3 on tile 17 completes 15,
    /// 16, 17 across and 3, 10, 17 down.
    /// </summary>
    [Theory]
    // A 3 closing a row and a column at their ends.
    [InlineData("15:1 16:2 3:1 10:2", 17, 3)]
    // A 2 between 1 and 3 across and 1 and 3 down.
    [InlineData("16:1 18:3 10:1 24:3", 17, 2)]
    public void OnePlacementCompletingTwoLinesScoresTwoAndRaisesTheTempoByFour(string board, int last, int no)
    {
        using var rig = new TileRig(new SystemRandom(3));
        var placed = board.Split(' ').Select(p => p.Split(':').Select(int.Parse).ToArray()).ToArray();
        foreach (var p in placed) rig.Tile(p[0]).NumSet(p[1]);
        rig.Driver.Advance(1);
        // Neither line is complete yet, so the points below come from the last tile alone.
        Assert.Equal(0, GmMng_.Score);

        rig.Tile(last).NumSet(no);
        // Half a beat at tempo 90 is 0.333 s; the extra millisecond puts the clock just past that
        // point.
        rig.Driver.Advance(60.0 / 90 / 2 + 0.001);
        Assert.Equal(2, GmMng_.Score);
        Assert.Equal("    2", Shown(rig.Gm.ScrDigs));
        Assert.Equal(94, rig.Gm.BPM);
        Assert.True(rig.Gm.newClapFlag);
        // The new beat length follows the raised tempo: 60/94 is about 0.638 s, down from 0.667 s.
        Assert.Equal(60f / 94, GmMng_.newClapTime);
        // Five tiles are cleared, the one shared by both lines among them, and their digits are
        // hidden too.
        Assert.All(placed.Select(p => p[0]).Append(last), i => Assert.Equal(0, rig.Tile(i).MyNo));
        Assert.All(placed.Select(p => p[0]).Append(last), i => Assert.False(rig.Tile(i).Digs[0].Visible));
    }

    [Fact]
    public void TheComputerKeepsToItsCandidatesWhileThePlayerMayPressAnyEmptyTile()
    {
        using var rig = new TileRig(new SystemRandom(11));
        var outside = Enumerable.Range(0, rig.Gm.Tiles.Length).Except(Candidates).ToArray();
        rig.Driver.Tap("StartBtn");
        bool strayed = rig.Driver.RunUntil(() => outside.Any(i => rig.Tile(i).MyNo != 0), 120);
        Assert.False(strayed);
        // Guards against an empty pass: the computer must have placed more than one group of three
        // for its staying inside the candidates to mean anything.
        Assert.True(rig.Numbers.Count(n => n != 0) > 3);
        Assert.Equal(Candidates, rig.Gm.tile.Order());

        // The player numbers tiles the computer never uses, one per beat.
        foreach (int k in new[] { 0, 1, 2 })
        {
            // Waits for the player's beat k with a press still available; the next tap uses it up.
            Assert.True(rig.Driver.RunUntil(() => GmMng_.turnFlag && rig.Gm.ClapCnt == k && GmMng_.click, 10));
            rig.Driver.Tap($"Tile{outside[k]}");
            rig.Driver.Tap($"Tile{outside[k + 3]}"); // a second press in the same beat
            // The number follows the beat: beats 0, 1 and 2 place 1, 2 and 3. The second tile
            // stays at 0.
            Assert.Equal(k + 1, rig.Tile(outside[k]).MyNo);
            Assert.Equal(0, rig.Tile(outside[k + 3]).MyNo);
        }
    }

    [Fact]
    public void TheTileBoardsDumpHoldsItsGame()
    {
        using var rig = new TileRig(new SystemRandom(11));
        rig.Driver.Tap("StartBtn");
        Assert.True(rig.Driver.RunUntil(() => GmMng_.turnFlag && GmMng_.click, 10));
        using var dump = System.Text.Json.JsonDocument.Parse(Quindle.Scenes.StateDump.Write(rig.Scene));
        var game = dump.RootElement.GetProperty("game");
        Assert.Equal(rig.Numbers, game.GetProperty("tiles").EnumerateArray().Select(t => t.GetInt32()));
        Assert.Equal(3, rig.Numbers.Count(n => n != 0)); // the computer's first group
        // The dump is taken on the player's first beat, before any press, so the next number is 1.
        Assert.Equal(("player", true, true, 1), (game.GetProperty("turn").GetString(), game.GetProperty("running").GetBoolean(),
            game.GetProperty("canPlace").GetBoolean(), game.GetProperty("next").GetInt32()));
        Assert.Equal(90, game.GetProperty("tempo").GetInt32());
    }

    [Fact]
    public void AFullBoardKeepsTheBeatGoingAndTheComputerPasses()
    {
        using var rig = new TileRig(new SystemRandom(5));
        // 1s and 3s only: no 1-2-3 line can form.
        for (int i = 0; i < rig.Gm.Tiles.Length; i++) rig.Tile(i).NumSet(i % 2 == 0 ? 1 : 3);
        // Numbers builds a new array at each read, so this copy does not change with the board.
        var before = rig.Numbers;
        rig.Driver.Tap("StartBtn");
        rig.Driver.Advance(4);
        // Tile 0 already holds a 1, so the press must leave it as it is.
        rig.Driver.Tap("Tile0");
        rig.Driver.Advance(20);
        Assert.Equal(before, rig.Numbers);
        // 24 s at tempo 90 is 36 beats, and the beat count must still be within its group of
        // three.
        Assert.True(rig.Gm.ClapCnt is >= 0 and <= 2);
    }

    [Fact]
    public void LampQueueAndNextNumberFollowTheBeats()
    {
        // Each shuffle swaps neighbours only, so the computer's tiles (6, 7, 9) make no line.
        using var rig = new TileRig(new FuncRandom((min, _) => min));
        var gm = rig.Gm;
        Assert.Equal(gm.RhythmColor[0], gm.RhythmObj.Color);
        // Each of the five places gives one character, so the queue reads as a string of five.
        Assert.Equal(" 123 ", string.Concat(new[] { gm.New1stDig, gm.New2ndDig, gm.New3rdDig, gm.New4thDig, gm.New5thDig }.Select(Shown)));

        rig.Driver.Tap("StartBtn");
        // Taken right after the start, so beat k begins at t0 + k * 0.667 s. Advancing to absolute
        // times keeps rounding from adding up over the beats.
        double t0 = rig.Driver.Now, beat = 60.0 / 90;
        // Beats 0-2 the computer's, 3-5 the player's, 6 the computer's again.
        (string Queue, string Next)[] expected =
        {
            ("  23 ", " "), ("   3 ", " "), ("     ", " "),
            (" 123 ", "1"), (" 123 ", "2"), (" 123 ", "3"),
            ("  23 ", " "),
        };
        for (int k = 0; k < expected.Length; k++)
        {
            rig.Driver.AdvanceTo(t0 + k * beat + 0.01);
            // The lamp has one colour for the first beat of each group of three and another for
            // the other two. Halfway through a beat it returns to colour 0.
            Assert.Equal(gm.RhythmColor[k % 3 == 0 ? 1 : 2], gm.RhythmObj.Color);
            Assert.Equal(expected[k].Queue, string.Concat(new[] { gm.New1stDig, gm.New2ndDig, gm.New3rdDig, gm.New4thDig, gm.New5thDig }.Select(Shown)));
            // The next number shows only on the player's beats; on the computer's the place is
            // blank.
            Assert.Equal(expected[k].Next, Shown(gm.Next1stDig));
            Assert.Equal(" ", Shown(gm.Next2ndDig));
            rig.Driver.AdvanceTo(t0 + (k + 0.5) * beat + 0.01);
            Assert.Equal(gm.RhythmColor[0], gm.RhythmObj.Color);
        }
        // The computer filled 6, 7 and 9 on beats 0 to 2 and 10 on beat 6. The player never
        // pressed, so beats 3 to 5 added nothing.
        Assert.Equal(new[] { 6, 7, 9, 10 }, Enumerable.Range(0, gm.Tiles.Length).Where(i => rig.Tile(i).MyNo != 0));
    }
}
