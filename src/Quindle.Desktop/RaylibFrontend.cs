using System.Diagnostics;
using System.Numerics;
using Quindle.Engine;
using Quindle.Host;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>
/// The game in a native window. The engine's screen is the portrait viewport inside the window
/// (see <see cref="Viewport"/>): pointer positions are sent relative to it and it is what
/// screen captures contain. Vector art is rasterised at the size it is shown, so it stays crisp
/// at any window size.
/// </summary>
public sealed class RaylibFrontend : IFrontend
{
    // Bars beside a pillarboxed viewport: the camera's background, a little darker.
    private const float BarShade = 0.72f;

    // Optional work per frame: new sizes of art and fonts that already have a stand-in.
    private readonly FrameBudget budget = new(milliseconds: 12);
    // Made beside the window's opening (MakeParts), as their first use compiles code.
    private FontLibrary fonts = null!;
    private RaylibTextMeasurer measurer = null!;
    private readonly NativeText native = new();
    private readonly MemoryTrim memory = new();
    private TextureCache textures = null!;
    private WarmUp warmUp = null!;
    private RoundedRectPainter rects = null!;
    private WorldPainter world = null!;
    private CanvasPainter canvases = null!;
    private readonly ScreenCapture capture = new();
    private RaylibAudio? audio;
    private readonly FrameStats? stats;
    // The frontend paces the frames itself: a frame left undrawn has no EndDrawing to wait in.
    private readonly double frameSeconds;
    private long nextFrameDue;
    private double frameTime;
    private double? clockZero;
    private bool firstFrameShown;
    private readonly DrawList draw = new();
    private long shownAt, unloadedWhenShown;
    private int shownWidth, shownHeight;
    private Vector2 windowAt;
    private bool wasFocused, wasMinimized;
    // GLFW reports damage to the window: its position need not be watched.
    private bool damageReported;
    private Viewport viewport;
    private bool polled;
    // Null where GLFW's button events cannot be reached: the button's state is read instead.
    private MouseClickQueue? clicks;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private long frameStarted;
    private Scene? drawing;
    private readonly List<SpriteDisplay> coverDisplays = new();
    private readonly HashSet<Sprite> covered = new(ReferenceEqualityComparer.Instance);
    private long fontReloadsBefore, decodedBefore, aheadBefore, jitMethodsBefore;
    private double fontMsBefore;
    private TimeSpan jitTimeBefore, gcPausedBefore;
    private long polledAt;
    private double updateMilliseconds;
    // A frame longer than this is logged: two frames at 60 fps is a stall anyone sees.
    private const double LongFrameMilliseconds = 33.3;
    private bool disposed;
    // Where the window's place is kept between runs; null keeps nothing.
    private readonly string? placementFile;
    // The window as it was before it went full screen, which is what is kept and gone back to.
    private ScreenRect? windowed;
    private readonly string title;
    // The kept placement and the size the window opens at, known once (KnowPlacement): read
    // ahead on a worker when the caller started that, as the first file read took the main
    // thread milliseconds before the window.
    private readonly Task<WindowPlacement?>? keptLoading;
    private readonly int askedWidth, askedHeight;
    private readonly bool sizeGiven;
    private WindowPlacement? kept;
    private int openWidth, openHeight;
    private bool placementKnown;
    private readonly object placementLock = new();
    private bool opened, partsMade;
    private readonly object partsLock = new();
    // Art made on a worker for the first frame (PrepareFirstFrame), uploaded by it.
    private (ArtJob Job, ArtPixels Pixels)[]? firstArt;

