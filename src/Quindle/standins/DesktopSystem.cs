using System.Diagnostics;
using Quindle.Engine;

namespace Quindle.StandIns;

/// <summary>
/// Hands addresses to the desktop: web pages to the browser and mail addresses to the mail app,
/// through the system's opener with the address as one argument, never through a shell.
/// Any other kind of address is refused. Text goes to the clipboard through the window's own
/// (no outside program needed); folders open only when they exist, again as one argument.
/// </summary>
public sealed class DesktopSystem : ISystemServices
{
    private static readonly string[] Schemes = { "http", "https", "mailto" };
    private readonly Func<string, bool> copy;

    /// <param name="copy">Puts text on the window's clipboard and says whether it is there.</param>
    public DesktopSystem(Func<string, bool> copy) => this.copy = copy;

    public List<string> Opened { get; } = new();

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    public void OpenUrl(string url)
    {
        if (!IsAllowed(url))
        {
            Log.Line($"OpenURL refused: not a web or mail address: {url}");
            return;
        }
        Opened.Add(url);
        Log.Line($"OpenURL: {url}");
        Open("OpenURL", url);
    }

    /// <summary>Hands one argument to the system's opener, no shell in between; a missing opener is logged.</summary>
    private static void Open(string what, string target)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(target);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Line($"{what}: no {opener} to open {target}: {e.Message}");
        }
    }

    public List<string> Copied { get; } = new();

    public bool CopyToClipboard(string text)
    {
        Copied.Add(text);
        bool copied;
        try { copied = copy(text); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Line($"Clipboard: {e.Message}");
            copied = false;
        }
        Log.Line(copied ? $"Clipboard: copied {text.Length} characters" : "Clipboard: not copied: the clipboard did not take the text");
        return copied;
    }

    public void OpenFolder(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !Directory.Exists(path))
        {
            Log.Line($"OpenFolder refused: not an existing folder: {path}");
            return;
        }
        Log.Line($"OpenFolder: {path}");
        Open("OpenFolder", path);
    }
}
