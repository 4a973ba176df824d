using Quindle.Testing;

namespace Quindle.Engine.Tests;

public class LogTests
{
    [Fact]
    public void AHugeLineKeepsOnlyItsStartAndSaysHowMuchIsLeftOff()
    {
        using var log = Log.Capture();
        Log.Line("Failed: " + new string('x', 1_000_000));
        Log.Line("short");

        var cut = log.Lines[0];
        Assert.StartsWith("Failed: xxxx", cut);
        Assert.True(cut.Length < 5000, $"{cut.Length} characters logged");
        Assert.EndsWith($"({1_000_008 - 4000} more characters not logged)", cut);
        Assert.Equal("short", log.Lines[1]);
    }

    [TmpfsFact]
    public void ALogFileOnAFullDiskLosesItsLinesButNeitherWritingNorClosingThrows()
    {
        using var fs = Tmpfs.TryMount("64k", out var why) ?? throw new InvalidOperationException(why);
        var sink = new TextWriterSink(new StreamWriter(Path.Combine(fs.Dir, "log.txt")), withTime: true, ownsWriter: true);
        fs.Fill();
        using (Log.Attach(sink))
            Log.Line("a line the disk has no room for");
        // The file's buffer still holds the line: closing tries to write it once more.
        sink.Dispose();
    }
}
