using Quindle.Config;
using Quindle.Engine;
using Quindle.Scenes;
using Quindle.StandIns;

namespace Quindle.Host;

/// <summary>
/// Runs the app: builds the services and the scene, then the frame loop under the chosen clock,
/// feeding the input script, until the window closes, the app quits or the script ends it.
/// </summary>
public sealed class AppRunner : IDisposable
{
    private const double AutoFlushSeconds = 2.0;
    private readonly AppOptions options;
    private readonly IFrontend frontend = null!;
    private readonly List<IDisposable> logSinks = new();
    private readonly Script script;
    private readonly IPreferences prefs;
    /// <summary>The stored preferences; null when the data folder cannot be written.</summary>
    private readonly FilePreferences? storedPrefs;
    // Standard output unless given: looked up on the worker, as the console's start took the
    // main thread milliseconds before the window.
    private TextWriter? output;
    private TextWriter Output => output ??= Console.Out;
    private readonly IAsyncDisposable? server;

    /// <summary>
    /// Makes the runner. The window opens at once; the data folder's check, the log, the
    /// configuration, the server and the scene are made on a worker beside it, and lines logged
    /// before the log is open are kept for it. With no app server configured,
    /// <paramref name="startServer"/> starts one for the run and points the configuration at it;
    /// one still starting (<see cref="IStartingServer"/>) holds the requests until it is up, so
    /// the window need not wait for it; it is given the window's opening (a task) to start after,
    /// as a server starting beside raylib's InitWindow slowed it (its compiling remaps pages,
    /// which interrupts the main thread). On a data folder that cannot be written the app runs all
    /// the same, keeping nothing: it says so once on <paramref name="errors"/> (standard error).
    /// <paramref name="held"/> is the caller's hold on the log when it started work that logs before this (<see cref="Log.Hold"/>).
    /// </summary>
    public AppRunner(AppOptions options, Func<IFrontend> openFrontend, TextWriter? output = null,
        Func<AppConfig, Task, IAsyncDisposable>? startServer = null, TextWriter? errors = null, LogHold? held = null)
    {
        this.options = options;
        this.output = output;
        // Until InitWindow the main thread does as little as it can: every file, the console and
        // the thread pool wait for the worker, and what is logged meanwhile is held for the log.
        Log.TraceEnabled = options.LogTarget != null;
        held ??= Log.Hold();
        IFrontend made;
        try { made = openFrontend(); }
        catch
        {
            held.Dispose();
            Log.TraceEnabled = false;
            throw;
        }
        var building = new TaskCompletionSource<Prepared>(TaskCreationOptions.RunContinuationsAsynchronously);
        var reading = new TaskCompletionSource<Script>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Completed by the start thread once the main thread says the window is open: setting the
        // event is all the main thread does for it, the server's first work is queued from there.
        var windowOpen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var opened = new ManualResetEventSlim();
        // A thread of its own: the thread pool's start took the main thread milliseconds.
        var worker = new Thread(() =>
        {
            try
            {
                var prepared = Start(held, startServer, windowOpen.Task, errors);
                // Only time is at stake: what is not made here the first frame makes itself.
                try { made.PrepareFirstFrame(prepared.Scene); }
                catch (Exception e) { Log.Line($"the first frame's art was not made ahead: {e.Message}"); }
                building.SetResult(prepared);
            }
            catch (Exception e) { building.SetException(e); }
            // Beside the window too: its parse took the main thread 0.7 ms before the first frame.
            try { reading.SetResult(options.ScriptPath != null ? Script.Parse(File.ReadAllText(options.ScriptPath)) : new Script([])); }
            catch (Exception e) { reading.SetException(e); }
            opened.Wait();
            windowOpen.TrySetResult();
        }) { IsBackground = true, Name = "start" };
        worker.Start();
        try
        {
            made.Open();
            frontend = made;
            opened.Set();
        }
        catch
        {
            windowOpen.TrySetCanceled();
            opened.Set();
            Abandon(building.Task, held);
            made.Dispose();
            throw;
        }
        StartMarks.Mark("window open");
        EngineServices services;
        try
        {
            script = reading.Task.GetAwaiter().GetResult();
            (Scene, services, prefs, storedPrefs, server) = building.Task.GetAwaiter().GetResult();
        }
        catch
        {
            Abandon(building.Task, held);
            frontend.Dispose();
            throw;
        }
        StartMarks.Mark("scene built");
        services.Audio = frontend.Audio;
        services.Capture = frontend.Capture;
        // Headless runs only note the addresses they would open.
        services.System = options.Headless ? new RecordingSystem() : new DesktopSystem(frontend.CopyToClipboard);
        if (frontend.TextMeasurer is { } measurer) services.TextMeasurer = measurer;
        services.Http ??= new SystemHttpClient(Scene, (server as IStartingServer)?.Started);
        services.WebViews ??= new HtmlWebViewFactory();
    }

