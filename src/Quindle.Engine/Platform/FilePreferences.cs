using System.Text;
using System.Text.Json;

namespace Quindle.Engine;

/// <summary>
/// Stored preferences in a JSON file. A write goes to a temporary file that is flushed and then
/// renamed over the old one, so a crash mid-write never leaves a half file; the previous good
/// file is kept as a backup, replaced the same way. A damaged file is set aside, logged, and the
/// store starts from the backup, else empty. With an auto-flush period the store writes pending changes by itself on a
/// timer; disposing it writes what is left, so a normal quit loses nothing.
/// </summary>
public sealed class FilePreferences : MemoryPreferences, IDisposable
{
    private readonly string path;
    // One writer at a time: the timer and the main thread both flush.
    private readonly object writeGate = new();
    private readonly Timer? timer;
    private bool keepBackupOnce;
    private bool disposed;

    /// <param name="autoFlushSeconds">when above 0, pending changes are written this often by a timer</param>
    public FilePreferences(string path, double autoFlushSeconds = 0)
    {
        this.path = path;
        Load();
        if (autoFlushSeconds > 0)
        {
            var period = TimeSpan.FromSeconds(autoFlushSeconds);
            timer = new Timer(_ => AutoFlush(), null, period, period);
        }
    }

    public string FilePath => path;

    /// <summary>Opens a file to write; a test puts in a stream that fails as a full disk does.</summary>
    internal Func<string, Stream> OpenForWrite { get; set; } =
        file => new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);

    private string BackupPath => path + ".bak";

    private void Load()
    {
        if (TryRead(path, out var values))
        {
            Replace(values);
            return;
        }
        bool damaged = File.Exists(path);
        // Left in place, a damaged file must not become the backup at the next write.
        if (damaged) keepBackupOnce = !SetAside(path);
        if (TryRead(BackupPath, out var backup))
        {
            Replace(backup);
            Log.Line($"Preferences restored from {BackupPath}");
            return;
        }
        if (File.Exists(BackupPath))
        {
            damaged = true;
            SetAside(BackupPath);
        }
        if (damaged) Log.Line("Preferences start empty: no readable copy is left");
    }

    /// <summary>Moves a damaged file out of the way, keeping it for a look; false when it cannot be moved.</summary>
    private static bool SetAside(string file)
    {
        var aside = $"{file}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(file, aside, overwrite: true);
            Log.Line($"Preferences file {file} is damaged; kept as {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Preferences file {file} is damaged and could not be set aside: {e.Message}");
            return false;
        }
    }

    private void Replace(Dictionary<string, object> values)
    {
        lock (Gate)
        {
            Values.Clear();
            foreach (var (k, v) in values) Values[k] = v;
        }
    }

    private static bool TryRead(string file, out Dictionary<string, object> values)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(file)) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Number => p.Value.GetInt32(),
                    JsonValueKind.String => p.Value.GetString()!,
                    _ => throw new JsonException($"bad value for {p.Name}"),
                };
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException)
        {
            return false;
        }
    }

    public override void Flush()
    {
        // Held across taking the values and writing them, so an older copy never lands after a newer one.
        lock (writeGate)
        {
            byte[] bytes;
            long written;
            lock (Gate)
            {
                if (!Dirty && File.Exists(path)) return;
                bytes = Serialize();
                written = Changes;
            }
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                // The backup is replaced whole too: a copy cut short by a kill would leave nothing to fall back on.
                if (File.Exists(path) && !keepBackupOnce) ReplaceWhole(BackupPath, File.ReadAllBytes(path));
                ReplaceWhole(path, bytes);
                keepBackupOnce = false;
                // Clean only once on disk, and only when nothing changed meanwhile.
                lock (Gate)
                    if (Changes == written) Dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still dirty: the change waits for the next try.
                Log.Line($"Preferences not written to {path}: {e.Message}");
            }
        }
    }

    /// <summary>Writes the bytes to a temporary file, flushed to the disk, then renames it over <paramref name="file"/>.</summary>
    private void ReplaceWhole(string file, byte[] bytes)
    {
        var tmp = file + ".tmp";
        try
        {
            using (var stream = OpenForWrite(tmp))
            {
                stream.Write(bytes);
                if (stream is FileStream fs) fs.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part-written file only takes space that a full disk needs back.
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private void AutoFlush()
    {
        if (!Dirty) return;
        try { Flush(); }
        catch (Exception e)
        {
            // On the timer's thread an escaped exception would end the app and lose every change.
            Log.Line($"Preferences not written to {path}: {e.Message}");
        }
    }

    /// <summary>Stops the timer (waiting for a write in progress) and writes what is pending.</summary>
    public void Dispose()
    {
        lock (writeGate)
        {
            if (disposed) return;
            disposed = true;
        }
        if (timer != null)
        {
            using var stopped = new ManualResetEvent(false);
            if (timer.Dispose(stopped)) stopped.WaitOne();
        }
        Flush();
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (k, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
