/*
 * Checks the numbers and layout a player sees: digits drawn into sprite slots, camera sizes, extra
 * height on tall screens, the help picture and texture sizes. Digit tests build bare displays,
 * call Functions.DispNumber and read the sprites back as text through Shown. Screen tests start a
 * GameHarness with a given screen size, or call the fitting function alone, and compare world
 * units at 100 design pixels per unit. Some results live in statics such as CmnMng.UUID,
 * Rng.Current and CameraSetting.targetWidth, so tests that replace Rng.Current or targetWidth put
 * a value back.
 */
using Quindle.Engine;
using Quindle.Presentation;
using Quindle.Rules;
using Quindle.Scenes;
using Quindle.Shell;

namespace Quindle.Tests;

public class PresentationTests
{
    /// <summary>
    /// Each sprite's id ends in its digit, "d7" for 7, which is what lets Shown turn sprites back
    /// into text.
    /// </summary>
    private static readonly Sprite[] digits = Enumerable.Range(0, 10).Select(d => new Sprite($"d{d}", 1, 1)).ToArray();

    /// <summary>
    /// Slot 0 holds the ones, so the order is reversed to read like a written number; an empty slot
    /// becomes an underscore.
    /// </summary>
    private static string Shown(SpriteDisplay[] displays) =>
        new(displays.Reverse().Select(d => d.Sprite == null ? '_' : d.Sprite.Id[^1]).ToArray());

    private static SpriteDisplay[] Displays(int n) => Enumerable.Range(0, n).Select(_ => new SpriteDisplay()).ToArray();

    /// <summary>
    /// Blanks stand only above the number's highest digit. A zero inside it is drawn, so 1005 in
    /// three slots gives "005", while 7 gives "__7" and 0 still shows one digit.
    /// </summary>
    [Theory]
    [InlineData(0, "__0")]
    [InlineData(7, "__7")]
    [InlineData(10, "_10")]
    [InlineData(40, "_40")]
    [InlineData(98, "_98")]
    [InlineData(100, "100")]
    [InlineData(105, "105")]
    [InlineData(999, "999")]
    [InlineData(1000, "000")]
    [InlineData(1005, "005")]
    [InlineData(1234, "234")]
    public void DispNumberShowsTheLowestDigitsWithBlanksAboveTheNumber(int value, string shown)
    {
        var d = Displays(3);
        Functions.DispNumber(value, 3, d, digits);
        Assert.Equal(shown, Shown(d));
    }

    [Fact]
    public void DispNumberBlanksWhatALargerNumberUsedAndLeavesPositionsItDoesNotDraw()
    {
        var d = Displays(4);
        Functions.DispNumber(1987, 4, d, digits);
        // The second call draws three positions: 5 goes in the ones, and the old 8 and 9 are
        // blanked. The 1 in position 3 must survive.
        Functions.DispNumber(5, 3, d, digits);
        Assert.Equal("1__5", Shown(d)); // position 3 was not asked for

        // A count of zero or below draws nothing and must not throw.
        foreach (int n in new[] { 0, -1 })
        {
            var e = Displays(3);
            Functions.DispNumber(123, n, e, digits);
            Assert.Equal("___", Shown(e));
        }
    }