    private sealed record Prepared(Scene Scene, EngineServices Services, IPreferences Prefs, FilePreferences? Stored, IAsyncDisposable? Server);

    /// <summary>A start that failed: what was prepared beside the window is waited for and closed, the logs detached.</summary>
    private void Abandon(Task<Prepared> building, LogHold held)
    {
        // The error being thrown is the one to report, not the preparation's.
        try
        {
            var prepared = building.Result;
            prepared.Stored?.Dispose();
            prepared.Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (AggregateException) { }
        held.Dispose();
        DetachLogs();
    }

    /// <summary>
    /// On the worker: the log opened on a thread of its own (<see cref="OpenLog"/>) beside the
    /// configuration and the server's start, which need neither it nor the data folder's check,
    /// as the start-up chain's first request waits for the server; then the rest (<see cref="Prepare"/>).
    /// </summary>
    private Prepared Start(LogHold held, Func<AppConfig, Task, IAsyncDisposable>? startServer, Task windowOpen, TextWriter? errors)
    {
        if (options.Seed is { } seed) Rng.Current = new SystemRandom(seed);
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        var opening = new Thread(() =>
        {
            try { OpenLog(held, errors); }
            catch (Exception e) { failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "log" };
        opening.Start();
        try
        {
            return Prepare(startServer, windowOpen, logOpened: () =>
            {
                opening.Join();
                failed?.Throw();
            });
        }
        // Nothing is detached while it may still be attaching.
        finally { opening.Join(); }
    }

    /// <summary>Whether the data folder can be written, the log's sinks in the hold's place, the start's first marks.</summary>
    private void OpenLog(LogHold held, TextWriter? errors)
    {
        KeepsData = DataFolder.CanWrite(options.DataDir);
        AttachLogs(held);
        if (!KeepsData)
        {
            var why = $"Quindle: the data folder {options.DataDir} cannot be written; nothing will be kept this run (preferences, screenshots, log)";
            (errors ?? Console.Error).WriteLine(why);
            Log.Line(why);
        }
        if (StartMarks.MainEntered is { } main) StartMarks.Mark("main", main);
        StartMarks.Mark("log open");
    }

    /// <summary>
    /// The configuration, the server when the app brings its own, the preferences, the services
    /// but the window's, and the scene built on them.
    /// </summary>
    private Prepared Prepare(Func<AppConfig, Task, IAsyncDisposable>? startServer, Task windowOpen, Action logOpened)
    {
        AppConfig.Current = AppConfig.Load();
        StartMarks.Mark("configuration loaded");
        var server = AppConfig.Current.UsesEmbeddedServer && startServer != null ? startServer(AppConfig.Current, windowOpen) : null;
        StartMarks.Mark("server started");
        // The preferences need to know whether the data folder can be written.
        try { logOpened(); }
        catch
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        var prefsPath = Path.Combine(options.DataDir, "prefs.json");
        FilePreferences? stored = KeepsData ? new FilePreferences(prefsPath, AutoFlushSeconds) : null;
        IPreferences prefs = stored ?? FilePreferences.ReadCopy(prefsPath);
        try
        {
            var platform = new PlatformInfo
            {
                Platform = options.Platform,
                SystemLanguage = options.Language,
                DeviceModel = options.DeviceModel,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
                PersistentDataPath = options.DataDir,
                TemporaryCachePath = Path.Combine(options.DataDir, "cache"),
            };
            if (KeepsData) Directory.CreateDirectory(platform.TemporaryCachePath);
            platform.AppIdentifier = AppConfig.Current.PackageId;
            platform.AppVersion = AppConfig.Current.AppVersion;
            var services = new EngineServices { Platform = platform, Preferences = prefs };
            var scene = options.SceneName switch
            {
                "main" => QuindleScene.Build(services),
                "tiles" => TileScene.Build(services),
                _ => throw new ArgumentException($"unknown scene {options.SceneName}; the scenes: {string.Join(", ", AppOptions.Scenes)}"),
            };
            return new Prepared(scene, services, prefs, stored, server);
        }
        catch
        {
            stored?.Dispose();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public Scene Scene { get; }

    /// <summary>Whether the data folder can be written; when not, the run keeps its preferences in memory.</summary>
    public bool KeepsData { get; private set; }

    /// <summary>
    /// Runs before each frame with the frame's time, after the window's input and the script's
    /// steps: benchmarks and tests act inside the real app here (pointer events, a stalled frame).
    /// Null for none.
    /// </summary>
    public Action<double>? BeforeFrame { get; set; }

    private void AttachLogs(LogHold held)
    {
        var sinks = new List<TextWriterSink>();
        try
        {
            if (KeepsData)
            {
                var logPath = Path.Combine(options.DataDir, "log.txt");
                KeepPreviousLog(logPath);
                sinks.Add(new TextWriterSink(new StreamWriter(logPath, append: false), withTime: true, ownsWriter: true));
            }
            if (options.LogTarget != null)
                sinks.Add(options.LogTarget == "-"
                    ? new TextWriterSink(Output, withTime: true)
                    : new TextWriterSink(new StreamWriter(options.LogTarget, append: false), withTime: true, ownsWriter: true));
        }
        catch
        {
            foreach (var sink in sinks) sink.Dispose();
            throw;
        }
        logSinks.AddRange(held.Release(sinks));
        logSinks.AddRange(sinks);
    }

    /// <summary>
    /// Moves the last run's log to "log.previous.txt" beside it (replacing the one before), so a
    /// run that went wrong can still be read after the next start. A move that fails loses only that.
    /// </summary>
    public static void KeepPreviousLog(string logPath)
    {
        try
        {
            if (File.Exists(logPath)) File.Move(logPath, PreviousLogPath(logPath), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static string PreviousLogPath(string logPath) =>
        Path.Combine(Path.GetDirectoryName(logPath) ?? "", Path.GetFileNameWithoutExtension(logPath) + ".previous" + Path.GetExtension(logPath));

    /// <summary>Runs until the end; returns the process exit code.</summary>
    public int Run()
    {
        var clock = MakeClock();
        clock.FirstFrameAtStart = true;
        frontend.PollInput(Scene); // the real screen size before anything fits to it
        // The start cover is there as built: the window shows it before the scene's load and
        // first update, which run in the next frame (the start-up chain's first request too).
        frontend.BeginFrame(0, clock.Origin);
        frontend.Draw(Scene);
        StartMarks.Mark("first frame");
       
        Scene.Load(0);
        StartMarks.Mark("scene loaded");
        bool quit = false;
        while (!quit)
        {
            if (!clock.Step(Scene, scripted: script.NextTime)) break; // exact clock with nothing left to happen
            double now = clock.Now;
            frontend.BeginFrame(now, clock.Stamp);
            frontend.PollInput(Scene);
            var due = script.Due(now).ToList();
            foreach (var step in due)
                if (!step.ReportsState) quit |= Perform(step, now);
            BeforeFrame?.Invoke(now);
            RunFrame(now);
            // Dumps and quits see the state this frame left.
            foreach (var step in due)
                if (step.ReportsState) quit |= Perform(step, now);
            quit |= frontend.CloseRequested || Scene.QuitRequested;
        }
        Scene.Quit();
        storedPrefs?.Dispose();
        return 0;
    }

    private FrameClock MakeClock()
    {
        double frame = 1.0 / options.Fps;
        return options.EffectiveClock switch
        {
            ClockMode.Frame => FrameClock.FixedFrame(frame),
            ClockMode.Exact => FrameClock.Exact(frame, endsWhenIdle: options.Headless),
            _ => FrameClock.Wall(sleeps: options.Headless),
        };
    }

    private void RunFrame(double time)
    {
        Scene.Tick(time);
        frontend.Draw(Scene);
        Scene.EndFrame();
    }

    /// <summary>Performs one script step; true when it ends the run.</summary>
    private bool Perform(ScriptStep step, double now)
    {
        switch (step.Action)
        {
            case "tap":
                if (!PointAt(step, out var tapAt)) return false;
                Scene.Pointer.Move(tapAt);
                Scene.Pointer.Down(tapAt);
                RunFrame(now);
                Scene.Pointer.Up(tapAt);
                return false;
            case "press":
                if (!PointAt(step, out var pressAt)) return false;
                Scene.Pointer.Move(pressAt);
                Scene.Pointer.Down(pressAt);
                return false;
            case "release":
                Scene.Pointer.Up(Scene.Pointer.ScreenPosition);
                return false;
            case "key":
                Scene.KeyDown(step.Argument);
                return false;
            case "type":
                // Text for the focused field, as if typed: a scripted run can fill the portal's forms.
                foreach (char c in step.Argument) Scene.TextInput(c);
                return false;
            case "screenshot":
                frontend.Capture.Capture(Path.GetFullPath(step.Argument));
                return false;
            case "dump":
                Output.WriteLine(StateDump.Write(Scene));
                Output.Flush();
                return false;
            case "quit":
                return true;
        }
        return false;
    }

    private bool PointAt(ScriptStep step, out System.Numerics.Vector2 point)
    {
        point = default;
        // A hidden object is not there to be tapped; pressing its place would hit what lies under it.
        if (Scene.Find(step.Argument) is { ActiveInHierarchy: false })
        {
            Log.Line($"script line {step.Line}: {step.Argument} is not shown; step skipped");
            return false;
        }
        try
        {
            point = ScreenPoint.Of(Scene, step.Argument);
            return true;
        }
        catch (ArgumentException)
        {
            Log.Line($"script line {step.Line}: no scene object named {step.Argument}");
            return false;
        }
    }

    public void Dispose()
    {
        storedPrefs?.Dispose();
        frontend.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        DetachLogs();
    }

    private void DetachLogs()
    {
        foreach (var sink in logSinks) sink.Dispose();
        logSinks.Clear();
        Log.TraceEnabled = false;
    }
}
