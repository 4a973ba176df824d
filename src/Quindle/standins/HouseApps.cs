using Quindle.Config;
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.StandIns;

/// <summary>One of the maker's other apps, as the house ads promote it.</summary>
public sealed record HouseApp(string Key, string Name, string Tagline, string PackageId, Color Accent)
{
    /// <summary>The app's page in the store, opened when an ad is clicked.</summary>
    public string StoreUrl => $"{AppConfig.Current.StoreDetailsUrl}?id={PackageId}";
}

/// <summary>The apps the house ads take turns with, in a fixed order so a run always looks the same.</summary>
public static class HouseApps
{
    public static readonly HouseApp[] All =
    {
        new("tilora", "Tilora", "Slide the tiles, find the calm", "com.velmora.tilora", Palette.Numbers[2]),
        new("orbit", "Orbit Garden", "Grow a tiny world, one seed a day", "com.velmora.orbitgarden", Palette.Numbers[1]),
        new("chime", "Pocket Chime", "A gentle metronome for practice", "com.velmora.pocketchime", Palette.Numbers[0]),
    };
}
