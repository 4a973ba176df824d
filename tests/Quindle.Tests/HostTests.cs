/*
 * Tests the program around the game: script and option parsing, log files, whole headless runs of
 * AppRunner, and the hand-over of addresses and copied text to the desktop. A run gets a temporary
 * data folder that also holds its script; the script's quit step ends the run, and the results are
 * read from the dump, the preferences and the log. DrawRecorder stands in for the window and
 * RequestRecorder wraps the HTTP client; together they show which frame a request belongs to. The
 * log and the start marks are static, so they are reached without going through the runner.
 */
using System.Text.Json;
using Quindle.Host;
using Quindle.Server;
using Quindle.StandIns;

namespace Quindle.Tests;

public class HostTests
{
    [Theory]
    [InlineData("tap StartBtn", "line 1")]          // no time
    [InlineData("1.0 jump StartBtn", "unknown action")]
    [InlineData("1.0 tap", "needs an argument")]
    [InlineData("1 dump\n2 type  ", "line 2: type needs an argument")]
    [InlineData("# ok\n\n-1 dump", "line 3")]       // a negative time
    [InlineData("NaN quit", "line 1")]              // never due, so the script would never end
    [InlineData("1 dump\nInfinity quit", "line 2")]
    [InlineData("1 tap StartBtn\n3 dump extra", "line 2: dump takes no argument")]
    [InlineData("4 quit now", "quit takes no argument")]
    public void BadScriptLinesAreRejectedWithTheirLineNumber(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Script.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ScriptStepsComeOutInTimeOrderOnce()
    {
        // The steps are sorted by time, here 0.5, 1, 2 and 2.5, so Steps[1] is the screenshot
        // although it was written third.
        var s = Script.Parse("2 dump\n0.5 tap Pad3\n1 screenshot /tmp/a b.png\n2.5 type tour pass-1\n");
        // A step due exactly at the time asked for is included.
        Assert.Equal(new[] { "tap", "screenshot" }, s.Due(1.0).Select(x => x.Action));
        // The argument is the rest of the line, so a path may contain a space.
        Assert.Equal("/tmp/a b.png", s.Steps[1].Argument);
        Assert.Equal("tour pass-1", s.Steps[3].Argument); // typed text keeps its inner spaces
        // Due hands a step out once; asking again for the same time gives nothing, and the next
        // step waits at 2.0.
        Assert.Empty(s.Due(1.0));
        Assert.Equal(2.0, s.NextTime);
    }

    [Theory]
    [InlineData("--clock fast", "--clock takes")]
    [InlineData("--clock frame:0", "--clock takes")]
    [InlineData("--platform Amiga", "--platform takes")]
    [InlineData("--size 12", "--size takes")]
    [InlineData("--seed 7x", "--seed takes a whole number")]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--data --headless", "--data needs a value, not the option --headless")]
    [InlineData("--headless --log --stats x.csv", "--log needs a value, not the option --stats")]
    [InlineData("--lang Klingon", "--lang takes English or Japanese, not Klingon")]
    [InlineData("--scene nosuch", "--scene takes main or tiles, not nosuch")]
    public void BadOptionsAreClearErrors(string line, string message)
    {
        // The row is split at spaces the way a shell would pass it, so no argument in these rows
        // can contain a space.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AnOptionValueNeverStartsWithTwoDashesButMayBeADash()
    {
        // Language and scene names match whatever their case and come back in one fixed spelling,
        // so later code can compare them exactly.
        var o = AppOptions.Parse(new[] { "--log", "-", "--lang", "japanese", "--scene", "Tiles", "--headless" });
        Assert.Equal("-", o.LogTarget);
        Assert.Equal("Japanese", o.Language);
        Assert.Equal("tiles", o.SceneName);
        Assert.True(o.Headless);
    }

    [Fact]
    public void HelpNamesEveryOptionTheParserTakesAndEverySetting()
    {
        // The help flag is honoured beside other options, which still have to parse.
        Assert.True(AppOptions.Parse(new[] { "--size", "300x400", "--help" }).ShowHelp);
        Assert.True(AppOptions.Parse(new[] { "--version" }).ShowVersion);
        var help = AppOptions.Help();
        // Every option the parser knows, read from its own switch.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Quindle.slnx"))) root = Directory.GetParent(root)!.FullName;
        // Reads the parser's source, found by walking up from the test's output folder to the one
        // holding the solution file, so the test has to run inside a source tree.
        var source = File.ReadAllText(Path.Combine(root, "src/Quindle/host/AppOptions.cs"));
        // Finds options by their case labels, so one that is parsed in some other way would not be
        // checked against the help text.
        var options = System.Text.RegularExpressions.Regex.Matches(source, "case \"(--[a-z-]+)\"").Select(m => m.Groups[1].Value).ToList();
        // Proves that the pattern still matches something; with an empty list the loop below would
        // pass without checking.
        Assert.Contains("--write-icon", options);
        foreach (var option in options) Assert.Contains(option, help);
        // Only settings that can be written on an instance have to be in the help; read-only and
        // static properties are passed over.
        foreach (var p in typeof(Quindle.Config.AppConfig).GetProperties().Where(p => p.CanWrite && !p.GetMethod!.IsStatic))
            Assert.Contains(p.Name, help);
    }

    [Fact]
    public void EachStartKeepsTheLastRunsLogBesideTheNewOne()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-logs").FullName;
        try
        {
            var log = Path.Combine(dir, "log.txt");
            AppRunner.KeepPreviousLog(log); // a first start: nothing to keep
            Assert.Empty(Directory.GetFiles(dir));
            File.WriteAllText(log, "run 1");
            AppRunner.KeepPreviousLog(log);
            File.WriteAllText(log, "run 2");
            // The second call has to replace the file the first one left: only one earlier run is
            // kept, and run 1 is gone.
            AppRunner.KeepPreviousLog(log);
            // The old log is moved rather than copied, so the new run starts without a file.
            Assert.False(File.Exists(log));
            Assert.Equal("run 2", File.ReadAllText(Path.Combine(dir, "log.previous.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AHeadlessScriptedRunPlaysDumpsAndStoresItsPreferences()
    {
        // The folder name is unique, so runs side by side do not share a log, preferences or
        // script.
        var dir = Path.Combine(Path.GetTempPath(), $"quindle-run-{Guid.NewGuid():N}");
        var script = Path.Combine(dir, "run.script");
        Directory.CreateDirectory(dir);
        // The start cover is gone once the first banner is in and the cover has faded (2.1 s).
        // The help screen's back button is not shown: its tap is skipped, not pressed on what lies under it.
        File.WriteAllText(script, "2.2 tap StartBtn\n3 tap HelpScene/BackBtn\n4.5 dump\n4.6 quit\n");
        var output = new StringWriter();
        try
        {
            var options = AppOptions.Parse(new[] { "--headless", "--data", dir, "--script", script });
            using (var runner = new AppRunner(options, () => new HeadlessFrontend(), output, (config, _) =>
            {
                // A server of the test's own answers the game, with its data in a subfolder. The
                // callback is synchronous, so it blocks until the server has started.
                var server = AppServer.StartAsync(new ServerOptions { DataFolder = Path.Combine(dir, "server") }).GetAwaiter().GetResult();
                // Has to come before the game sends requests, since this decides which server they
                // reach.
                config.PointAt(server.BaseAddress);
                return server;
            }))
            {
                // Set before the run, so that finding it in the file afterwards shows the run
                // stored its preferences.
                runner.Scene.Preferences.SetInt("recBestScr", 7);
                // Run returns the exit code. The runner is disposed at the end of this block,
                // before the files are read.
                Assert.Equal(0, runner.Run());
            }
            // Parsing the whole output as one document also shows that nothing but the dump was
            // written to it.
            using var dump = JsonDocument.Parse(output.ToString().Trim());
            var game = dump.RootElement.GetProperty("game");
            // The first number lands 2.237 s after START, at about 4.44 s, and the second at about
            // 5.05 s, so the dump at 4.5 s finds exactly one pad with a 1.
            Assert.Equal(new[] { 1 }, game.GetProperty("pads").EnumerateArray().Select(p => p.GetInt32()).Where(n => n != 0));
            Assert.True(game.GetProperty("running").GetBoolean());
            Assert.Contains("GameScene/Grid/Pad12", dump.RootElement.GetProperty("active").EnumerateArray().Select(a => a.GetString()));
            // Screen points are listed for what takes a press: the empty pads and STOP, not the numbered pad or the hidden title.
            var points = dump.RootElement.GetProperty("points").EnumerateObject().Select(p => p.Name).ToHashSet();
            var pads = game.GetProperty("pads").EnumerateArray().Select(p => p.GetInt32()).ToArray();
            // Checks both directions: an empty pad must be listed and a numbered one must not.
            for (int i = 0; i < pads.Length; i++) Assert.Equal(pads[i] == 0, points.Contains($"GameScene/Grid/Pad{i}"));
            Assert.Contains(points, p => p.EndsWith("/StopBtn"));
            Assert.DoesNotContain(points, p => p.EndsWith("/VideoBtn"));
            Assert.Contains("\"recBestScr\": 7", File.ReadAllText(Path.Combine(dir, "prefs.json")));
            // The skipped tap is reported with its script line, and the run still ends with exit
            // code 0.
            Assert.Contains("script line 2: HelpScene/BackBtn is not shown; step skipped", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void TheStartCoverIsShownBeforeTheSceneLoadsAndTheFirstRequestGoesOutInTheFrameAfter()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"quindle-run-{Guid.NewGuid():N}");
        var script = Path.Combine(dir, "run.script");
        Directory.CreateDirectory(dir);
        File.WriteAllText(script, "0.5 quit\n");
        try
        {
            var options = AppOptions.Parse(new[] { "--headless", "--data", dir, "--script", script });
            var frontend = new DrawRecorder();
            using var runner = new AppRunner(options, () => frontend, new StringWriter());
            // Wraps the client that the runner has already set up, and goes in before Run so that
            // the first request is counted.
            var http = new RequestRecorder(runner.Scene.Services.Http!, frontend);
            runner.Scene.Services.Http = http;
            Assert.Equal(0, runner.Run());
            // The first frame draws the scene as built: not loaded, no update run.
            Assert.Equal((false, 0), frontend.Draws[0]);
            // By the second frame the scene has loaded and run one update.
            Assert.Equal((true, 1), frontend.Draws[1]);
            Assert.NotEmpty(http.DrawsBefore);
            // One frame had been drawn when the first request went out, so it was sent between the
            // first draw and the second.
            Assert.Equal(1, http.DrawsBefore[0]);
            // Its art was made for the built scene on a worker, beside the window's opening.
            Assert.Same(runner.Scene, frontend.Prepared);
            // Checked before the comparison below, which would also pass if the window had never
            // been opened and the value were null.
            Assert.NotNull(frontend.OpenedOn);
            Assert.NotEqual(frontend.OpenedOn, frontend.PreparedOn);
            // The art was prepared from the scene in the state the first frame draws: not loaded
            // and without an update.
            Assert.Equal((false, 0), frontend.PreparedSaw);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AFirstFrameThatCouldNotBeMadeAheadIsLoggedAndTheRunGoesOn()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"quindle-run-{Guid.NewGuid():N}");
        var script = Path.Combine(dir, "run.script");
        Directory.CreateDirectory(dir);
        File.WriteAllText(script, "0.2 quit\n");
        try
        {
            var options = AppOptions.Parse(new[] { "--headless", "--data", dir, "--script", script });
            // Makes PrepareFirstFrame throw, which costs the run its head start but must not stop
            // it.
            var frontend = new DrawRecorder { PrepareFails = true };
            using (var runner = new AppRunner(options, () => frontend, new StringWriter()))
                Assert.Equal(0, runner.Run());
            Assert.NotEmpty(frontend.Draws);
            // The log line ends with the exception's own message, here the one DrawRecorder
            // throws.
            Assert.Contains("the first frame's art was not made ahead: no art today", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void LinesLoggedBeforeTheLogIsOpenAreKeptOnceInTheLogFileAndOnTheLogTarget()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"quindle-run-{Guid.NewGuid():N}");
        var script = Path.Combine(dir, "run.script");
        var target = Path.Combine(dir, "run.log");
        Directory.CreateDirectory(dir);
        File.WriteAllText(script, "0.2 quit\n");
        try
        {
            var options = AppOptions.Parse(new[] { "--headless", "--data", dir, "--script", script, "--log", target });
            // Logs from inside Open, so a line also comes from the window's side of the start.
            var frontend = new DrawRecorder { LogsOnOpen = true };
            Quindle.Engine.StartMarks.Enter(); // as Main does
            // The frontend is made before the worker that opens the log has started.
            using (var runner = new AppRunner(options, () =>
            {
                // This line has no open file to go to yet, so it has to be held and written once
                // the log is open.
                Quindle.Engine.Log.Line("made before the log");
                return frontend;
            }, new StringWriter()))
                Assert.Equal(0, runner.Run());

            foreach (var file in new[] { Path.Combine(dir, "log.txt"), target })
            {
                var lines = File.ReadAllLines(file);
                // Exactly one match: none would mean the early line was lost, two that it was
                // written again when the held lines were passed on.
                Assert.Single(lines, l => l.EndsWith(" made before the log", StringComparison.Ordinal));
                Assert.Single(lines, l => l.EndsWith(" the window opened", StringComparison.Ordinal));
                // Main's mark is stamped before anything is read and placed on the clock later: still first.
                var marks = lines.Where(l => l.Contains(" Start: ", StringComparison.Ordinal))
                    .ToDictionary(l => l.Split(" Start: ")[1].Split(" at ")[0],
                        l => double.Parse(l.Split(" at ")[^1].TrimEnd(' ', 's'), System.Globalization.CultureInfo.InvariantCulture));
                (string Before, string After)[] inOrder = [("main", "log open"), ("main", "configuration loaded"),
                    ("log open", "scene built"), ("configuration loaded", "scene built"), ("window open", "scene built"), ("scene built", "first frame")];
                // Looking up a missing mark throws, so this also checks that they are present. No
                // pair orders the window's opening against the log or the configuration; the three
                // only have to come before the scene is built.
                Assert.All(inOrder, pair => Assert.True(marks[pair.Before] <= marks[pair.After], $"{pair.Before} after {pair.After}"));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void ALogTargetThatCannotBeOpenedFailsTheStartWithItsErrorAndClosesTheWindow()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"quindle-run-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // The folder above the target does not exist, so opening the file fails whatever
            // rights the test has.
            var options = AppOptions.Parse(new[] { "--headless", "--data", dir, "--log", Path.Combine(dir, "no-such-folder", "run.log") });
            var frontend = new DrawRecorder();
            // Assert.Throws wants this exact type, so an error raised on the worker has to reach
            // the caller unwrapped.
            Assert.Throws<DirectoryNotFoundException>(() => new AppRunner(options, () => frontend, new StringWriter()));
            // A constructor that throws gives the caller nothing to dispose, so it has to close
            // the window itself.
            Assert.True(frontend.Disposed);
            // The switch is static and would otherwise stay on for whatever runs next in the
            // process.
            Assert.False(Quindle.Engine.Log.TraceEnabled);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>A window that notes, for each frame drawn, whether the scene was loaded and how many updates it had run.</summary>
    private sealed class DrawRecorder : IFrontend
    {
        /// <summary>
        /// One entry per frame, in order; its count is also what RequestRecorder uses to date a
        /// request.
        /// </summary>
        public List<(bool Loaded, long Frames)> Draws { get; } = new();
        /// <summary>
        /// Borrowed from a headless frontend, so that the runner gets outputs it can use without a
        /// device.
        /// </summary>
        public Quindle.Engine.IAudioOutput Audio { get; } = new HeadlessFrontend().Audio;
        public Quindle.Engine.IScreenCapture Capture { get; } = new HeadlessFrontend().Capture;
        /// <summary>
        /// The window never asks to close, which leaves the end of the run to the script.
        /// </summary>
        public bool CloseRequested => false;
        public void PollInput(Quindle.Engine.Scene scene) { }
        public void Draw(Quindle.Engine.Scene scene) => Draws.Add((scene.Loaded, scene.FrameCount));
        public void Dispose() => Disposed = true;
        public bool Disposed { get; private set; }

        public bool PrepareFails { get; init; }
        public bool LogsOnOpen { get; init; }
        public Quindle.Engine.Scene? Prepared { get; private set; }
        /// <summary>
        /// Copied at the time of the call, because the scene itself moves on and would later show
        /// other values.
        /// </summary>
        public (bool Loaded, long Frames) PreparedSaw { get; private set; }
        /// <summary>
        /// Null until the method has run, which tells a call that never came from one on some
        /// thread.
        /// </summary>
        public int? PreparedOn { get; private set; }
        public int? OpenedOn { get; private set; }

        public void Open()
        {
            // The thread is noted so that a test can show the art was made on another one.
            OpenedOn = Environment.CurrentManagedThreadId;
            if (LogsOnOpen) Quindle.Engine.Log.Line("the window opened");
        }

        public void PrepareFirstFrame(Quindle.Engine.Scene scene)
        {
            // Throws before anything is recorded, so Prepared stays null after a failure.
            if (PrepareFails) throw new InvalidOperationException("no art today");
            (Prepared, PreparedSaw, PreparedOn) = (scene, (scene.Loaded, scene.FrameCount), Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>Passes requests on, noting how many frames had been drawn when each went out.</summary>
    private sealed class RequestRecorder(Quindle.Engine.IHttpClient inner, DrawRecorder frontend) : Quindle.Engine.IHttpClient
    {
        /// <summary>
        /// Gets and form posts share this one list, so its first entry belongs to the first request
        /// of either kind.
        /// </summary>
        public List<int> DrawsBefore { get; } = new();

        public Quindle.Engine.HttpRequest Get(string url, double timeoutSeconds, IReadOnlyDictionary<string, string>? headers = null,
            long maxBytes = Quindle.Engine.ReplyLimits.Default)
        {
            // The count is taken before the request is passed on: 0 would mean it went out ahead
            // of the first frame.
            DrawsBefore.Add(frontend.Draws.Count);
            return inner.Get(url, timeoutSeconds, headers, maxBytes);
        }

        public Quindle.Engine.HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, double timeoutSeconds,
            IReadOnlyDictionary<string, string>? headers = null, long maxBytes = Quindle.Engine.ReplyLimits.Default)
        {
            DrawsBefore.Add(frontend.Draws.Count);
            return inner.PostForm(url, form, timeoutSeconds, headers, maxBytes);
        }
    }
}

public class DesktopSystemTests
{
    /// <summary>
    /// Of the rows here, only http, https and mailto addresses pass. Other schemes, text without a
    /// scheme and the empty string are refused, so none of them reaches the system's opener.
    /// </summary>
    [Theory]
    [InlineData("https://velmora.example/news", true)]
    [InlineData("http://127.0.0.1:5080/applist/all.php?Name=Quindl", true)]
    [InlineData("mailto:support@velmora.example?subject=Quindle_1.0.0", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailAddressesAreHandedToTheSystem(string url, bool allowed) =>
        Assert.Equal(allowed, DesktopSystem.IsAllowed(url));

    [Fact]
    public void ACopyIsReportedOnlyWhenTheWindowsClipboardHasTheText()
    {
        var clipboard = "";
        // The assignment yields the text just stored, so the comparison is true and the delegate
        // acts as a clipboard that took the copy.
        Assert.True(new DesktopSystem(t => (clipboard = t) == t).CopyToClipboard("Playing Quindle!"));
        Assert.Equal("Playing Quindle!", clipboard);
        Assert.False(new DesktopSystem(_ => false).CopyToClipboard("x"));
        // An exception from the clipboard becomes a plain false, so a caller needs to check only
        // the result.
        Assert.False(new DesktopSystem(_ => throw new InvalidOperationException("no window")).CopyToClipboard("x"));
    }
}
