using Quindle.Testing;

namespace Quindle.Engine.Tests;

/// <summary>
/// The preferences on a full disk: a flush that cannot write logs it and keeps the change; what
/// was stored stays whole; the timer goes on without ending the app and writes once there is room.
/// </summary>
public sealed class PreferencesFullDiskTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-full-").FullName;
    private readonly LogCapture log = Log.Capture();

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A disk with room for a given number of bytes more; a write past them fails as a full disk does.</summary>
    private sealed class Disk
    {
        private long room = long.MaxValue;
        public long Room { get => Interlocked.Read(ref room); set => Interlocked.Exchange(ref room, value); }

        public Stream Open(string file) => new Limited(new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None), this);

        private sealed class Limited(FileStream inner, Disk disk) : Stream
        {
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> buffer)
            {
                long room = disk.Room;
                if (buffer.Length > room)
                {
                    // What fits is written first, as on a real disk.
                    inner.Write(buffer[..(int)room]);
                    disk.Room = 0;
                    throw new IOException("No space left on device");
                }
                disk.Room = room - buffer.Length;
                inner.Write(buffer);
            }

            public override void Flush() => inner.Flush(flushToDisk: true);
            protected override void Dispose(bool disposing)
            {
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }

            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }

    /// <summary>A log file on the same full disk: every line fails.</summary>
    private sealed class FullDiskWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
    }

    private static bool Eventually(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20); // bounded wait for the timer's thread
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Theory]
    [InlineData(0)]    // not even the new file's temporary file can be started
    [InlineData(100)]  // the new file is cut short
    [InlineData(5000)] // the new file is written, the backup's copy of it is cut short
    public void AFullDiskLogsKeepsTheStoredFileAndTheChangeAndTheTimerWritesOnceThereIsRoom(int room)
    {
        var disk = new Disk();
        using var fileLog = new TextWriterSink(new FullDiskWriter(), withTime: true);
        using var prefs = new FilePreferences(PrefsPath, autoFlushSeconds: 0.01) { OpenForWrite = disk.Open };
        prefs.SetString("name", new string('a', 3000));
        prefs.SetInt("level", 1);
        prefs.Flush();
        prefs.SetInt("level", 2);
        prefs.Flush(); // a backup exists from here on
        string stored = File.ReadAllText(PrefsPath), backup = File.ReadAllText(PrefsPath + ".bak");

        disk.Room = room;
        using (Log.Attach(fileLog))
        {
            prefs.SetInt("level", 3);
            prefs.Flush(); // must not throw, though the log cannot be written either
            // The timer meets the full disk again and again, and the app goes on.
            Assert.True(Eventually(() => log.Lines.Count(l => l.Contains("not written") && l.Contains("No space left")) >= 3));
        }

        // Still dirty until the backup has it too.
        Assert.True(prefs.Dirty);
        Assert.Equal(3, prefs.GetInt("level"));
        // Each file is whole: the one before, or the new one once it went through.
        if (room < 5000) Assert.Equal(stored, File.ReadAllText(PrefsPath));
        Assert.Equal(backup, File.ReadAllText(PrefsPath + ".bak"));
        Assert.Equal(room < 5000 ? 2 : 3, new FilePreferences(PrefsPath).GetInt("level"));
        // A try of the timer may be under way; none leaves its part-written file behind.
        Assert.True(Eventually(() => !Directory.GetFiles(dir).Any(f => f.EndsWith(".tmp"))));

        disk.Room = long.MaxValue;
        Assert.True(Eventually(() => !prefs.Dirty));
        Assert.Equal(3, new FilePreferences(PrefsPath).GetInt("level"));
        Assert.Equal(3, new FilePreferences(PrefsPath + ".bak").GetInt("level"));
    }

    [TmpfsFact]
    public void OnARealFullFileSystemTheSameHolds()
    {
        using var fs = Tmpfs.TryMount("64k", out var why) ?? throw new InvalidOperationException(why);
        string file = Path.Combine(fs.Dir, "prefs.json");
        // The game's log file is in the same folder, so it meets the full disk too.
        using var fileLog = new TextWriterSink(new StreamWriter(Path.Combine(fs.Dir, "log.txt")), withTime: true, ownsWriter: true);
        using var prefs = new FilePreferences(file, autoFlushSeconds: 0.01);
        prefs.SetInt("level", 1);
        prefs.Flush();
        string stored = File.ReadAllText(file);
        string filler = fs.Fill();

        using (Log.Attach(fileLog))
        {
            prefs.SetString("name", new string('a', 8000));
            prefs.SetInt("level", 2);
            prefs.Flush();
            Assert.True(Eventually(() => log.Lines.Count(l => l.Contains("not written")) >= 3));
            Assert.True(prefs.Dirty);
            Assert.Equal(stored, File.ReadAllText(file));
            Assert.Equal(1, new FilePreferences(file).GetInt("level"));

            File.Delete(filler);
            Assert.True(Eventually(() => !prefs.Dirty));
        }
        var reread = new FilePreferences(file);
        Assert.Equal((2, 8000), (reread.GetInt("level"), reread.GetString("name").Length));
    }
}
