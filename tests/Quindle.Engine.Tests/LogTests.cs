namespace Quindle.Engine.Tests;

public class LogTests
{
    /// <summary>A file on a disk with no room: every write fails, so does the flush at close.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_huge_line_keeps_only_its_start_and_says_how_much_is_left_off()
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

    [Fact]
    public void A_log_file_on_a_full_disk_loses_its_lines_but_neither_writing_nor_closing_throws()
    {
        var sink = new TextWriterSink(new StreamWriter(new FullDisk(), bufferSize: 16), withTime: true, ownsWriter: true);
        using (Log.Attach(sink))
            Log.Line("a line longer than the writer's buffer, so the write itself reaches the disk");
        sink.Dispose();
    }
}
