using Quindle.Bench;

// Exit code 0 when every goal passes, 1 when one fails, 2 on an unknown benchmark name.
// heard-beat is not part of all: it needs Xvfb and a sound server, and takes five minutes.
string which = args.Length > 0 ? args[0] : "all";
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
    case "all":
        bool beats = BeatAccuracy();
        Console.WriteLine();
        bool frame = Frame();
        Console.WriteLine();
        bool startup = StartupBench.Run();
        return beats && frame && startup ? 0 : 1;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}': use beat-accuracy, frame, startup, all or heard-beat");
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
