using System.Globalization;
using Quindle.Config;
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
    /// <summary>The system language; by default the system's, looked up when first asked, as the culture's start (ICU) took the main thread a millisecond before the window.</summary>
    public string Language
    {
        get => language ??= CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ja" ? "Japanese" : "English";
        set => language = value;
    }
    private string? language;
    public string DeviceModel { get; set; } = "Desktop PC";
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 960;
    /// <summary>Where the window writes its frame times and memory samples; null for none.</summary>
    public string? StatsPath { get; set; }
    /// <summary>The window's size was given: it wins over the size kept from the last run.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>--help or --version was asked for: print it and run nothing.</summary>
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
    /// <summary>Where to write the app's icon as a PNG instead of running (the desktop install uses it).</summary>
    public string? IconPath { get; set; }
    /// <summary>Seeds the game's random choices, so a scripted run places the same pads every time; null for none.</summary>
    public int? Seed { get; set; }

    public ClockMode EffectiveClock => Clock ?? (Headless ? ClockMode.Exact : ClockMode.Wall);

    public static readonly string[] Scenes = { "main", "tiles" };
    public static readonly string[] Languages = { "English", "Japanese" };

    public const string Usage =
        "usage: Quindle.Desktop [--data DIR] [--script FILE] [--headless] [--clock exact|frame:FPS|wall]\n" +
        "                       [--log -|FILE] [--scene main|tiles] [--platform Desktop|Android|iOS]\n" +
        "                       [--lang English|Japanese] [--device MODEL] [--size WxH] [--stats FILE]\n" +
        "                       [--seed N] [--write-icon FILE] [--help] [--version]";

    /// <summary>What --help prints: every option, then where the settings come from and their names.</summary>
    public static string Help()
    {
        var settings = typeof(AppConfig).GetProperties()
            .Where(p => p.CanWrite && p.GetMethod?.IsStatic == false).Select(p => p.Name);
        var lines = new List<string>
        {
            Usage,
            "",
            "options:",
            "  --data DIR            stored preferences, screenshots, logs and the server's files (default " + DefaultDataDir() + ")",
            "  --script FILE         an input script, one step a line: SECONDS tap|press NAME, SECONDS release,",
            "                        SECONDS key NAME, SECONDS type TEXT, SECONDS screenshot PATH, SECONDS dump,",
            "                        SECONDS quit",
            "  --headless            no window: the same scene, nothing drawn or heard",
            "  --clock MODE          wall (default in a window), frame:FPS (fixed steps) or exact (default headless)",
            "  --log -|FILE          the debug log, with every beat click, on standard output or into FILE",
            "  --scene main|tiles    the game (default) or its tile variant",
            "  --platform NAME       the platform branch: Desktop (default), Android or iOS",
            "  --lang NAME           the system language: English or Japanese (default from the system)",
            "  --device MODEL        the device model the app reports (default \"Desktop PC\")",
            "  --size WxH            the window's size (default the size kept from the last run, else 640x960)",
            "  --stats FILE          the window's frame times and memory samples as CSV (not with --headless)",
            "  --seed N              seeds the game's random choices, so a scripted run plays the same every time",
            "  --write-icon FILE     write the app's icon, a 256x256 PNG, to FILE; nothing runs",
            "  --help, --version     this text, or the version; nothing runs",
            "",
            "keys in the window: F11 full screen and back, Escape back",
            "",
            "settings: built-in, then " + (AppConfig.DefaultSettingsFile ?? "~/.config/Quindle/settings.json") + " (a JSON object),",
            "then environment variables " + AppConfig.EnvironmentPrefix + "NAME; the names:",
        };
        var row = "  ";
        foreach (var name in settings)
        {
            if (row.Length + name.Length > 96) { lines.Add(row.TrimEnd()); row = "  "; }
            row += name + " ";
        }
        lines.Add(row.TrimEnd());
        return string.Join('\n', lines);
    }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Quindle");

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on bad input.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // A value never starts with "--": "--data --headless" is a missing folder, not one named "--headless".
            string Next() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new ArgumentException($"{args[i]} needs a value" + (i + 1 < args.Count ? $", not the option {args[i + 1]}" : ""));
            switch (args[i])
            {
                case "--help" or "-h": o.ShowHelp = true; return o;
                case "--version": o.ShowVersion = true; return o;
                case "--data": o.DataDir = Path.GetFullPath(Next()); break;
                case "--script": o.ScriptPath = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--clock": ParseClock(o, Next()); break;
                case "--log": o.LogTarget = Next(); break;
                case "--scene": o.SceneName = OneOf("--scene", Next(), Scenes); break;
                case "--platform": o.Platform = ParsePlatform(Next()); break;
                case "--lang": o.Language = OneOf("--lang", Next(), Languages); break;
                case "--device": o.DeviceModel = Next(); break;
                case "--size": ParseSize(o, Next()); break;
                case "--stats": o.StatsPath = Path.GetFullPath(Next()); break;
                case "--write-icon": o.IconPath = Path.GetFullPath(Next()); break;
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

    /// <summary>The accepted value as it is spelled in the list, matched without regard to case.</summary>
    private static string OneOf(string option, string value, string[] accepted) =>
        accepted.FirstOrDefault(a => a.Equals(value, StringComparison.OrdinalIgnoreCase))
        ?? throw new ArgumentException($"{option} takes {string.Join(" or ", accepted)}, not {value}");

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
        o.SizeGiven = true;
    }
}
