/*
 * Checks that art is rasterised before the frame that first shows it, from the queue that makes it
 * to the scan that picks it. ArtQueueTests drives an ArtQueue through Rig, whose delegates log
 * what was rasterised, handed over or failed, and on which thread. ArtAheadTests builds small
 * scenes and calls the ArtAhead functions on them directly. GameArtAheadTests runs the game
 * itself: it takes the list from CollectHidden before a tap, then looks for anything drawn in the
 * following frames that was neither listed nor already on screen.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Quindle.Engine;
using Quindle.Tests;
using Color = Quindle.Engine.Color;

namespace Quindle.Desktop.Tests;

/// <summary>
/// The off-thread cases call Add, then WaitForWorker, then Run. Without the wait, Run could come
/// before the worker had finished, and the counts would depend on timing.
/// </summary>
public class ArtQueueTests
{
    /// <summary>
    /// Each call makes a new Sprite, even for an id used before, so a test that needs the same job
    /// twice must keep the value and add it again.
    /// </summary>
    private static ArtJob Job(string id, int size = 10) =>
        new(new Sprite(id, size, size, new SpriteArt().Circle(5, 5, 5, Color.White)), new SpriteArt(), size, size);

    /// <summary>A queue whose rasteriser and hand-over record what they did, on which thread.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The rasteriser may log from the worker while the test thread goes on, hence a concurrent
        /// queue. The other two logs are plain lists because their callbacks are expected on the
        /// thread that calls Run.
        /// </summary>
        public readonly ConcurrentQueue<(string Id, int Thread)> Rasterised = new();
        public readonly List<(string Id, int Thread)> Handed = new(), Failed = new();
        /// <summary>
        /// The rasteriser reads Throwing, on the worker when offThread is true, so a test fills it
        /// before its first Add.
        /// </summary>
        public readonly HashSet<string> Dropped = new(), Throwing = new();
        public readonly ArtQueue Queue;

        /// <summary>
        /// The delegates answer in turn: is the job still wanted, make its pixels, take the pixels,
        /// take the failure, and should it go to the worker. The last one gives the same answer for
        /// each job, so a rig is wholly on or wholly off the main thread.
        /// </summary>
        public Rig(bool offThread, ManualResetEventSlim gate = null) => Queue = new ArtQueue(
            j => !Dropped.Contains(j.Sprite.Id),
            j =>
            {
                // A closed gate holds the rasteriser, which keeps later jobs queued while the test
                // changes its mind about them. With main-thread jobs the gate must be set before
                // Run, or the test would block itself.
                gate?.Wait();
                // Logged before the throw below, so art that fails still counts as rasterised.
                Rasterised.Enqueue((j.Sprite.Id, Environment.CurrentManagedThreadId));
                if (Throwing.Contains(j.Sprite.Id)) throw new InvalidDataException("bad art");
                // Four bytes a pixel: a 10 x 10 job gives 400 bytes.
                return new ArtPixels(new byte[j.Width * j.Height * 4], j.Width, j.Height);
            },
            (j, _) => Handed.Add((j.Sprite.Id, Environment.CurrentManagedThreadId)),
            (j, _) => Failed.Add((j.Sprite.Id, Environment.CurrentManagedThreadId)),
            _ => offThread);

        public string[] HandedIds => Handed.Select(h => h.Id).ToArray();
    }

    [Fact]
    public void MainThreadJobsRunInOrderWhileTheFrameHasTimeAndTheRestWaitForLaterFrames()
    {
        var rig = new Rig(offThread: false);
        foreach (var id in new[] { "a", "b", "c", "d", "e" }) Assert.True(rig.Queue.Add(Job(id)));

        // Run passes the number made so far and stops on false: 0 and 1 go on, 2 stops, so two of
        // the five jobs are made and three stay pending.
        Assert.Equal(2, rig.Queue.Run(done => done < 2));
        Assert.Equal(new[] { "a", "b" }, rig.HandedIds);
        Assert.Equal(3, rig.Queue.Pending);
        Assert.Equal(0, rig.Queue.Run(_ => false)); // a frame with no time left makes nothing
        Assert.Equal(3, rig.Queue.Run(_ => true));
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, rig.HandedIds);
        Assert.Equal(0, rig.Queue.Pending);
    }

    [Fact]
    public void AJobAlreadyPendingIsNotQueuedAgain()
    {
        var rig = new Rig(offThread: false);
        var job = Job("a");
        Assert.True(rig.Queue.Add(job));
        Assert.False(rig.Queue.Add(job));
        Assert.True(rig.Queue.Add(job with { Width = 20, Height = 20 })); // another size is another job
        rig.Queue.Run(_ => true);
        // The refused second Add left no trace: one hand-over is for 10 x 10, the other for 20 x
        // 20.
        Assert.Equal(2, rig.Handed.Count);
        Assert.True(rig.Queue.Add(job)); // once made, it may be asked for again (the cache says whether it is wanted)
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AJobDroppedWhileQueuedIsNeverHandedOverAndTheOthersGoOn(bool offThread)
    {
        using var gate = new ManualResetEventSlim(false);
        var rig = new Rig(offThread, gate);
        // Off the main thread the worker can get no further than rasterising this job while the
        // gate is closed, so the next one is sure to be unfinished when it is dropped.
        rig.Queue.Add(Job("kept"));
        rig.Queue.Add(Job("dropped"));
        rig.Dropped.Add("dropped"); // drawn at once, or its sprite left the scene
        gate.Set();
        rig.Queue.WaitForWorker();
        rig.Queue.Run(_ => true);

        Assert.Equal(new[] { "kept" }, rig.HandedIds);
        // A dropped job must leave the pending count as well, though it is never handed over.
        Assert.Equal(0, rig.Queue.Pending);
        // On the main thread it is not even rasterised; the worker may have done it already, which is only time.
        if (!offThread) Assert.DoesNotContain(rig.Rasterised, r => r.Id == "dropped");
    }

    [Fact]
    public void OffThreadJobsAreRasterisedOnTheWorkerAndHandedOverOnTheThreadThatRunsTheQueue()
    {
        var rig = new Rig(offThread: true);
        int main = Environment.CurrentManagedThreadId;
        rig.Queue.Add(Job("a"));
        rig.Queue.Add(Job("b"));
        rig.Queue.WaitForWorker();
        Assert.Empty(rig.Handed); // nothing is uploaded until the main thread asks

        // Both jobs are rasterised by now, yet this call hands over one, as its delegate turns
        // false at 1. The second waits for the next Run.
        Assert.Equal(1, rig.Queue.Run(done => done < 1)); // the hand-over keeps to the frame's time too
        Assert.Equal(1, rig.Queue.Run(_ => true));
        // Assert.All passes on an empty collection, so it is the check of the ids at the end that
        // proves both jobs came through.
        Assert.All(rig.Rasterised, r => Assert.NotEqual(main, r.Thread));
        Assert.All(rig.Handed, h => Assert.Equal(main, h.Thread));
        Assert.Equal(new[] { "a", "b" }, rig.HandedIds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ArtThatFailsToRasteriseIsReportedOnTheMainThreadAndTheRestIsMade(bool offThread)
    {
        var rig = new Rig(offThread);
        rig.Throwing.Add("bad");
        rig.Queue.Add(Job("bad"));
        rig.Queue.Add(Job("good"));
        // The wait has to end although the first job threw: an exception in one job may not stop
        // the worker from reaching the next.
        rig.Queue.WaitForWorker();
        rig.Queue.Run(_ => true);

        // One report, carrying the id of the thread that called Run, even where the exception was
        // thrown on the worker.
        Assert.Equal(new[] { ("bad", Environment.CurrentManagedThreadId) }, rig.Failed);
        Assert.Equal(new[] { "good" }, rig.HandedIds);
        Assert.Equal(0, rig.Queue.Pending);
    }

    [Fact]
    public void AJobQueuedAfterTheWorkerStoppedIsStillMade()
    {
        var rig = new Rig(offThread: true);
        rig.Queue.Add(Job("a"));
        rig.Queue.WaitForWorker();
        rig.Queue.Run(_ => true);
        // The first round has emptied the queue, so the worker has run out of jobs. Add has to set
        // the work going again, or only "a" would be handed over.
        rig.Queue.Add(Job("b"));
        rig.Queue.WaitForWorker();
        rig.Queue.Run(_ => true);
        Assert.Equal(new[] { "a", "b" }, rig.HandedIds);
    }
}

public class ArtAheadTests
{
    private static readonly Viewport Screen = new(0, 0, 640, 960);

    /// <summary>
    /// The default drawing is a circle, which leaves the corners clear, so a sprite made this way
    /// does not count as a cover for what lies under it.
    /// </summary>
    private static Sprite Art(string id, float w, float h, Func<SpriteArt, SpriteArt> draw = null) =>
        new(id, w, h, (draw ?? (a => a.Circle(w / 2, h / 2, w / 2, Color.White)))(new SpriteArt()));

    /// <summary>A 640 x 960 scene, 100 pixels a unit, with a camera at the origin.</summary>
    private static Scene NewScene()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("Camera");
        cam.Position = new Vector3(0, 0, -10);
        scene.MainCamera = cam.AddComponent(new Camera());
        return scene;
    }

    private static SpriteDisplay Show(SceneObject parent, string name, Sprite sprite)
    {
        var obj = parent.AddChild(name);
        return obj.AddComponent(new SpriteDisplay { Sprite = sprite });
    }

    [Fact]
    public void HiddenDisplaysAndUiAreListedAtTheSizeTheyOpenAtAndWhatIsDrawnIsLeftToTheDraw()
    {
        var scene = NewScene();
        var root = scene.CreateObject("Root");
        Show(root, "Drawn", Art("drawn", 80, 80));
        var screen = root.AddChild("Screen");
        screen.Scale = new Vector2(0.5f, 0.5f); // mid-way through its opening: the art is made at its natural size
        Show(screen, "Picture", Art("inactive", 120, 60));
        screen.SetActive(false);
        Show(root, "Faded", Art("faded", 40, 40)).Color = Color.White.WithAlpha(0);
        Show(root, "Invisible", Art("invisible", 30, 30)).Visible = false;
        // Hidden like the others but built from a texture, so there is no drawing to rasterise and
        // it is missing from the expected list.
        Show(root, "Photo", Sprite.FromTexture("photo", new Quindle.Engine.Texture(new byte[4], 1, 1))).Visible = false;

        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent(new Canvas());
        canvasObj.AddComponent(new RectTransform().Stretch());
        var modal = canvasObj.AddChild("Modal");
        modal.AddComponent(new RectTransform { AnchorMin = new Vector2(0.5f, 0.5f), AnchorMax = new Vector2(0.5f, 0.5f), SizeDelta = new Vector2(300, 200) });
        modal.AddComponent(new UiImage { Sprite = Art("modal.card", 300, 200) });
        // The size of 22.4 is listed as the whole number 22, which the expected TextJob below
        // relies on.
        modal.AddComponent(new UiText { Text = "下のリンクより", FontSize = 22.4f, Bold = true });
        modal.SetActive(false);
        var label = canvasObj.AddChild("Label");
        label.AddComponent(new RectTransform().Stretch());
        label.AddComponent(new UiText { Text = "shown", FontSize = 20 });
        // A screen waiting below the viewport to slide in is not drawn; one across its edge is.
        void Bar(string name, float y, string text)
        {
            var bar = canvasObj.AddChild(name);
            // The bar is centred on its anchor at the bottom edge of the canvas. At y -45 its 90
            // pixels run from -90 to 0, just out of view; at y 0 they run from -45 to 45 and half
            // of it shows.
            bar.AddComponent(new RectTransform { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), SizeDelta = new Vector2(640, 90), AnchoredPosition = new Vector2(0, y) });
            bar.AddComponent(new UiImage { Sprite = Art($"bar.{name}", 640, 90) });
            bar.AddComponent(new UiText { Text = text, FontSize = 28, Bold = true });
        }
        Bar("Below", -45, "Points");
        Bar("Across", 0, "Missions");

        var art = new List<ArtJob>();
        var texts = new List<TextJob>();
        ArtAhead.CollectHidden(scene, art, texts);

        // The order is compared too, and it follows the order in which the objects were added.
        // "inactive" is 120 x 60, not the 60 x 30 that its parent's scale of 0.5 would give.
        Assert.Equal(new[] { ("inactive", 120, 60), ("faded", 40, 40), ("invisible", 30, 30), ("modal.card", 300, 200), ("bar.Below", 640, 90) },
            art.Select(j => (j.Sprite.Id, j.Width, j.Height)).ToArray());
        Assert.All(art, j => Assert.Same(j.Sprite.Art, j.Art));
        Assert.Equal(new[] { new TextJob("下のリンクより", 22, true), new TextJob("Points", 28, true) }, texts);
    }

    /// <summary>
    /// The screen runs from 0 to 960. A box from 920 to 1010 overlaps it, while one from -200 to
    /// -110 does not. Fifteen lines of size 28 need about 420 pixels, far more than the box's 90,
    /// so they run past 0 into view.
    /// </summary>
    [Theory]
    [InlineData(960, 90, 1, true)]      // just below the screen
    [InlineData(-90, 90, 1, true)]      // just above
    [InlineData(920, 90, 1, false)]     // its line box reaches into the screen
    [InlineData(-200, 90, 1, true)]
    [InlineData(-200, 90, 15, false)]   // fifteen lines spill out of a small box onto the screen
    public void ATextIsOutsideTheScreenOnlyWhenNoneOfItsLinesReachIt(float top, float height, int lines, bool outside) =>
        Assert.Equal(outside, ArtAhead.TextOutside(top, height, 28, string.Join("\n", Enumerable.Repeat("x", lines)), 960));

    [Fact]
    public void AnOpaqueScreenFillingSpriteOnTopHidesEverythingUnderIt()
    {
        var scene = NewScene();
        var root = scene.CreateObject("Root");
        var under = Show(root, "Under", Art("under", 80, 80));
        var cover = scene.CreateObject("Cover");
        // The override lifts the whole cover, logo included, above the objects under Root.
        cover.SortingOrderOverride = 200;
        var backdrop = Show(cover, "Backdrop", Art("cover", 640, 3000, a => a.RoundRect(0, 0, 640, 3000, 0, Color.Black)));
        var logo = Show(cover, "Logo", Art("logo", 200, 100));
        logo.OrderInLayer = 1;

        // The same set goes into each call, so the empty results further down also show that
        // CollectCovered drops what an earlier call put in.
        var covered = new HashSet<Sprite>();
        void Collect()
        {
            // The displays are collected afresh each time because the steps below change colours,
            // positions and sorting, which a list from an earlier step might not reflect.
            var displays = new List<SpriteDisplay>();
            RenderList.CollectSprites(scene, displays);
            ArtAhead.CollectCovered(displays, scene.MainCamera, Screen, covered);
        }
        Collect();
        Assert.Equal(new[] { "under" }, covered.Select(s => s.Id).ToArray()); // neither the cover nor its logo above it

        backdrop.Color = Color.White.WithAlpha(0.99f); // fading: what is under it shows through
        Collect();
        Assert.Empty(covered);
        backdrop.Color = Color.White;
        // Half a unit is 50 pixels here. The cover is exactly as wide as the screen, so it now
        // starts at x 50 and leaves 0 to 50 open.
        cover.Position = new Vector3(0.5f, 0, 0); // off to one side: a strip of the screen shows
        Collect();
        Assert.Empty(covered);
        cover.Position = Vector3.Zero;
        cover.Scale = new Vector2(-1, 1); // mirrored, it still fills the screen
        Collect();
        Assert.Equal(new[] { "under" }, covered.Select(s => s.Id).ToArray());
        under.GameObject.SortingOrderOverride = 300; // above the cover now
        Collect();
        Assert.Empty(covered);
    }

    /// <summary>
    /// The rule asks for the whole sprite, not just its visible part. In the last case the clear
    /// strip is 10 of 3000 rows, far above a screen 960 high, and the sprite still does not count
    /// as a cover.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 640f, 3000f, 0f, 1f, true)]     // a screen's backdrop
    [InlineData(-5f, -5f, 700f, 3100f, 0f, 1f, true)]   // larger than the sprite
    [InlineData(0f, 0f, 640f, 3000f, 12f, 1f, false)]   // rounded corners show through
    [InlineData(0f, 0f, 640f, 3000f, 0f, 0.5f, false)]  // translucent
    [InlineData(0f, 10f, 640f, 2990f, 0f, 1f, false)]   // a strip at the top is clear
    public void OnlyAnOpaqueSquareRectangleOverTheWholeSpriteCovers(float x, float y, float w, float h, float radius, float alpha, bool covers)
    {
        var scene = NewScene();
        var display = Show(scene.CreateObject("Cover"), "Backdrop",
            Art("cover", 640, 3000, a => a.RoundRect(x, y, w, h, radius, Color.Black.WithAlpha(alpha))));
        Assert.Equal(covers, ArtAhead.Covers(display, scene.MainCamera, Screen));
    }

    [Fact]
    public void ASolidBackdropIsOnePixelAndAnythingMoreIsRasterised()
    {
        // The green of 0.5 is 127.5 on the byte scale and is expected as 128.
        var backdrop = Art("backdrop", 640, 3000, a => a.RoundRect(0, 0, 640, 3000, 0, new Color(1, 0.5f, 0, 1)));
        Assert.Equal(((byte)255, (byte)128, (byte)0, (byte)255), ArtAhead.Solid(backdrop, backdrop.Art));
        // Each of these three breaks one condition: a second colour, a second shape, a corner
        // radius. Solid answers null for them, which means the art needs real rasterising.
        var gradient = Art("gradient", 640, 3000, a => a.RoundRect(0, 0, 640, 3000, 0, Color.Black, Color.White));
        var drawnOn = Art("drawn", 640, 3000, a => a.RoundRect(0, 0, 640, 3000, 0, Color.Black).Circle(10, 10, 5, Color.White));
        var rounded = Art("rounded", 640, 3000, a => a.RoundRect(0, 0, 640, 3000, 8, Color.Black));
        Assert.All(new[] { gradient, drawnOn, rounded }, s => Assert.Null(ArtAhead.Solid(s, s.Art)));
    }
}

/// <summary>The game's own screens: what each shows when it opens was listed ahead, at the size it is drawn at.</summary>
public class GameArtAheadTests
{
    /// <summary>Art the screen draws now, as the painters first ask for it: a display at its natural size, a UI image at its rectangle.</summary>
    private static HashSet<(Sprite, int, int)> Drawn(Scene scene)
    {
        var drawn = new HashSet<(Sprite, int, int)>();
        var displays = new List<SpriteDisplay>();
        RenderList.CollectSprites(scene, displays);
        // Screen pixels per sprite pixel. With 0.01 units a pixel and 100 sprite pixels a unit it
        // is 1, so a sprite 80 wide counts as 80. The display's own scale is left out.
        float screenScale = 1f / scene.MainCamera.UnitsPerPixel / Sprite.PixelsPerUnit;
        foreach (var d in displays)
            if (d.Sprite is { Art: not null } s)
                drawn.Add((s, (int)MathF.Round(s.Width * screenScale), (int)MathF.Round(s.Height * screenScale)));
        var canvases = new List<Canvas>();
        RenderList.CollectCanvases(scene, canvases);
        foreach (var c in canvases)
            foreach (var image in c.GameObject.GetComponentsInChildren<UiImage>())
                if (image.IsActiveAndEnabled && image.Color.A > 0 && image.Sprite is { Art: not null } s && image.GetComponent<RectTransform>() is { } rt)
                {
                    var (tl, size) = rt.ScreenRect();
                    // The edges are rounded, not the size. From x 10.4 with width 20.3 the edges
                    // fall on 10 and 31, which gives 21 where rounding the width would give 20.
                    drawn.Add((s, (int)(MathF.Round(tl.X + size.X) - MathF.Round(tl.X)), (int)(MathF.Round(tl.Y + size.Y) - MathF.Round(tl.Y))));
                }
        return drawn;
    }

    /// <summary>
    /// The Japanese case is there because HelpMng puts JpTexts into its displays when it is
    /// enabled, so those sprites have to be on the list before the tap.
    /// </summary>
    [Theory]
    [InlineData("English", new[] { "HelpBtn" })]
    [InlineData("Japanese", new[] { "HelpBtn" })]
    [InlineData("English", new[] { "StartBtn" })]
    [InlineData("English", new[] { "StartBtn", "StopBtn" })]
    [InlineData("English", new[] { "RankBtn" })]
    public void EverythingAScreenShowsWhenItOpensWasThereToMakeAhead(string language, string[] taps)
    {
        using var h = new GameHarness(platform: new PlatformInfo { SystemLanguage = language });
        h.Advance(1);
        foreach (var tap in taps)
        {
            var ahead = new List<ArtJob>();
            ArtAhead.CollectHidden(h.Scene, ahead);
            // CollectHidden leaves out what is already drawn, so that is added here. Both are
            // taken again for each tap, since the screen opened before has changed the scene.
            var known = Drawn(h.Scene);
            foreach (var j in ahead) known.Add((j.Sprite, j.Width, j.Height));

            h.Tap(tap);
            // Every frame of the opening, not only where it ends.
            for (int frame = 0; frame < 150; frame++)
            {
                // 150 steps of a sixtieth make 2.5 seconds, which outlasts the help screen's fade
                // of 2 seconds.
                h.Advance(1 / 60.0);
                // The size is part of the match: a sprite listed at other dimensions is reported
                // as missing.
                var missing = Drawn(h.Scene).Where(d => !known.Contains(d)).Select(d => $"{d.Item1.Id} {d.Item2}x{d.Item3}").ToArray();
                Assert.True(missing.Length == 0, $"after {tap}, frame {frame}: not made ahead: {string.Join(", ", missing)}");
            }
        }
    }
}
