namespace Quindle.Engine;

/// <summary>What the app hands to the system: addresses to open (web pages, store pages, mail), the clipboard, folders.</summary>
public interface ISystemServices
{
    void OpenUrl(string url);
    /// <summary>Puts the text on the system's clipboard; false when it did not get there.</summary>
    bool CopyToClipboard(string text);
    /// <summary>Opens an existing folder in the file manager.</summary>
    void OpenFolder(string path);
}

/// <summary>Records what was asked for; headless runs and tests use it.</summary>
public sealed class RecordingSystem : ISystemServices
{
    public List<string> Opened { get; } = new();
    public List<string> Copied { get; } = new();
    public List<string> Folders { get; } = new();
    /// <summary>What a copy answers: false plays a machine whose clipboard does not take it.</summary>
    public bool CopySucceeds { get; set; } = true;

    public void OpenUrl(string url)
    {
        Opened.Add(url);
        Log.Line($"OpenURL: {url}");
    }

    public bool CopyToClipboard(string text)
    {
        Copied.Add(text);
        Log.Line($"Clipboard: {text}");
        return CopySucceeds;
    }

    public void OpenFolder(string path)
    {
        Folders.Add(path);
        Log.Line($"OpenFolder: {path}");
    }
}
