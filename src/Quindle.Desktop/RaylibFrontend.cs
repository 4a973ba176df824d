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
    private readonly FontLibrary fonts;
    private readonly RaylibTextMeasurer measurer;
    private readonly NativeText native = new();
    private readonly MemoryTrim memory = new();
    private readonly TextureCache textures;
    private readonly RoundedRectPainter rects = new();
    private readonly WorldPainter world;
    private readonly CanvasPainter canvases;
    private readonly ScreenCapture capture = new();
    private readonly RaylibAudio audio;
    private readonly FrameStats? stats;
    // With figures taken the frontend paces the frames itself, so the swap is timed without the wait.
    private readonly double pacedFrameSeconds;
    private long nextFrameDue;
    private Viewport viewport;
    private bool polled;
    // Null where GLFW's button events cannot be reached: the button's state is read instead.
    private readonly MouseClickQueue? clicks;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private bool disposed;
    // Where the window's place is kept between runs; null keeps nothing.
    private readonly string? placementFile;
    // The window as it was before it went full screen, which is what is kept and gone back to.
    private ScreenRect? windowed;

    /// <param name="targetFps">Frames per second to cap at; 0 runs unlimited.</param>
    /// <param name="statsPath">Where to write frame times and memory samples (see <see cref="FrameStats"/>); null for none.</param>
    /// <param name="placementFile">Where the window's size, place and full screen are kept between runs (see <see cref="WindowPlacement"/>); null for nowhere.</param>
    /// <param name="sizeGiven">The size was asked for: it wins over the kept one, the kept place still holds.</param>
    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public RaylibFrontend(int width = 640, int height = 960, int targetFps = 60, string title = "Quindle", string? statsPath = null,
        string? placementFile = null, bool sizeGiven = false)
    {
        // raylib crashes inside InitWindow when there is no display at all, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no window could be opened: neither DISPLAY nor WAYLAND_DISPLAY is set");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the art is rasterised anti-aliased at the size it is shown and drawn
        // as axis-aligned quads, so 4x MSAA changed nothing seen and cost a core and a half.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        this.placementFile = placementFile;
        var kept = placementFile != null ? WindowPlacement.Load(placementFile) : null;
        if (kept != null && sizeGiven) kept = kept with { Width = width, Height = height };
        Raylib.InitWindow(Math.Max(1, kept?.Width ?? width), Math.Max(1, kept?.Height ?? height), title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window could be opened (is there a display?)");
        AppIcon.SetOnWindow();
        if (kept != null) Place(kept);
        // raylib closes on Escape by default; the game uses Escape as its back key.
        Raylib.SetExitKey(KeyboardKey.Null);
        clicks = MouseClickQueue.Install();
        if (statsPath != null)
        {
            stats = new FrameStats(statsPath);
            pacedFrameSeconds = targetFps > 0 ? 1.0 / targetFps : 0;
            Raylib.SetTargetFPS(0);
        }
        else Raylib.SetTargetFPS(Math.Max(0, targetFps));

        fonts = new FontLibrary(budget);
        measurer = new RaylibTextMeasurer(fonts);
        textures = new TextureCache(new SpriteRasterizer(fonts), budget);
        world = new WorldPainter(textures);
        canvases = new CanvasPainter(textures, fonts, native, rects);
        audio = new RaylibAudio();
        viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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

    public IAudioOutput Audio => audio;
    public IScreenCapture Capture => capture;
    public ITextMeasurer TextMeasurer => measurer;
    public bool CloseRequested => !disposed && Raylib.WindowShouldClose();

    /// <summary>The viewport inside the window, in window pixels, as of the last poll.</summary>
    public Viewport Viewport => viewport;

    /// <summary>Sprites drawn and art rasterised in the last frame, for benchmarks and diagnosis.</summary>
    public int SpritesDrawn => world.DrawnLastFrame;
    public int ArtRasterisedLastFrame { get; private set; }
    public int ArtTextures => textures.ArtTextureCount;
    /// <summary>CPU time of the last Draw up to handing the frame to the GPU (EndDrawing excluded).</summary>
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

    public void BeginFrame(double time, long timestamp) => audio.BeginFrame(time, timestamp);

    public void PollInput(Scene scene)
    {
        stats?.FrameStarted();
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
    }

    public void Draw(Scene scene)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!polled) viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        fonts.Language = scene.Platform.SystemLanguage ?? "English";
        budget.BeginFrame(unlimited: capture.Pending);

        Raylib.BeginDrawing();
        var camera = scene.MainCamera;
        var background = camera?.Background ?? Quindle.Engine.Color.Black;
        bool bars = viewport.Pillarboxed(Raylib.GetScreenWidth());
        if (bars)
        {
            Raylib.ClearBackground(background.Shade(BarShade));
            Raylib.DrawRectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height, background.ToRaylib());
            Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        }
        else
        {
            Raylib.ClearBackground(background.ToRaylib());
        }

        if (camera != null && camera.IsActiveAndEnabled) world.Draw(scene, camera, viewport);
        canvases.Draw(scene, viewport);

        if (bars) Raylib.EndScissorMode();
        capture.WritePending(viewport);
        LastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        stats?.BeforeSwap();
        Raylib.EndDrawing();
        if (stats != null)
        {
            long swapEnd = System.Diagnostics.Stopwatch.GetTimestamp();
            Pace();
            stats.AfterSwap(swapEnd, Counts);
        }

        ArtRasterisedLastFrame = textures.RasterisedThisFrame;
        // Only now that the frame is out may textures and fonts it drew with be unloaded.
        textures.EndFrame();
        fonts.EndFrame();
        native.EndFrame();
        memory.EndFrame(busy: ArtRasterisedLastFrame > 0);
    }

    private TextureCounts Counts() => new(textures.ArtTextureCount, textures.ImageTextureCount, fonts.TextureCount, rects.TextureCount);

    /// <summary>Waits out the rest of the frame, as raylib's own cap would: sleep, then spin the last millisecond.</summary>
    private void Pace()
    {
        if (pacedFrameSeconds <= 0) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long frame = (long)(pacedFrameSeconds * System.Diagnostics.Stopwatch.Frequency);
        // A frame that ran long starts the grid again rather than rushing the next ones.
        nextFrameDue = nextFrameDue == 0 || now - nextFrameDue > frame ? now + frame : nextFrameDue + frame;
        long left = nextFrameDue - now;
        double leftMs = left * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (leftMs > 2) Thread.Sleep((int)(leftMs - 1));
        while (System.Diagnostics.Stopwatch.GetTimestamp() < nextFrameDue) Thread.SpinWait(64);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        KeepPlacement();
        clicks?.Dispose();
        if (stats != null)
        {
            stats.Finish(Counts());
            stats.Dispose();
        }
        textures.Dispose();
        rects.Dispose();
        fonts.Dispose();
        native.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
    }
}
