namespace Quindle.Engine;

/// <summary>What the app hands to the system: addresses to open (web pages, store pages, mail), the clipboard, folders.</summary>
public interface ISystemServices
{
    void OpenUrl(string url);
    void CopyToClipboard(string text);
    /// <summary>Opens an existing folder in the file manager.</summary>
    void OpenFolder(string path);
}

/// <summary>Records what was asked for; headless runs and tests use it.</summary>
public sealed class RecordingSystem : ISystemServices
{
    public List<string> Opened { get; } = new();
    public List<string> Copied { get; } = new();
    public List<string> Folders { get; } = new();

    public void OpenUrl(string url)
    {
        Opened.Add(url);
        Log.Line($"OpenURL: {url}");
    }

    public void CopyToClipboard(string text)
    {
        Copied.Add(text);
        Log.Line($"Clipboard: {text}");
    }

    public void OpenFolder(string path)
    {
        Folders.Add(path);
        Log.Line($"OpenFolder: {path}");
    }
}