    /// <param name="targetFps">Frames per second to cap at; 0 runs unlimited.</param>
    /// <param name="statsPath">Where to write frame times and memory samples (see <see cref="FrameStats"/>); null for none.</param>
    /// <param name="placementFile">Where the window's size, place and full screen are kept between runs (see <see cref="WindowPlacement"/>); null for nowhere.</param>
    /// <param name="sizeGiven">The size was asked for: it wins over the kept one, the kept place still holds.</param>
    /// <param name="keptPlacement">The placement file's content being read elsewhere (<see cref="WindowPlacement.Load"/>), waited for when the window opens; null reads it here.</param>
    /// <exception cref="InvalidOperationException">No window can be opened (no display).</exception>
    /// <remarks>The window itself opens in <see cref="Open"/>.</remarks>
    public RaylibFrontend(int width = 640, int height = 960, int targetFps = 60, string title = "Quindle", string? statsPath = null,
        string? placementFile = null, bool sizeGiven = false, Task<WindowPlacement?>? keptPlacement = null)
    {
        // raylib crashes inside InitWindow when there is no display at all, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no window could be opened: neither DISPLAY nor WAYLAND_DISPLAY is set");
        // Before the worker that prepares the first frame makes its first textures' pixels.
        CHeap.KeepLargeBlocksMapped();
        this.placementFile = placementFile;
        this.title = title;
        (askedWidth, askedHeight, this.sizeGiven, keptLoading) = (width, height, sizeGiven, keptPlacement);
        if (statsPath != null) stats = new FrameStats(statsPath);
        frameSeconds = targetFps > 0 ? 1.0 / targetFps : 0;
        if (keptLoading == null) KnowPlacement();
    }

    /// <summary>The kept placement and the size to open at, once; on the main thread or the preparing worker, whichever asks first.</summary>
    private void KnowPlacement()
    {
        lock (placementLock)
        {
            if (placementKnown) return;
            kept = keptLoading != null ? keptLoading.GetAwaiter().GetResult()
                : placementFile != null ? WindowPlacement.Load(placementFile) : null;
            if (kept != null && sizeGiven) kept = kept with { Width = askedWidth, Height = askedHeight };
            (openWidth, openHeight) = (Math.Max(1, kept?.Width ?? askedWidth), Math.Max(1, kept?.Height ?? askedHeight));
            viewport = Viewport.Fit(openWidth, openHeight);
            placementKnown = true;
        }
    }

    /// <summary>
    /// The fonts, the texture cache and the painters: on the worker that prepares the first
    /// frame while the window opens, else once it is open. They make no raylib calls until drawn with.
    /// </summary>
    private void MakeParts()
    {
        lock (partsLock)
        {
            if (partsMade) return;
            fonts = new FontLibrary(budget);
            measurer = new RaylibTextMeasurer(fonts);
            textures = new TextureCache(new SpriteRasterizer(fonts), budget, Covered);
            warmUp = new WarmUp(textures, fonts, budget);
            rects = new RoundedRectPainter();
            world = new WorldPainter(textures, draw);
            canvases = new CanvasPainter(textures, fonts, native, rects, draw);
            partsMade = true;
        }
    }

    /// <summary>Opens the window at the kept or asked size and place.</summary>
    /// <exception cref="InvalidOperationException">No window could be opened (is there a display?).</exception>
    public void Open()
    {
        if (opened) return;
        KnowPlacement();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the art is rasterised anti-aliased at the size it is shown and drawn
        // as axis-aligned quads, so 4x MSAA changed nothing seen and cost a core and a half.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(openWidth, openHeight, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window could be opened (is there a display?)");
        opened = true;
        if (kept != null) Place(kept);
        // raylib closes on Escape by default; the game uses Escape as its back key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        audio = new RaylibAudio();
        viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        MakeParts();
    }

