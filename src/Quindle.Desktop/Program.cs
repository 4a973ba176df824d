using Quindle.Desktop;
using Quindle.Host;

Quindle.Engine.StartMarks.Enter();
AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Help());
    return 0;
}
if (options.IconPath != null)
{
    if (AppIcon.WritePng(options.IconPath)) return 0;
    Console.Error.WriteLine($"the icon could not be written to {options.IconPath}");
    return 1;
}
if (options.ShowVersion)
{
    Console.WriteLine($"Quindle {Quindle.Config.AppConfig.Load().AppVersion}");
    return 0;
}

// In a window the frame rate follows the clock: real time at 60, a fixed frame length at its
// own rate, and as fast as it goes when the clock jumps to what is due.
int fps = options.EffectiveClock switch
{
    ClockMode.Wall => 60,
    ClockMode.Frame => options.Fps,
    _ => 0,
};

// What is logged before the log is open, the ahead work's lines too, is held for it.
var held = Quindle.Engine.Log.Hold();
string placementFile = Path.Combine(options.DataDir, WindowPlacement.FileName);
var keptPlacement = new TaskCompletionSource<WindowPlacement?>(TaskCreationOptions.RunContinuationsAsynchronously);
if (!options.Headless)
{
    // What the window's opening and first frames would wait for, looked up meanwhile: from a
    // worker, as even starting it all took the main thread some milliseconds before the window.
    // A thread of its own, as the thread pool's start was milliseconds of the main thread too.
    new Thread(() =>
    {
        // First what the window's opening waits for: its kept size and place.
        try { keptPlacement.SetResult(WindowPlacement.Load(placementFile)); }
        catch (Exception e) { keptPlacement.SetException(e); }
        try
        {
            AppIcon.PrepareForWindow();
            MouseClickQueue.LocateAhead();
            FontLibrary.ResolveAhead();
        }
        catch (Exception e)
        {
            // Only time is at stake: the window and the first frame look these up themselves.
            Quindle.Engine.Log.Line($"the window's start was not prepared ahead: {e.Message}");
        }
    }) { IsBackground = true, Name = "ahead" }.Start();
}
try
{
    using var runner = new AppRunner(options, () => options.Headless
        ? new HeadlessFrontend()
        : new RaylibFrontend(options.Width, options.Height, fps, statsPath: options.StatsPath,
            placementFile: placementFile, sizeGiven: options.SizeGiven, keptPlacement: keptPlacement.Task),
        startServer: (config, windowOpen) => EmbeddedServer.Start(config, options.DataDir, after: windowOpen), held: held);
    return runner.Run();
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"{e.Message}; --headless runs without a window");
    return 1;
}
catch (Exception e) when (e is FormatException or ArgumentException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
