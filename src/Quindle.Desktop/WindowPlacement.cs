using System.Text.Json;
using Quindle.Engine;

namespace Quindle.Desktop;

/// <summary>A rectangle of the desktop in screen pixels: a monitor, or a window's inside.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;

    public long Overlap(ScreenRect o)
    {
        long w = Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X);
        long h = Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// Where the window was at the end of the last run, its inside as the windowing system places it,
/// and whether it was full screen: kept in a small file of the data folder ("window.json") so the
/// next start opens it the same. A file that is missing or not readable means the defaults.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    private const int Smallest = 100;

    [System.Text.Json.Serialization.JsonIgnore]
    public ScreenRect Rect => new(X, Y, Width, Height);

    public static WindowPlacement? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
            if (p is { Width: >= Smallest, Height: >= Smallest }) return p;
            Log.Line($"Window: {path} holds no usable size; the default is used");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Line($"Window: {path} is not readable ({e.GetType().Name}); the default is used");
        }
        return null;
    }

    /// <summary>Writes the file whole through a temporary one, so a crash never leaves half of it.</summary>
    public void Save(string path)
    {
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Window: its place could not be kept in {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The placement moved and shrunk onto one monitor, so a window kept on a monitor that is
    /// gone, or larger than the one it is on now, opens whole on one that is there: the monitor
    /// holding the window's centre, else the one it overlaps most, else the first
    /// (MaxBy keeps the first of equals).
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0) return this;
        var rect = Rect;
        var monitor = monitors.FirstOrDefault(m => m.Contains(X + Width / 2, Y + Height / 2), monitors.MaxBy(m => m.Overlap(rect)));
        int w = Math.Clamp(Width, Smallest, Math.Max(Smallest, monitor.Width));
        int h = Math.Clamp(Height, Smallest, Math.Max(Smallest, monitor.Height));
        int x = Math.Clamp(X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - w));
        int y = Math.Clamp(Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - h));
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}
