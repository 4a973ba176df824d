using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quindle.Server.Storage;

/// <summary>The first content of a new store, read from the content folder's JSON files.</summary>
public sealed class SeedContent
{
    public bool Maintenance { get; init; }
    public IReadOnlyList<AppRow> Apps { get; init; } = Array.Empty<AppRow>();
    public IReadOnlyList<CommonInfo> CommonInfo { get; init; } = Array.Empty<CommonInfo>();
    public IReadOnlyList<NewsItem> News { get; init; } = Array.Empty<NewsItem>();
    public IReadOnlyList<CatalogueApp> Catalogue { get; init; } = Array.Empty<CatalogueApp>();

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
    };

    /// <summary>
    /// Reads apps.json, common-info.json, news.json and applist.json. A missing file counts as
    /// empty, except apps.json; a file that does not read throws <see cref="InvalidDataException"/>
    /// naming the file and the line.
    /// </summary>
    public static SeedContent Load(string folder)
    {
        var apps = Read<AppsFile>(folder, "apps.json", required: true)!;
        var info = Read<List<CommonInfo>>(folder, "common-info.json", required: false) ?? new();
        var news = Read<List<NewsSeed>>(folder, "news.json", required: false) ?? new();
        var catalogue = Read<List<CatalogueApp>>(folder, "applist.json", required: false) ?? new();
        foreach (var item in news)
            if (!NewsRules.IsOs(item.OS)) throw new InvalidDataException($"news.json: OS \"{item.OS}\" is not one of {string.Join(", ", NewsRules.OsNames)}");
        return new SeedContent
        {
            Maintenance = apps.Maintenance,
            Apps = apps.Apps.Select(a => new AppRow(a.Bundle, a.AndroidID, a.AndroidVer, a.iOSID, a.iOSVer, a.ReviewVer,
                a.AndroidAdMob, a.AndroidAdMobVideo, a.iOSAdMob, a.iOSAdMobVideo, a.Maintenance)).ToList(),
            CommonInfo = info,
            News = news.Select(n => new NewsItem(0, n.Bundle, NewsRules.CanonicalOs(n.OS), n.DiscriptEN, n.DiscriptJP, n.LinkURL)).ToList(),
            Catalogue = catalogue,
        };
    }

    private static T? Read<T>(string folder, string name, bool required) where T : class
    {
        string path = Path.Combine(folder, name);
        if (!File.Exists(path))
            return required ? throw new InvalidDataException($"{path} is missing") : null;
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Json)
                   ?? throw new InvalidDataException($"{path} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} does not read (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    // The seed files use the wire names, so a row reads the same in the file and in a reply.
    private sealed record AppsFile(bool Maintenance, List<AppSeed> Apps);

    private sealed record AppSeed(
        string Bundle, string AndroidID, string AndroidVer, string iOSID, string iOSVer, string ReviewVer,
        bool AndroidAdMob, bool AndroidAdMobVideo, bool iOSAdMob, bool iOSAdMobVideo, bool Maintenance);

    private sealed record NewsSeed(string Bundle, string OS, string DiscriptEN, string DiscriptJP, string? LinkURL);
}

/// <summary>The platforms a news item can be meant for.</summary>
public static class NewsRules
{
    public const string AllOs = "All";
    public static readonly string[] OsNames = { AllOs, "Android", "iOS" };
    /// <summary>News for this bundle goes to every app.</summary>
    public const string AllBundles = "All";

    public static bool IsOs(string? os) => os != null && OsNames.Contains(os, StringComparer.OrdinalIgnoreCase);

    public static string CanonicalOs(string os) => OsNames.First(n => n.Equals(os, StringComparison.OrdinalIgnoreCase));
}
