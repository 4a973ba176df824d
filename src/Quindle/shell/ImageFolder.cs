using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>The one folder for share screenshots and downloaded icons.</summary>
public static class ImageFolder
{
    /// <summary>The cache folder on iOS; the persistent data folder elsewhere, as on Android.</summary>
    public static string Of(PlatformInfo platform) =>
        platform.Platform == RuntimePlatform.IPhonePlayer ? platform.TemporaryCachePath : platform.PersistentDataPath;

    public static string PathOf(PlatformInfo platform, string fileName) => Path.Combine(Of(platform), fileName);
}
