using Raylib_cs;

// The yardstick for the game's window: the least a Raylib-cs window of the same size does, a
// few rectangles and a text at 60 frames a second, so the game's figures can be read beside it.
// usage: Quindle.MinimalWindow [--msaa] [--seconds N]
bool msaa = false;
double seconds = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--msaa": msaa = true; break;
        case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds) && seconds > 0:
            i++;
            break;
        default:
            Console.Error.WriteLine($"minimal window: unknown or bad argument '{args[i]}'");
            Console.Error.WriteLine("usage: Quindle.MinimalWindow [--msaa] [--seconds N]");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
Raylib.InitWindow(640, 960, "minimal window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("minimal window: no window could be opened (is there a display?)");
    return 1;
}
Raylib.SetTargetFPS(60);
var started = DateTime.UtcNow;
bool shown = false;
while (!Raylib.WindowShouldClose() && (seconds <= 0 || (DateTime.UtcNow - started).TotalSeconds < seconds))
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 26, 42, 255));
    for (int i = 0; i < 5; i++)
        Raylib.DrawRectangle(60 + i * 105, 300, 92, 92, new Color(36, 44, 72, 255));
    Raylib.DrawRectangle(80, 820, 220, 70, new Color(120, 150, 255, 255));
    Raylib.DrawText("QUINDLE", 200, 40, 48, Color.RayWhite);
    Raylib.EndDrawing();
    if (!shown)
    {
        // For the benchmarks: the game logs the same figure as "Window: first frame at ...".
        shown = true;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"minimal window: first frame at {(DateTime.Now - self.StartTime).TotalSeconds:0.000} s"));
    }
}
Raylib.CloseWindow();
return 0;
