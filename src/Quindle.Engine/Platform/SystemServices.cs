namespace Quindle.Engine;

/// <summary>What the app hands to the system: addresses to open (web pages, store pages, mail).</summary>
public interface ISystemServices
{
    void OpenUrl(string url);
}

/// <summary>Records the addresses asked for; headless runs and tests use it.</summary>
public sealed class RecordingSystem : ISystemServices
{
    public List<string> Opened { get; } = new();

    public void OpenUrl(string url)
    {
        Opened.Add(url);
        Log.Line($"OpenURL: {url}");
    }
}