    [Fact]
    public void MakeUuidDrawsSixteenCharactersFromTheAlphabet()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            Functions.makeUUID();
            Assert.Matches("^[0-9a-zA-Z]{16}$", CmnMng.UUID);
            seen.Add(CmnMng.UUID);
        }
        Assert.Equal(50, seen.Count);

        var previous = Rng.Current;
        try
        {
            // The upper bound is exclusive, so hi - 1 is the highest index a draw can give; an
            // off-by-one in the range would miss the final Z or run past the alphabet.
            Rng.Current = new FuncRandom((lo, hi) => hi - 1);
            Functions.makeUUID();
            Assert.Equal(new string('Z', 16), CmnMng.UUID); // the last of 62 can be drawn
        }
        finally { Rng.Current = previous; }
    }

    /// <summary>
    /// The camera's size is half the height in units, from the design height rounded to whole
    /// pixels: 640 * 2436 / 1125 = 1385.8, rounded to 1386, gives 6.93. UiMng.scrnHeight keeps the
    /// unrounded 6.929, and in the landscape row it is 3.2 although the camera shows 1.8.
    /// </summary>
    [Theory]
    [InlineData(640, 960, 4.8f, 4.8f, false)]
    [InlineData(1080, 2160, 6.4f, 6.4f, false)]  // exactly 2:1 is no tall screen
    [InlineData(1125, 2436, 6.93f, 6.929f, true)]
    [InlineData(1280, 720, 1.8f, 3.2f, false)]   // landscape
    public void TheMainCameraShowsTheDesignWidthAndTallScreensGetAMargin(int w, int h, float size, float height, bool safe)
    {
        using var g = new GameHarness(platform: new PlatformInfo { ScreenWidth = w, ScreenHeight = h });
        Assert.Equal(size, g.Scene.MainCamera.OrthographicSize, 2);
        Assert.Equal(height, UiMng.scrnHeight, 3);
        Assert.Equal(safe, UiMng.safeArea); // turned on after the server's common info
        Assert.Equal(safe ? 50 : 0, UiMng.addBot);
    }

    /// <summary>
    /// Digits stand 0.34 apart, so 42 puts its ones at 0.17 and its tens at -0.17, and 126 puts its
    /// ones at 0.34 with the 2 in the middle.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 0f)]
    [InlineData(7, "7", 0f)]
    [InlineData(42, "42", 0.17f)]   // the ones half a digit right of the middle
    [InlineData(126, "126", 0.34f)]
    [InlineData(98, "98", 0.17f)]
    public void AStatFigureIsCentredUnderItsLabelWhateverItsLength(int value, string shown, float onesX)
    {
        var displays = Displays(3);
        var scene = new Scene(new EngineServices());
        foreach (var d in displays) scene.CreateObject("Dig").AddComponent(d);
        Functions.DispNumber(value, 3, displays, digits);
        StatFigure.Centre(displays);
        Assert.Equal(shown, Shown(displays).TrimStart('_'));
        Assert.Equal(onesX, displays[0].GameObject.Position.X, 3);
        // The shown digits sit evenly either side of the middle.
        var xs = displays.Take(shown.Length).Select(d => d.GameObject.Position.X).ToArray();
        Assert.Equal(0, xs.Sum(), 3);
    }

    /// <summary>
    /// The extra is the height at design width 640, less 960, in units: 400 x 900 gives 640 * 900 /
    /// 400 = 1440, so 480 pixels or 4.8. A negative result, as for 1280 x 720, counts as 0.
    /// </summary>
    [Theory]
    [InlineData(640, 960, 0f)]
    [InlineData(400, 900, 4.8f)]
    [InlineData(1080, 2160, 3.2f)]
    [InlineData(1280, 720, 0f)]  // wider than the design: nothing to spread
    public void TheExtraHeightIsWhatTheScreenShowsAboveTheDesignHeight(int w, int h, float extra)
    {
        Assert.Equal(extra, TallSpread.Extra(w, h), 3);
    }

    [Fact]
    public void ATallWindowSpreadsTheGameScreenAndARegularOneGetsItBack()
    {
        using var g = new GameHarness(platform: new PlatformInfo { ScreenWidth = 640, ScreenHeight = 960 });
        var names = new[] { "GameScene/Wordmark", "GameScene/Score", "GameScene/Metronome", "GameScene/Grid", "GameScene/BoardText", "CmnScene/TitlePanel", "GameScene/StopBtn", "HelpScene/Title", "HelpScene/BackBtn" };
        float[] Ys() => names.Select(n => g.Scene.Find(n).WorldPosition.Y).ToArray();
        var regular = Ys();

        g.Scene.SetScreenSize(400, 900);
        float extra = TallSpread.Extra(400, 900);
        var tall = Ys();
        var moved = regular.Zip(tall, (a, b) => b - a).ToArray();
        float share = QuindleScene.EdgeShare * extra;
        // Items in the upper band rise by the share, those in the lower band sink by it, and the
        // grid, its text and the title panel stay. The expected values follow the order of names.
        Assert.Equal(new[] { share, share, share, 0, 0, 0, -share, share, -share }, moved, new Near());
        // Every band is wider than before: the top margin, the gaps round the grid, the bottom margin.
        float top = g.Scene.MainCamera.OrthographicSize;
        // 4.8 is half the regular height. The camera's top edge has to rise by more than the
        // wordmark did, or the margin above it would shrink.
        Assert.True(top - tall[0] > 4.8f - regular[0]);
        Assert.True(top - tall[0] < extra / 2, "the top band keeps less than half the extra");

        g.Scene.SetScreenSize(640, 960);
        // The way back must land on the first positions; moves added on top of earlier ones would
        // drift with each resize.
        Assert.Equal(regular, Ys(), new Near());
    }

    /// <summary>
    /// The picture is 25 characters read row by row, each a colour from 1 to 3. Each pad is tried
    /// as if it had just been placed, and LineRule must find nothing to clear.
    /// </summary>
    [Fact]
    public void TheHelpsFullGridPictureIsFullAndHoldsNoLineThatWouldHaveCleared()
    {
        var grid = TitleScene.FullGridPicture;
        Assert.Equal(25, grid.Length);
        Assert.All(grid, c => Assert.InRange(c, '1', '3'));
        (int Row, int Col)[] slots = { (-1, 0), (0, -1), (0, 1), (1, 0) };
        for (int i = 0; i < 25; i++)
        {
            int row = i / 5, col = i % 5;
            // Gives the colour a step away from the current pad, or 0 off the board. From pad 7
            // (row 1, column 2), direction 0 at distance 1 reads row 0, column 2, which is
            // character 2.
            int At(PadStep s)
            {
                int r = row + slots[s.Direction].Row * s.Distance, c = col + slots[s.Direction].Col * s.Distance;
                return r is < 0 or > 4 || c is < 0 or > 4 ? 0 : grid[r * 5 + c] - '0';
            }
            Assert.True(LineRule.Through(grid[i] - '0', At).Count == 0, $"the pad at row {row}, column {col} completes a line");
        }
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Floats within the tolerance count as equal, so they must share a hash code; a constant
        /// is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// The second row tells rounding to even from rounding up, which would give 961 and 4.805; the
    /// third tells it from rounding down, which would also give 961.
    /// </summary>
    [Theory]
    [InlineData(640, 961, 4.805f)]  // a whole 961 design pixels
    [InlineData(1280, 1921, 4.8f)]  // 960.5 rounds down to the even 960
    [InlineData(1280, 1923, 4.81f)] // 961.5 rounds up to the even 962
    public void DesignHeightsOnAHalfRoundToTheEvenNeighbour(int w, int h, float size)
    {
        Assert.Equal(size, CameraFit.OrthographicSize(640, 100, w, h), 3);
    }

    [Fact]
    public void AnIPadCameraIsFittedForTheWiderDesignWhileTheMainCameraKeeps640()
    {
        var scene = new Scene(new EngineServices { Platform = new PlatformInfo { DeviceModel = "iPad13,4", ScreenWidth = 1536, ScreenHeight = 2048 } });
        var obj = scene.CreateObject("SideCamera");
        var cam = obj.AddComponent<Camera>();
        obj.AddComponent<CameraSetting>();
        scene.Load();
        Assert.Equal(768, CameraSetting.targetWidth);
        // 768 * 2048 / 1536 = 1024 pixels, half of which is 5.12 units. At width 640 the same
        // screen gives 853.3, rounded to 853, hence 4.265 below.
        Assert.Equal(5.12f, cam.OrthographicSize, 3);
        Assert.Equal(4.265f, CameraFit.OrthographicSize(UiMng.targetWidth, 100, 1536, 2048), 3);
        // The width is static and would otherwise stay at 768 for later tests in the process.
        CameraSetting.targetWidth = 640;
    }

    [Fact]
    public void ReadTextureTakesTheSizeFromTheImageFile()
    {
        var path = Path.Combine(Path.GetTempPath(), $"quindle-tex-{Guid.NewGuid():N}.png");
        // The smallest valid header: signature, IHDR length and type, 3 x 2 pixels.
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0 };
        File.WriteAllBytes(path, png);
        try
        {
            // The 100 x 100 passed in differs from the header's 3 x 2 on purpose, so the check
            // fails if the arguments decide the size.
            var tex = Functions.ReadTexture(path, 100, 100);
            Assert.Equal((3, 2), (tex.Width, tex.Height));
            Assert.True(tex.Bilinear);
        }
        finally { File.Delete(path); }
    }
}
