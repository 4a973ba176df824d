using System.Text;
using System.Text.Json;

namespace Quindle.Engine;

/// <summary>
/// Stored preferences in a JSON file. A write goes to a temporary file that is flushed and then
/// renamed over the old one, so a crash mid-write never leaves a half file; the backup gets the
/// same bytes next, the same way, so it is always the last good file. A damaged file (or a path
/// that is no regular file: a pipe, a link to a device) is set aside, logged, and the store starts
/// from the backup, else empty. Both files are readable by their owner only: they hold the reward
/// service's token. With an auto-flush period the store writes pending changes by itself on a
/// timer; disposing it writes what is left, so a normal quit loses nothing.
/// </summary>
public sealed class FilePreferences : MemoryPreferences, IDisposable
{
    private readonly string path;
    // One writer at a time: the timer and the main thread both flush.
    private readonly object writeGate = new();
    private readonly Timer? timer;
    private bool disposed;

    /// <summary>A store is a few kilobytes; a file far larger than that is no store of ours.</summary>
    private const int MaxFileBytes = 1024 * 1024;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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
    internal Func<string, Stream> OpenForWrite { get; set; } = file =>
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return new FileStream(file, options);
    };

    private string BackupPath => path + ".bak";

    private void Load()
    {
        if (TryRead(path, out var values))
        {
            Replace(values);
            return;
        }
        bool damaged = Path.Exists(path);
        if (damaged) SetAside(path);
        if (TryRead(BackupPath, out var backup))
        {
            Replace(backup);
            Log.Line($"Preferences restored from {BackupPath}");
            return;
        }
        if (Path.Exists(BackupPath))
        {
            damaged = true;
            SetAside(BackupPath);
        }
        if (damaged) Log.Line("Preferences start empty: no readable copy is left");
    }

    /// <summary>
    /// The values stored at <paramref name="path"/> (else in its backup), for a run that keeps
    /// nothing: the files are only read, a damaged one is left where it is.
    /// </summary>
    public static MemoryPreferences ReadCopy(string path)
    {
        var copy = new MemoryPreferences();
        if (TryRead(path, out var values) || TryRead(path + ".bak", out values))
            foreach (var (k, v) in values)
            {
                if (v is int i) copy.SetInt(k, i);
                else copy.SetString(k, (string)v);
            }
        copy.Flush();
        return copy;
    }

    /// <summary>Moves a damaged file out of the way, keeping it for a look.</summary>
    private static void SetAside(string file)
    {
        var aside = $"{file}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            if (Directory.Exists(file) && new DirectoryInfo(file).LinkTarget == null) Directory.Move(file, aside);
            else File.Move(file, aside, overwrite: true);
            Log.Line($"Preferences file {file} is damaged; kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in place it is never read again: each write goes to a new file renamed over it.
            Log.Line($"Preferences file {file} is damaged and could not be set aside: {e.Message}");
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
        try
        {
            if (ReadRegularFile(file) is not { } bytes) return false;
            using var doc = JsonDocument.Parse(bytes);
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
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException
                                      or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The bytes of a regular file of at most <see cref="MaxFileBytes"/>, through links; null for
    /// anything else. A pipe would block the read for ever and a device never end it: both report
    /// no size, so a file of size 0 is not opened (an empty file holds no store either).
    /// </summary>
    private static byte[]? ReadRegularFile(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists) return null;
        if (info.LinkTarget != null)
        {
            if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true } target) return null;
            info = target;
        }
        if (info.Length is <= 0 or > MaxFileBytes) return null;
        using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[MaxFileBytes + 1];
        int total = 0, read;
        while (total < bytes.Length && (read = stream.Read(bytes, total, bytes.Length - total)) > 0) total += read;
        return total > MaxFileBytes ? null : bytes[..total];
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
                ReplaceWhole(path, bytes);
                // The backup is replaced whole too, after the file: a kill between the two leaves
                // the new file and the previous backup, both good.
                ReplaceWhole(BackupPath, bytes);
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
            // A temporary file left by an older run keeps the mode it was made with.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, OwnerOnly);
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
            // Sorted keys, not an OrderBy over the pairs: that is generic code compiled at its first
            // use, the install id's write in the start's first frame.
            var keys = new string[Values.Count];
            Values.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var v = Values[k];
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
