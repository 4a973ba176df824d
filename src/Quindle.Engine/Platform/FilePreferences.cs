using System.Text;
using System.Text.Json;

namespace Quindle.Engine;

/// <summary>
/// Stored preferences in a JSON file. A write goes to a temporary file that is flushed and then
/// renamed over the old one, so a crash mid-write never leaves a half file; the previous good
/// file is kept as a backup. A damaged file is set aside, logged, and the store starts from the
/// backup, else empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly string path;

    public FilePreferences(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;
    private string BackupPath => path + ".bak";

    private void Load()
    {
        if (TryRead(path, out var values))
        {
            Replace(values);
            return;
        }
        if (File.Exists(path))
        {
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Log.Line($"Preferences file {path} is damaged; kept as {aside}");
        }
        if (TryRead(BackupPath, out var backup))
        {
            Replace(backup);
            Log.Line($"Preferences restored from {BackupPath}");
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
        byte[] bytes;
        lock (Gate)
        {
            if (!Dirty && File.Exists(path)) return;
            bytes = Serialize();
            Dirty = false;
        }
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) File.Copy(path, BackupPath, overwrite: true);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Gate) Dirty = true; // keep the change for the next try
            Log.Line($"Preferences not written to {path}: {e.Message}");
        }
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
