using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quindle.Bench;

/// <summary>Why the benchmark's own sound server could not be had.</summary>
internal sealed class PulseUnavailableException(string message) : Exception(message);

/// <summary>
/// A PulseAudio server of the benchmark's own, in a private runtime folder: one null sink at
/// 48 kHz mono, the default sink, reached through a socket in that folder. Its debug log is kept
/// for the underruns it reports. Stopped (SIGTERM) when disposed.
/// </summary>
internal sealed class PulseServer : IDisposable
{
    public const string SinkName = "quindle_heard";
    public const int Rate = 48000;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);
    private readonly Process process;
    private readonly string home;

    private PulseServer(Process process, string runtime, string home, string log)
    {
        this.process = process;
        RuntimeDir = runtime;
        this.home = home;
        LogPath = log;
    }

    public string RuntimeDir { get; }
    public string Socket => Path.Combine(RuntimeDir, "native");
    public string LogPath { get; }
    /// <summary>The wall clock (<see cref="Stopwatch"/> ticks) as the server was started: its log's times count from about here.</summary>
    public long StartedAt { get; private init; }

    /// <summary>What a client needs in its environment to play into this server.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["PULSE_SERVER"] = "unix:" + Socket,
    };

    /// <exception cref="PulseUnavailableException">The server did not start or answer; the message says why.</exception>
    public static PulseServer Start(string dir)
    {
        string runtime = Path.Combine(dir, "runtime"), home = Path.Combine(dir, "home"), log = Path.Combine(dir, "pulse.log");
        Directory.CreateDirectory(runtime);
        Directory.CreateDirectory(home);
        // PulseAudio refuses a runtime folder that others may enter.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string said = Path.Combine(dir, "pulse.out.txt");
        // Its standard streams go to a file, not through pipes into this process.
        var psi = new ProcessStartInfo("bash")
        {
            ArgumentList =
            {
                "-c", "exec pulseaudio \"$@\" </dev/null >\"$0\" 2>&1", said,
                "--daemonize=no", "-n", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit",
                "--log-level=debug", "--log-time=1", $"--log-target=file:{log}",
                $"--load=module-null-sink sink_name={SinkName} rate={Rate} channels=1 format=s16le",
                $"--load=module-native-protocol-unix auth-anonymous=1 socket={Path.Combine(runtime, "native")}",
            },
        };
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        psi.Environment["HOME"] = home;
        Process process;
        long started = Stopwatch.GetTimestamp();
        try { process = Process.Start(psi)!; }
        catch (Exception e) { throw new PulseUnavailableException($"pulseaudio could not be run: {e.Message}"); }

        var server = new PulseServer(process, runtime, home, log) { StartedAt = started };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited)
            {
                string tail = string.Join(" | ", (ReadTail(said) + "\n" + ReadTail(log)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(4));
                throw new PulseUnavailableException($"pulseaudio exited with {process.ExitCode} at start: {tail}");
            }
            if (server.Control("info", out _) == 0) break;
            if (clock.Elapsed > StartLimit)
            {
                server.Dispose();
                throw new PulseUnavailableException($"pulseaudio did not answer on {server.Socket} within {StartLimit.TotalSeconds:0} s");
            }
            Thread.Sleep(100);
        }
        if (server.Control($"set-default-sink {SinkName}", out var why) != 0)
        {
            server.Dispose();
            throw new PulseUnavailableException($"the null sink could not be made the default: {why}");
        }
        return server;
    }

    /// <summary>The sink as the server describes it (name, module, format), for the report.</summary>
    public string SinkLine()
    {
        Control("list short sinks", out var text);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.Contains(SinkName))?.Trim() ?? "(not listed)";
    }

    /// <summary>Runs pactl against this server; returns its exit code and what it printed.</summary>
    public int Control(string command, out string output)
    {
        var psi = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var word in command.Split(' ')) psi.ArgumentList.Add(word);
        Prepare(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        p.WaitForExit();
        output = stdout.Result + stderr.Result;
        return p.ExitCode;
    }

    /// <summary>
    /// Records the sink's monitor with parec as raw s16le mono at the sink's rate into
    /// <paramref name="path"/>; what parec says goes to <paramref name="errors"/>. Its standard
    /// streams are files, not pipes into this process, so nothing here can stall or break them.
    /// </summary>
    public Process Record(string path, string errors)
    {
        var psi = new ProcessStartInfo("bash")
        {
            ArgumentList =
            {
                "-c", "exec parec \"$@\" </dev/null >/dev/null 2>\"$0\"", errors,
                "-d", SinkName + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=20", path,
            },
        };
        Prepare(psi);
        return Process.Start(psi)!;
    }

    public void Prepare(ProcessStartInfo psi)
    {
        foreach (var (k, v) in ClientEnvironment) psi.Environment[k] = v;
        psi.Environment["HOME"] = home;
    }

    /// <summary>Ends a process the way its own Ctrl-C would, so it finishes what it writes; killed after 10 s.</summary>
    public static void Stop(Process p)
    {
        if (p.HasExited) return;
        kill(p.Id, SigTerm);
        if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    private static string ReadTail(string path)
    {
        try { return File.Exists(path) ? string.Join('\n', File.ReadLines(path).TakeLast(4)) : ""; }
        catch (IOException) { return ""; }
    }

    public void Dispose()
    {
        Stop(process);
        process.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