    /// <summary>
    /// The art the first frame shows (what is not under an opaque cover), made at the size it is
    /// first drawn at for a window of the size asked for; frame 1 only uploads it. On a worker,
    /// while the window opens: the rasteriser makes no raylib calls.
    /// </summary>
    public void PrepareFirstFrame(Scene scene)
    {
        MakeParts();
        KnowPlacement();
        var at = Viewport.Fit(openWidth, openHeight);
        scene.SetScreenSize(at.Width, at.Height);
        if (scene.MainCamera is not { IsActiveAndEnabled: true } camera) return;
        var shown = new List<SpriteDisplay>();
        RenderList.CollectSprites(scene, shown);
        var hidden = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        ArtAhead.CollectCovered(shown, camera, at, hidden);
        float screenScale = 1f / camera.UnitsPerPixel / Sprite.PixelsPerUnit;
        var made = new List<(ArtJob, ArtPixels)>();
        var under = new List<ArtJob>();
        var seen = new HashSet<(Sprite, int, int)>();
        foreach (var d in shown)
        {
            if (d.Sprite is not { } sprite || ArtAhead.AtNaturalSize(sprite, screenScale) is not { } job
                || !seen.Add((sprite, job.Width, job.Height))) continue;
            if (hidden.Contains(sprite)) under.Add(job);
            else made.Add((job, textures.Pixels(job)));
        }
        // What lies under the cover, frame 1 would queue to be made ahead: queued now, its
        // making starts sooner and the queue's code is compiled here rather than in frame 1.
        textures.Prepare(under);
        firstArt = made.ToArray();
    }

    /// <summary>
    /// What the window needs but its first frame does not, once that frame is out: the HTTP
    /// client's warm-up and the audio device (both on workers), the icon (the window system's,
    /// beside the content) and the hooks on GLFW's button and damage events. Events are read only
    /// at a poll, so none comes before the hooks.
    /// </summary>
    private void AfterFirstFrame()
    {
        // First: the start-up chain's first request goes in the next frame.
        SystemHttpClient.WarmUp();
        audio?.Start(background: true);
        AppIcon.SetOnWindow();
        clicks = MouseClickQueue.Install();
        damageReported = WindowExposure.Install();
    }

    /// <summary>The window's kept place, moved onto a monitor that is there now.</summary>
    private void Place(WindowPlacement kept)
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var p = kept.ClampTo(monitors);
        if (p.Width != Raylib.GetScreenWidth() || p.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        if (p.FullScreen) ToggleFullScreen();
    }

    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Full screen as a borderless window the size of its monitor, and back to the window as it
    /// was. The monitor's own mode is left alone, so the portrait layout just gets more room.
    /// </summary>
    public void ToggleFullScreen()
    {
        if (!IsFullScreen) windowed = WindowRect();
        Raylib.ToggleBorderlessWindowed();
        Log.Line(IsFullScreen ? $"Window: full screen, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}" : "Window: back from full screen");
    }

