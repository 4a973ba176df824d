/*
 * Tests how the log shortens a huge line, how it holds lines until sinks are attached, and how a
 * file sink behaves on a full disk. The log is static, so the hold test marks its lines with a
 * unique tag and ignores others when it compares what the sinks received.
 */
using Quindle.Testing;

namespace Quindle.Engine.Tests;

public class LogTests
{
    [Fact]
    public void AHugeLineKeepsOnlyItsStartAndSaysHowMuchIsLeftOff()
    {
        using var log = Log.Capture();
        // The prefix adds 8 characters, making 1,000,008. With 4000 kept, the notice reports
        // 996,008 left off.
        Log.Line("Failed: " + new string('x', 1_000_000));
        Log.Line("short");

        var cut = log.Lines[0];
        Assert.StartsWith("Failed: xxxx", cut);
        Assert.True(cut.Length < 5000, $"{cut.Length} characters logged");
        Assert.EndsWith($"({1_000_008 - 4000} more characters not logged)", cut);
        Assert.Equal("short", log.Lines[1]);
    }

    [Fact]
    public void HeldLinesReachEachSinkOnceAndInOrderThoughLinesAreLoggedWhileTheHoldIsReleased()
    {
        string tag = $"held-{Guid.NewGuid():N} ";
        var hold = Log.Hold();
        for (int i = 0; i < 100; i++) Log.Line(tag + i);
        int logged = 100;
        var writer = new Thread(() =>
        {
            for (int i = 100; i < 20_000; i++)
            {
                Log.Line(tag + i);
                // Published after the line is logged, so the main thread releases the hold once at
                // least 2,000 lines are in, with the writer usually still running.
                Volatile.Write(ref logged, i + 1);
            }
        });
        writer.Start();
        while (Volatile.Read(ref logged) < 2_000) Thread.SpinWait(10);
        var (a, b) = (new LogCapture(), new LogCapture());
        var detach = hold.Release(new ILogSink[] { a, b });
        // Joined before the last line is logged, or that line could land among the writer's.
        writer.Join();
        Log.Line(tag + "last");
        foreach (var d in detach) d.Dispose();
        // Left out of the expected lines, so a sink that stayed attached would fail the
        // comparison.
        Log.Line(tag + "after the sinks were detached");

        var expected = Enumerable.Range(0, 20_000).Select(i => tag + i).Append(tag + "last").ToArray();
        Assert.Equal(expected, a.Lines.Where(l => l.StartsWith(tag, StringComparison.Ordinal)));
        Assert.Equal(expected, b.Lines.Where(l => l.StartsWith(tag, StringComparison.Ordinal)));
    }

    [TmpfsFact]
    public void ALogFileOnAFullDiskLosesItsLinesButNeitherWritingNorClosingThrows()
    {
        using var fs = Tmpfs.TryMount("64k", out var why) ?? throw new InvalidOperationException(why);
        var sink = new TextWriterSink(new StreamWriter(Path.Combine(fs.Dir, "log.txt")), withTime: true, ownsWriter: true);
        // Filled after the file is opened, so that creating it succeeds and the later writes are
        // what fail.
        fs.Fill();
        using (Log.Attach(sink))
            Log.Line("a line the disk has no room for");
        // The file's buffer still holds the line: closing tries to write it once more.
        sink.Dispose();
    }
}
