namespace Quindle.Engine;

public enum RuntimePlatform { Android, IPhonePlayer, Desktop }

/// <summary>
/// What the game may ask of the device. All of it is settable, so tests run every branch.
/// Screen sizes are those of the game's drawing area in pixels.
/// </summary>
public sealed class PlatformInfo
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    /// <summary>The system language by its English name ("English", "Japanese", ...).</summary>
    public string SystemLanguage { get; set; } = "English";
    public string DeviceModel { get; set; } = "Desktop";
    public int ScreenWidth { get; set; } = 640;
    public int ScreenHeight { get; set; } = 960;
    public bool FullScreen { get; set; }
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "quindle");
    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "quindle-cache");
    public string AppIdentifier { get; set; } = "com.velmora.quindle";
    public string AppVersion { get; set; } = "1.0.0";
    /// <summary>The device's local and universal time; tests set them to stand in another time zone.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
}
