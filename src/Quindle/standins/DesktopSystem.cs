using System.Diagnostics;
using Quindle.Engine;

namespace Quindle.StandIns;

/// <summary>
/// Hands addresses to the desktop: web pages to the browser and mail addresses to the mail app,
/// through the system's opener with the address as one argument, never through a shell.
/// Any other kind of address is refused. Text goes to the clipboard through xclip when present;
/// folders open only when they exist, again as one argument.
/// </summary>
public sealed class DesktopSystem : ISystemServices
{
    private static readonly string[] Schemes = { "http", "https", "mailto" };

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
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Line($"OpenURL: no {opener} to open {url}: {e.Message}");
        }
    }

    public List<string> Copied { get; } = new();

    public void CopyToClipboard(string text)
    {
        Copied.Add(text);
        try
        {
            var start = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add("-selection");
            start.ArgumentList.Add("clipboard");
            using var process = Process.Start(start);
            if (process == null) return;
            process.StandardInput.Write(text);
            process.StandardInput.Close();
            Log.Line("Clipboard: copied " + text.Length + " characters");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Line($"Clipboard: no xclip, kept in the app only: {e.Message}");
        }
    }

    public void OpenFolder(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !Directory.Exists(path))
        {
            Log.Line($"OpenFolder refused: not an existing folder: {path}");
            return;
        }
        Log.Line($"OpenFolder: {path}");
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(path);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Line($"OpenFolder: no {opener} to open {path}: {e.Message}");
        }
    }
}
