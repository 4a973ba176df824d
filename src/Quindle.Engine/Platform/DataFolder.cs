namespace Quindle.Engine;

/// <summary>The folder where an app keeps its files.</summary>
public static class DataFolder
{
    /// <summary>
    /// Whether files can be made in the folder (made first when missing): false on a read-only
    /// mount or a folder the user may not write. A full disk still counts as writable: it may free up.
    /// </summary>
    public static bool CanWrite(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
