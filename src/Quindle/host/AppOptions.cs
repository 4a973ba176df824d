using System.Globalization;
using Quindle.Engine;

namespace Quindle.Host;

public enum ClockMode { Wall, Frame, Exact }

/// <summary>The command line of the game, for players and for checking it from outside.</summary>
public sealed class AppOptions
{
    public string DataDir { get; set; } = DefaultDataDir();
    public string? ScriptPath { get; set; }
    public bool Headless { get; set; }
    public ClockMode? Clock { get; set; }
    public int Fps { get; set; } = 60;
    /// <summary>"-" for standard output, else a file; null for none.</summary>
    public string? LogTarget { get; set; }
    public string SceneName { get; set; } = "main";
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public string Language { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ja" ? "Japanese" : "English";
    public string DeviceModel { get; set; } = "Desktop PC";
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 960;
    /// <summary>Where the window writes its frame times and memory samples; null for none.</summary>
    public string? StatsPath { get; set; }
    /// <summary>Seeds the game's random choices, so a scripted run places the same pads every time; null for none.</summary>
    public int? Seed { get; set; }

    public ClockMode EffectiveClock => Clock ?? (Headless ? ClockMode.Exact : ClockMode.Wall);

    public const string Usage =
        "usage: Quindle.Desktop [--data DIR] [--script FILE] [--headless] [--clock exact|frame:FPS|wall]\n" +
        "                       [--log -|FILE] [--scene main] [--platform Desktop|Android|iOS]\n" +
        "                       [--lang English|Japanese] [--device MODEL] [--size WxH] [--stats FILE]\n" +
        "                       [--seed N]";

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Quindle");

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on bad input.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data": o.DataDir = Path.GetFullPath(Next()); break;
                case "--script": o.ScriptPath = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--clock": ParseClock(o, Next()); break;
                case "--log": o.LogTarget = Next(); break;
                case "--scene": o.SceneName = Next(); break;
                case "--platform": o.Platform = ParsePlatform(Next()); break;
                case "--lang": o.Language = Next(); break;
                case "--device": o.DeviceModel = Next(); break;
                case "--size": ParseSize(o, Next()); break;
                case "--stats": o.StatsPath = Path.GetFullPath(Next()); break;
                case "--seed":
                    o.Seed = int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new ArgumentException($"--seed takes a whole number, not {args[i]}");
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.StatsPath != null && o.Headless) throw new ArgumentException("--stats measures the window; it does not go with --headless");
        return o;
    }

    private static void ParseClock(AppOptions o, string value)
    {
        if (value == "exact") o.Clock = ClockMode.Exact;
        else if (value == "wall") o.Clock = ClockMode.Wall;
        else if (value.StartsWith("frame:", StringComparison.Ordinal) &&
                 int.TryParse(value.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps is > 0 and <= 1000)
        {
            o.Clock = ClockMode.Frame;
            o.Fps = fps;
        }
        else throw new ArgumentException($"--clock takes exact, wall or frame:FPS, not {value}");
    }

    private static RuntimePlatform ParsePlatform(string value) => value.ToLowerInvariant() switch
    {
        "desktop" => RuntimePlatform.Desktop,
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        _ => throw new ArgumentException($"--platform takes Desktop, Android or iOS, not {value}"),
    };

    private static void ParseSize(AppOptions o, string value)
    {
        var parts = value.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 100 || h < 100)
            throw new ArgumentException($"--size takes WIDTHxHEIGHT, not {value}");
        o.Width = w;
        o.Height = h;
    }
}
