using Quindle.Config;
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.StandIns;

/// <summary>One of the maker's other apps, as the house ads promote it.</summary>
/// <remarks>Its name and line are looked up in the text table of the system language.</remarks>
public sealed record HouseApp(string Key, TextId Name, TextId Tagline, string PackageId, Color Accent)
{
    /// <summary>The app's page in the store, opened when an ad is clicked.</summary>
    public string StoreUrl => $"{AppConfig.Current.StoreDetailsUrl}?id={PackageId}";
}

/// <summary>The apps the house ads take turns with, in a fixed order so a run always looks the same.</summary>
public static class HouseApps
{
    public static readonly HouseApp[] All =
    {
        new("tilora", TextId.TiloraName, TextId.TiloraLine, "com.velmora.tilora", Palette.Numbers[2]),
        new("orbit", TextId.OrbitName, TextId.OrbitLine, "com.velmora.orbitgarden", Palette.Numbers[1]),
        new("chime", TextId.ChimeName, TextId.ChimeLine, "com.velmora.pocketchime", Palette.Numbers[0]),
    };
}
