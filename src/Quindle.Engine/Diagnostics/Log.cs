using System.Globalization;

namespace Quindle.Engine;

/// <summary>
/// The engine's debug log: plain lines, no levels. Lines go to every attached sink (a file, the
/// console, a capture that tests read). Trace lines (named calls, clicks) are written only while
/// tracing is on. A line longer than <see cref="MaxLineLength"/> keeps only its start: lines quote
/// what servers sent, and a server decides how long that is.
/// </summary>
public static class Log
{
    public const int MaxLineLength = 4000;

    private static readonly object gate = new();
    private static readonly List<ILogSink> sinks = new();

    /// <summary>The logical time that prefixes console lines; the loaded scene sets it.</summary>
    public static Func<double>? TimeSource { get; set; }

    /// <summary>Whether trace lines (named calls, clicks) are wanted; callers check it before building them.</summary>
    public static bool TraceEnabled { get; set; }

    public static void Line(string text)
    {
        if (text is { Length: > MaxLineLength }) text = Cut(text);
        double t = TimeSource?.Invoke() ?? 0;
        lock (gate)
            foreach (var sink in sinks) sink.Write(t, text);
    }

    /// <summary>The text, or its start and how much was left off.</summary>
    public static string Cut(string text) =>
        text.Length <= MaxLineLength ? text : $"{text[..MaxLineLength]}... ({text.Length - MaxLineLength} more characters not logged)";

    public static IDisposable Attach(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
        return new Detach(sink);
    }

    /// <summary>Collects the lines written until it is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        Attach(capture);
        return capture;
    }

    /// <summary>
    /// Keeps the lines logged from now on until their sinks are ready (<see cref="LogHold.Release"/>):
    /// the log's files are opened beside the window's start, and no line before them is lost.
    /// </summary>
    public static LogHold Hold()
    {
        var hold = new LogHold();
        Attach(hold);
        return hold;
    }

    /// <summary>The sinks in the hold's place, in one step: each gets the held lines, then every later one.</summary>
    internal static IDisposable[] Replace(LogHold hold, IReadOnlyList<ILogSink> with)
    {
        var detach = new IDisposable[with.Count];
        lock (gate)
        {
            sinks.Remove(hold);
            for (int i = 0; i < with.Count; i++)
            {
                hold.WriteTo(with[i]);
                sinks.Add(with[i]);
                detach[i] = new Detach(with[i]);
            }
        }
        return detach;
    }

    internal static void Remove(ILogSink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    private sealed class Detach(ILogSink sink) : IDisposable
    {
        public void Dispose() => Remove(sink);
    }
}

public interface ILogSink
{
    void Write(double time, string text);
}

public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public void Write(double time, string text)
    {
        lock (lines) lines.Add(text);
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Remove(this);
}

/// <summary>Lines kept for sinks not yet attached (<see cref="Log.Hold"/>); disposed, it drops them and keeps no more.</summary>
public sealed class LogHold : ILogSink, IDisposable
{
    // Written under the log's lock, as every sink is.
    private readonly List<HeldLine> lines = new();

    private sealed record HeldLine(double Time, string Text);

    public void Write(double time, string text) => lines.Add(new HeldLine(time, text));

    internal void WriteTo(ILogSink sink)
    {
        foreach (var line in lines) sink.Write(line.Time, line.Text);
    }

    /// <summary>
    /// Attaches the sinks in the hold's place: the held lines go to each, then every line logged
    /// after, none lost or written twice. Returns what detaches each; with none, the lines are dropped.
    /// </summary>
    public IDisposable[] Release(IReadOnlyList<ILogSink> sinks)
    {
        var detach = Log.Replace(this, sinks);
        lines.Clear();
        return detach;
    }

    public void Dispose()
    {
        Log.Remove(this);
        lines.Clear();
    }
}

/// <summary>Writes each line, with its logical time in seconds when asked; closes the writer it owns.</summary>
public sealed class TextWriterSink(TextWriter writer, bool withTime, bool ownsWriter = false) : ILogSink, IDisposable
{
    public void Write(double time, string text)
    {
        try
        {
            if (withTime) writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{time,9:0.000} {text}"));
            else writer.WriteLine(text);
            writer.Flush();
        }
        catch (IOException)
        {
            // A log file on a full disk must not take down the code that logs (a failed save logs
            // exactly then); the line is lost, the app goes on.
        }
    }

    public void Dispose()
    {
        if (!ownsWriter) return;
        try { writer.Dispose(); }
        catch (IOException)
        {
            // What the full disk did not take is lost with it; the quit goes on.
        }
    }
}