    private static ScreenRect WindowRect()
    {
        var at = Raylib.GetWindowPosition();
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void KeepPlacement()
    {
        if (placementFile == null) return;
        bool full = IsFullScreen;
        var rect = full && windowed is { } before ? before : WindowRect();
        new WindowPlacement(rect.X, rect.Y, rect.Width, rect.Height, full).Save(placementFile);
    }

    public IAudioOutput Audio => audio ?? throw new InvalidOperationException("the window is not open");
    public IScreenCapture Capture => capture;
    public ITextMeasurer TextMeasurer => measurer;
    public bool CloseRequested => !disposed && Raylib.WindowShouldClose();

    /// <summary>The viewport inside the window, in window pixels, as of the last poll.</summary>
    public Viewport Viewport => viewport;

    /// <summary>Sprites drawn and art rasterised in the last frame, for benchmarks and diagnosis.</summary>
    public int SpritesDrawn => world.DrawnLastFrame;
    public int ArtRasterisedLastFrame { get; private set; }
    public int ArtTextures => textures.ArtTextureCount;
    /// <summary>Frames that showed what was already on screen, so were not drawn again.</summary>
    public long FramesUnchanged { get; private set; }
    /// <summary>CPU time of the last Draw up to handing the frame to the GPU (the swap excluded).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>
    /// Through the window's own clipboard (GLFW's, so no outside program is needed), then read
    /// back: on X11 the text is served by this window for as long as it is open.
    /// </summary>
    public bool CopyToClipboard(string text)
    {
        if (disposed) return false;
        Raylib.SetClipboardText(text);
        return Raylib.GetClipboardText_() == text;
    }

    /// <summary>Resizes the window (tests and demos; a person drags its edge).</summary>
    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));

    public void BeginFrame(double time, long timestamp)
    {
        audio?.BeginFrame(time, timestamp);
        frameTime = time;
        // Where the frame clock's zero lies on the process's clock, so benchmarks can place log lines.
        clockZero ??= StartMarks.Now - System.Diagnostics.Stopwatch.GetElapsedTime(timestamp).TotalSeconds - time;
    }

    public void PollInput(Scene scene)
    {
        stats?.FrameStarted();
        frameStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        polled = true;
        fonts.Language = scene.Platform.SystemLanguage ?? "English"; // text is measured before the first draw
        scene.SetScreenSize(viewport.Width, viewport.Height);

        var origin = new Vector2(viewport.X, viewport.Y);
        var mouse = Raylib.GetMousePosition() - origin;
        // Clicks come from the window's events when we have them: one frame may hold a whole
        // click, or two. The button's state alone would show neither.
        clicks?.DrainInto(scene.Pointer, origin, ref lastPointer);
        if (mouse != lastPointer)
        {
            lastPointer = mouse;
            scene.Pointer.Move(mouse);
        }
        if (clicks == null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) scene.Pointer.Down(mouse);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) scene.Pointer.Up(mouse);
        }
        bool escape = Raylib.IsKeyPressed(KeyboardKey.Escape), space = Raylib.IsKeyPressed(KeyboardKey.Space);
        // A tap whose press and release land in one frame leaves no trace in the key state,
        // only in raylib's queue of pressed keys.
        bool backspace = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        bool tab = Raylib.IsKeyPressed(KeyboardKey.Tab);
        bool f11 = Raylib.IsKeyPressed(KeyboardKey.F11);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            f11 |= key == (int)KeyboardKey.F11;
            escape |= key == (int)KeyboardKey.Escape;
            space |= key == (int)KeyboardKey.Space;
            backspace |= key == (int)KeyboardKey.Backspace;
            enter |= key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter;
            tab |= key == (int)KeyboardKey.Tab;
        }
        if (escape) scene.KeyDown("Escape");
        if (space) scene.KeyDown("Space");

        // Screen pixels a wheel notch scrolls.
        const float WheelStep = 48;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) scene.Pointer.Scroll(wheel * WheelStep);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            foreach (char ch in char.ConvertFromUtf32(c)) scene.TextInput(ch);
        if (backspace) scene.KeyDown("Backspace");
        if (enter) scene.KeyDown("Enter");
        if (tab) scene.KeyDown("Tab");
        // The window's own key, not the game's: the new size reaches the scene at the next poll.
        if (f11) ToggleFullScreen();
        polledAt = Stopwatch.GetTimestamp();
    }

    public void Draw(Scene scene)
    {
        long started = Stopwatch.GetTimestamp();
        // The scene's own work since the poll: scripts, layout, tweens.
        updateMilliseconds = polledAt != 0 ? Stopwatch.GetElapsedTime(polledAt, started).TotalMilliseconds : 0;
        if (!polled) viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        fonts.Language = scene.Platform.SystemLanguage ?? "English";
        budget.BeginFrame(unlimited: capture.Pending);
        long unloaded = textures.Unloaded + fonts.Unloaded;
        drawing = scene;
        if (firstArt != null)
        {
            for (int i = 0; i < firstArt.Length; i++) textures.Adopt(firstArt[i].Job, firstArt[i].Pixels);
            firstArt = null;
        }

        draw.Begin();
        var camera = scene.MainCamera;
        var background = camera?.Background ?? Quindle.Engine.Color.Black;
        bool bars = viewport.Pillarboxed(Raylib.GetScreenWidth());
        if (bars)
        {
            draw.Clear(background.Shade(BarShade));
            draw.Rect(new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height), background.ToRaylib());
            draw.BeginScissor(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        }
        else
        {
            draw.Clear(background.ToRaylib());
        }

        if (camera != null && camera.IsActiveAndEnabled) world.Draw(scene, camera, viewport);
        canvases.Draw(scene, viewport);
        if (bars) draw.EndScissor();

        var facts = new FrameFacts(capture.Pending, WindowChanged(), unloaded != unloadedWhenShown,
            Stopwatch.GetElapsedTime(shownAt).TotalSeconds);
        bool replay = draw.NeedsReplay(facts);
        if (replay)
        {
            Raylib.BeginDrawing();
            draw.Replay();
            capture.WritePending(viewport);
        }
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        stats?.BeforeSwap();
        // EndDrawing's steps by hand, so that a frame left undrawn is paced and polled the same way.
        if (replay)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            draw.MarkShown();
            shownAt = Stopwatch.GetTimestamp();
            unloadedWhenShown = unloaded;
        }
        else FramesUnchanged++;
        // Art and fonts for what shows next, in the frame's spare time, once this frame is out.
        // It is the frame's work, so the figures count it (in the swap's time, as it follows it).
        // Not after the first frame: the scene's load and the start-up chain's first request follow it.
        if (budget.Frame > 1) warmUp.Run(scene, frameStarted);
        long swapEnd = Stopwatch.GetTimestamp();
        if (replay && !firstFrameShown)
        {
            firstFrameShown = true;
            Log.Line(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Window: first frame at {StartMarks.Now:0.000} s; the frame clock's zero at {clockZero ?? 0:0.000} s"));
            // Before the poll, so that no event comes before the hooks.
            AfterFirstFrame();
        }
        Pace(scene);
        // After the wait, as raylib does: input that came during it is seen by the next frame.
        Raylib.PollInputEvents();
        stats?.AfterSwap(swapEnd, Counts, frameTime, drawn: replay);

        ArtRasterisedLastFrame = textures.RasterisedThisFrame;
        LogLongFrame(swapEnd);
        // Only now that the frame is out may textures and fonts it drew with be unloaded.
        textures.EndFrame();
        fonts.EndFrame();
        native.EndFrame();
        // Only on a still screen, where the collection's pause shows nothing: never mid-game.
        memory.EndFrame(busy: replay || ArtRasterisedLastFrame > 0 || textures.AheadPending > 0);
        // The next frame starts here, should it come without a poll (a scripted tap draws its
        // press in a frame of its own): else it would count this one's wait as its own time.
        frameStarted = polledAt = Stopwatch.GetTimestamp();
        stats?.FrameStarted();
    }

    /// <summary>
    /// Whether what the window shows may have been lost or needs drawing at a new size since the
    /// last frame: resized, damaged (or, where damage is not reported, moved), focused again or
    /// restored.
    /// </summary>
    private bool WindowChanged()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        bool changed = Raylib.IsWindowResized() || width != shownWidth || height != shownHeight
            || (focused && !wasFocused) || (wasMinimized && !minimized) || WindowExposure.TakeExposed();
        if (!damageReported)
        {
            var at = Raylib.GetWindowPosition(); // a round trip to the X server
            changed |= at != windowAt;
            windowAt = at;
        }
        (shownWidth, shownHeight, wasFocused, wasMinimized) = (width, height, focused, minimized);
        return changed;
    }

    /// <summary>The sprites under an opaque cover this frame (asked only when some art is missing).</summary>
    private HashSet<Sprite> Covered()
    {
        covered.Clear();
        if (drawing?.MainCamera is { IsActiveAndEnabled: true } camera)
        {
            RenderList.CollectSprites(drawing, coverDisplays);
            ArtAhead.CollectCovered(coverDisplays, camera, viewport, covered);
            coverDisplays.Clear();
        }
        return covered;
    }

    /// <summary>The first frame and every stall, with what the frame made, to find where time goes.</summary>
    private void LogLongFrame(long swapEnd)
    {
        long reloads = fonts.Reloads - fontReloadsBefore, decoded = textures.DecodedTotal - decodedBefore, ahead = textures.AheadTotal - aheadBefore;
        aheadBefore = textures.AheadTotal;
        double fontMs = fonts.ReloadMilliseconds - fontMsBefore;
        (fontReloadsBefore, fontMsBefore, decodedBefore) = (fonts.Reloads, fonts.ReloadMilliseconds, textures.DecodedTotal);
        // Code run for the first time is compiled on the thread that runs it: a screen's first
        // opening pays for its code, which shows here.
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitMethodsBefore;
        var jitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTimeBefore;
        jitMethodsBefore += jitMethods;
        jitTimeBefore += jitTime;
        var gcPaused = GC.GetTotalPauseDuration() - gcPausedBefore;
        gcPausedBefore += gcPaused;
        if (frameStarted == 0) return;
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(frameStarted, swapEnd).TotalMilliseconds;
        if (budget.Frame == 1 || ms > LongFrameMilliseconds)
            Log.Line($"frame {budget.Frame}: {ms:0.0} ms (draw {LastDrawMilliseconds:0.0} ms), {ArtRasterisedLastFrame} art rasterised, " +
                $"{reloads} font loads ({fontMs:0.0} ms), {decoded} images decoded, {ahead} made ahead ({textures.AheadPending} waiting), " +
                $"{jitMethods} methods compiled ({jitTime.TotalMilliseconds:0.0} ms), update {updateMilliseconds:0.0} ms, GC pauses {gcPaused.TotalMilliseconds:0.0} ms");
    }

    private TextureCounts Counts() => new(textures.ArtTextureCount, textures.ImageTextureCount, fonts.TextureCount, rects.TextureCount);

    /// <summary>
    /// Waits out the rest of the frame with raylib's own wait (a sleep, then a short spin), as its
    /// frame cap would; work posted to the scene meanwhile (a server's reply) ends the wait, so a
    /// chain of requests goes at the server's pace rather than one step a frame.
    /// </summary>
    private void Pace(Scene scene)
    {
        if (frameSeconds <= 0) return;
        long now = Stopwatch.GetTimestamp();
        long frame = (long)(frameSeconds * Stopwatch.Frequency);
        // A frame that ran long is shown at once and starts the grid again, rather than rushing
        // the next ones; waiting a whole frame after it made an 18 ms frame look like a 35 ms one.
        if (nextFrameDue == 0 || now - nextFrameDue > frame)
        {
            nextFrameDue = now;
            return;
        }
        nextFrameDue += frame;
        long left = nextFrameDue - now;
        // The event's wait is good to a millisecond or so: raylib's spin keeps the frame's end exact.
        long spin = Stopwatch.Frequency / 500;
        if (left > spin && scene.WaitForPosted(Stopwatch.GetElapsedTime(0, left - spin)))
        {
            nextFrameDue = Stopwatch.GetTimestamp();
            return;
        }
        left = nextFrameDue - Stopwatch.GetTimestamp();
        if (left > 0) Raylib.WaitTime((double)left / Stopwatch.Frequency);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (opened)
        {
            KeepPlacement();
            clicks?.Dispose();
            WindowExposure.Uninstall();
        }
        if (stats != null)
        {
            if (partsMade) stats.Finish(Counts());
            stats.Dispose();
        }
        capture.Dispose();
        if (partsMade)
        {
            textures.Dispose();
            rects.Dispose();
            fonts.Dispose();
        }
        native.Dispose();
        audio?.Dispose();
        if (opened) Raylib.CloseWindow();
    }
}
