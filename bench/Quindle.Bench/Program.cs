using Quindle.Bench;

// Exit code 0 when every goal passes, 1 when one fails, 2 on an unknown benchmark name.
// heard-beat is not part of all: it needs Xvfb and a sound server, and takes five minutes.
const string Usage = """
    usage: dotnet run -c Release --project bench/Quindle.Bench -- [benchmark] [options]
      beat-accuracy   the game scene's beats against their grid, then the whole app's
      frame           the cost of a frame, the game scene alone and the whole app
      startup         launch to the content shown, cold and warm
      all             the three above (the default)
      raster [--keep DIR]
                      the sprite rasteriser on the title's art; --keep writes each sprite as a PNG
      heard-beat [--seconds N] [--keep DIR] [--hitch-at S] [--warmup S] [--grid-ms X] [--ci] [--from KEPT_DIR]
                      what the player hears, in the real window under Xvfb (not part of all)
      --help, --version
    """;
string which = args.Length > 0 ? args[0] : "all";
// The window that heard-beat runs in a child process has options of its own.
bool child = which == HeardBeatWindow.Command;
if (!child && args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine(Usage);
    return 0;
}
if (!child && args.Any(a => a is "--version"))
{
    Console.WriteLine(Quindle.Server.Cli.OperatorCli.VersionLine(typeof(HeardBeatBench).Assembly));
    return 0;
}
if (which is "beat-accuracy" or "frame" or "startup" or "all" && args.Length > 1)
{
    Console.Error.WriteLine($"{which} takes no options, not \"{string.Join(' ', args[1..])}\"");
    return 2;
}
switch (which)
{
    case "heard-beat":
        return HeardBeatBench.Run(args[1..]);
    case HeardBeatWindow.Command: // the window that heard-beat runs in a child process
        return HeardBeatWindow.Run(args[1..]);
    case "beat-accuracy":
        return BeatAccuracy() ? 0 : 1;
    case "frame":
        return Frame() ? 0 : 1;
    case "startup":
        return StartupBench.Run() ? 0 : 1;
    case "raster":
        if (args.Length > 1 && !(args.Length == 3 && args[1] == "--keep" && !args[2].StartsWith("--")))
        {
            Console.Error.WriteLine($"raster takes only --keep DIR, not \"{string.Join(' ', args[1..])}\"");
            return 2;
        }
        return RasterBench.Run(args.Length == 3 ? args[2] : null) ? 0 : 1;
    case "all":
        bool beats = BeatAccuracy();
        Console.WriteLine();
        bool frame = Frame();
        Console.WriteLine();
        bool startup = StartupBench.Run();
        return beats && frame && startup ? 0 : 1;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}': use beat-accuracy, frame, startup, all, raster or heard-beat");
        Console.Error.WriteLine(Usage);
        return 2;
}

// The game scene alone, then the whole app around it.
static bool BeatAccuracy()
{
    bool scene = BeatAccuracyBench.Run();
    Console.WriteLine();
    return WholeAppBench.Beats() & scene;
}

static bool Frame()
{
    bool scene = FrameCostBench.Run();
    Console.WriteLine();
    return WholeAppBench.Frames() & scene;
}
