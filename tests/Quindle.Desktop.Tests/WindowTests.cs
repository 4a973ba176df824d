using Quindle.Desktop;
using Quindle.Presentation;

namespace Quindle.Desktop.Tests;

public class WindowPlacementTests
{
    private static readonly ScreenRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    // On the monitor it was left on: kept as it was.
    [InlineData(100, 50, 640, 960, 100, 50, 640, 960)]
    [InlineData(2000, 10, 640, 960, 2000, 10, 640, 960)]
    // Hanging over the right monitor's far edge: moved back whole.
    [InlineData(2900, 500, 640, 960, 2560, 64, 640, 960)]
    // Its monitor is gone (far right): on the first, as near as it gets to where it was.
    [InlineData(5000, 300, 640, 960, 1280, 120, 640, 960)]
    // Taller than the monitor it is on now: as tall as the monitor, at its top.
    [InlineData(10, 10, 640, 1400, 10, 0, 640, 1080)]
    // Above and left of every monitor.
    [InlineData(-900, -900, 640, 960, 0, 0, 640, 960)]
    public void AKeptWindowOpensWholeOnAMonitorThatIsThere(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var p = new WindowPlacement(x, y, w, h, FullScreen: true).ClampTo(new[] { Left, Right });
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), p);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"X\": 1, \"Y\": 2")]
    [InlineData("{\"X\": 1, \"Y\": 2, \"Width\": 0, \"Height\": 900}")]
    [InlineData("[1, 2, 3]")]
    public void AMissingOrBadFileMeansTheDefaultWindow(string text)
    {
        var dir = Directory.CreateTempSubdirectory("quindle-window").FullName;
        try
        {
            var path = Path.Combine(dir, WindowPlacement.FileName);
            if (text != null) File.WriteAllText(path, text);
            Assert.Null(WindowPlacement.Load(path));
            var kept = new WindowPlacement(300, 120, 500, 800, FullScreen: true);
            kept.Save(path);
            Assert.Equal(kept, WindowPlacement.Load(path));
            Assert.Single(Directory.GetFiles(dir)); // no temporary file left beside it
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class AppIconTests
{
    [Fact]
    public void TheIconIsTheGridWithItsDiagonalReadingOneTwoThree()
    {
        const int size = 96;
        var rgba = AppIcon.Rgba(size);
        (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            int i = (y * size + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
        Assert.Equal(0, At(0, 0).A); // rounded corners show the desktop through
        Assert.Equal(255, At(size / 2, 4).A);
        // The three tiles down the diagonal in the numbers' colours, top left first; one off it is a pad.
        int[] centres = { 20, 48, 76 };
        for (int n = 0; n < 3; n++)
        {
            var c = At(centres[n], centres[n] + 4);
            var want = Palette.Numbers[n];
            Assert.InRange(c.R, want.R * 255 - 30, want.R * 255 + 30);
            Assert.InRange(c.G, want.G * 255 - 30, want.G * 255 + 30);
            Assert.InRange(c.B, want.B * 255 - 30, want.B * 255 + 30);
        }
        Assert.True(At(76, 20).R < 80, "a pad off the diagonal is the grid's dark blue");
    }
}

public class DesktopInstallTests
{
    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Quindle.slnx"))) dir = Directory.GetParent(dir)!.FullName;
        return dir;
    }

    private static (int Code, string Output) Run(string home, string file, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("XDG_CONFIG_HOME");
        using var p = System.Diagnostics.Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the script finished");
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void TheInstallPutsALauncherAMenuEntryAndTheIconInTheUsersFoldersAndRemoveTakesThemAway()
    {
        var home = Directory.CreateTempSubdirectory("quindle-install").FullName;
        try
        {
            var script = Path.Combine(RepoRoot(), "scripts", "desktop-install.sh");
            // The game as built beside these tests stands in for a publish, which would take a minute.
            var (code, output) = Run(home, "bash", script, "--published", AppContext.BaseDirectory);
            Assert.True(code == 0, output);
            string share = Path.Combine(home, ".local", "share"), launcher = Path.Combine(home, ".local", "bin", "quindle");
            var entry = File.ReadAllText(Path.Combine(share, "applications", "quindle.desktop"));
            Assert.Contains($"Exec=\"{launcher}\"", entry);
            Assert.Contains("Icon=quindle", entry);
            var icon = File.ReadAllBytes(Path.Combine(share, "icons", "hicolor", "256x256", "apps", "quindle.png"));
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icon[..4]);
            Assert.Equal(256, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(16))); // the header's width
            var version = Run(home, launcher, "--version");
            Assert.Equal((0, "Quindle 1.0.0"), (version.Code, version.Output.Trim()));

            // The player's data stays unless asked for.
            string data = Path.Combine(share, "Quindle"), settings = Path.Combine(home, ".config", "Quindle");
            Directory.CreateDirectory(data);
            Directory.CreateDirectory(settings);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{}");
            Assert.Equal(0, Run(home, "bash", script, "--remove").Code);
            Assert.False(File.Exists(launcher));
            Assert.False(Directory.Exists(Path.Combine(home, ".local", "lib", "quindle")));
            Assert.False(File.Exists(Path.Combine(share, "applications", "quindle.desktop")));
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
            Assert.Equal(0, Run(home, "bash", script, "--remove", "--data").Code);
            Assert.False(Directory.Exists(data));
            Assert.False(Directory.Exists(settings));
        }
        finally { Directory.Delete(home, true); }
    }
}
