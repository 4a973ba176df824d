using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quindle.Server.Storage;

/// <summary>The first content of a new store, read from the content folder's JSON files.</summary>
public sealed partial class SeedContent
{
    public bool Maintenance { get; init; }
    public IReadOnlyList<AppRow> Apps { get; init; } = Array.Empty<AppRow>();
    public IReadOnlyList<CommonInfo> CommonInfo { get; init; } = Array.Empty<CommonInfo>();
    public IReadOnlyList<NewsItem> News { get; init; } = Array.Empty<NewsItem>();
    public IReadOnlyList<CatalogueApp> Catalogue { get; init; } = Array.Empty<CatalogueApp>();
    public PromoList Promo { get; init; } = new(0, Array.Empty<PromoApp>());
    public IReadOnlyList<RewardApp> Rewards { get; init; } = Array.Empty<RewardApp>();

    // Generated ahead rather than found by reflection: the reflecting reader took some 150 ms of
    // the server's start (most of it compiling), before the start-up chain's first reply.
    [JsonSourceGenerationOptions(
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true)]
    [JsonSerializable(typeof(AppsFile))]
    [JsonSerializable(typeof(List<CommonInfo>))]
    [JsonSerializable(typeof(List<NewsSeed>))]
    [JsonSerializable(typeof(List<CatalogueApp>))]
    [JsonSerializable(typeof(PromoFile))]
    [JsonSerializable(typeof(List<RewardApp>))]
    private sealed partial class SeedJson : JsonSerializerContext;

    /// <summary>
    /// Reads apps.json, common-info.json, news.json, applist.json, promo.json and rewards.json. A missing file counts as
    /// empty, except apps.json; a file that does not read throws <see cref="InvalidDataException"/>
    /// naming the file and the line.
    /// </summary>
    public static SeedContent Load(string folder)
    {
        var apps = Read<AppsFile>(folder, "apps.json", required: true)!;
        var info = Read<List<CommonInfo>>(folder, "common-info.json", required: false) ?? new();
        var news = Read<List<NewsSeed>>(folder, "news.json", required: false) ?? new();
        var catalogue = Read<List<CatalogueApp>>(folder, "applist.json", required: false) ?? new();
        var promo = Read<PromoFile>(folder, "promo.json", required: false);
        var rewards = RewardRules.Check(Read<List<RewardApp>>(folder, "rewards.json", required: false) ?? new(), "rewards.json");
        var promoList = promo == null ? new PromoList(0, Array.Empty<PromoApp>()) : PromoRules.Check(promo.InUse, promo.Apps, "promo.json");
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
            Promo = promoList,
            Rewards = rewards,
        };
    }

    private static T? Read<T>(string folder, string name, bool required) where T : class
    {
        string path = Path.Combine(folder, name);
        if (!File.Exists(path))
            return required ? throw new InvalidDataException($"{path} is missing") : null;
        try
        {
            return (T?)JsonSerializer.Deserialize(File.ReadAllText(path), typeof(T), SeedJson.Default)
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

    private sealed record PromoFile(int InUse, List<PromoApp> Apps);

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

/// <summary>The game's fixed list of promotion numbers (17 is not in it) and what a catalogue must hold.</summary>
public static partial class PromoRules
{
    public static readonly int[] Numbers = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 18, 19];

    public static readonly string[] Motifs = ["circle", "ring", "triangle", "diamond", "square", "plus", "bars", "dots", "moon", "cross", "chevron", "steps"];

    // Icon names become part of an address and a cache key: nothing that could reach a path.
    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    public static partial System.Text.RegularExpressions.Regex SafeName();

    [System.Text.RegularExpressions.GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial System.Text.RegularExpressions.Regex ColourText();

    /// <summary>
    /// Orders the apps as the list does and checks them: every number of the list exactly once,
    /// safe and distinct icon names, a colour "#RRGGBB", a known motif, 1 to 19 in use.
    /// </summary>
    public static PromoList Check(int inUse, IEnumerable<PromoApp> apps, string source)
    {
        var list = apps.ToList();
        var numbers = list.Select(a => a.Number).OrderBy(n => n).ToList();
        if (!numbers.SequenceEqual(Numbers))
            throw new InvalidDataException($"{source}: the apps must have the numbers {string.Join(", ", Numbers)}, each once");
        foreach (var app in list)
        {
            if (!SafeName().IsMatch(app.Icon)) throw new InvalidDataException($"{source}: icon name \"{app.Icon}\" is not letters, digits, '-' and '_'");
            if (!ColourText().IsMatch(app.Colour)) throw new InvalidDataException($"{source}: colour \"{app.Colour}\" of {app.Icon} is not #RRGGBB");
            if (!Motifs.Contains(app.Motif)) throw new InvalidDataException($"{source}: motif \"{app.Motif}\" of {app.Icon} is not one of {string.Join(", ", Motifs)}");
            if (string.IsNullOrWhiteSpace(app.AndroidId) || string.IsNullOrWhiteSpace(app.IosId) || string.IsNullOrWhiteSpace(app.Name))
                throw new InvalidDataException($"{source}: {app.Icon} needs a Name, AndroidId and IosId");
        }
        if (list.Select(a => a.Icon).Distinct(StringComparer.OrdinalIgnoreCase).Count() != list.Count)
            throw new InvalidDataException($"{source}: icon names must differ");
        if (inUse < 1 || inUse > Numbers.Length) throw new InvalidDataException($"{source}: InUse must be 1 to {Numbers.Length}");
        return new PromoList(inUse, list.OrderBy(a => Array.IndexOf(Numbers, a.Number)).ToList());
    }
}
