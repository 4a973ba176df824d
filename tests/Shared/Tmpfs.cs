using System.Diagnostics;

namespace Quindle.Testing;

/// <summary>
/// A small real file system (tmpfs) mounted on a temporary folder, for tests that need a disk that
/// fills up. Mounting needs root on Linux; where it cannot be done the tests that need it are
/// skipped with the reason. Disposing unmounts it, whatever the test did.
/// </summary>
public sealed class Tmpfs : IDisposable
{
    private Tmpfs(string dir) => Dir = dir;

    public string Dir { get; }

    private static readonly Lazy<string> whyNot = new(() =>
    {
        var probe = TryMount("64k", out var why);
        probe?.Dispose();
        return why;
    });

    /// <summary>Why a tmpfs cannot be mounted here, or null when it can.</summary>
    public static string WhyNot => whyNot.Value;

    public static Tmpfs TryMount(string size, out string why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            why = "mounting a tmpfs needs Linux";
            return null;
        }
        string dir = Directory.CreateTempSubdirectory("quindle-tmpfs-").FullName;
        var (code, text) = Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", dir);
        if (code == 0) return new Tmpfs(dir);
        Directory.Delete(dir);
        why = $"cannot mount a tmpfs here (mount exited with {code}: {text.Trim()})";
        return null;
    }

    /// <summary>Fills the file system with one file until no byte more fits; returns that file.</summary>
    public string Fill()
    {
        string filler = Path.Combine(Dir, "filler");
        var chunk = new byte[4096];
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        try
        {
            while (true) fs.Write(chunk);
        }
        catch (IOException)
        {
            // Then the last pieces smaller than a chunk.
            for (int size = 2048; size >= 1; size /= 2)
                try { while (true) fs.Write(chunk, 0, size); }
                catch (IOException) { }
        }
        return filler;
    }

    /// <summary>Mounts it again read-only, as a read-only medium or mount is: no file can be made or changed.</summary>
    public void MakeReadOnly()
    {
        var (code, text) = Run("mount", "-o", "remount,ro", Dir);
        if (code != 0) throw new InvalidOperationException($"remount read-only failed ({code}: {text.Trim()})");
    }

    private static (int Code, string Text) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            string text = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000))
            {
                p.Kill();
                return (-1, "timed out");
            }
            return (p.ExitCode, text);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public void Dispose()
    {
        // A file still open (a pooled database connection) keeps it busy: then detach it lazily.
        if (Run("umount", Dir).Code != 0) Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A test that needs a mounted tmpfs; skipped, with the reason, where none can be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (Tmpfs.WhyNot is { } why) Skip = why;
    }
}
