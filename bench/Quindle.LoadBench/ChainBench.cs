using System.Collections.Concurrent;
using System.Text;

namespace Quindle.LoadBench;

/// <summary>
/// What a launch of the game asks the app server, in its order: the region, then the three form
/// posts to the data address (common info, the app's properties, news), then the promotion list
/// once the start-up may go on. Every reply is checked for the form the game reads.
/// </summary>
internal static class ChainBench
{
    // The scene's bundle and the platform branch the game runs on the desktop.
    private const string Bundle = "Quindl";
    private const string Os = "Android";
    public const int RequestsPerChain = 5;

    // Addresses and forms made once for each server: the client's own work on a request of the
    // chain stays about that on the ceiling's, so that what differs is the server's.
    private sealed record Targets(Uri Region, Uri Data, Uri Promo);
    private static readonly ConcurrentDictionary<string, Targets> ChainTargets = new();
    private static readonly ConcurrentDictionary<string, Uri> CeilingTargets = new();
    private static readonly byte[] CommonForm = Form(("Mode", "CommonInfo"));
    private static readonly byte[] PropertyForm = Form(("Mode", "Property"), ("Bundle", Bundle));
    private static readonly byte[] NewsForm = Form(("Mode", "Nortification"), ("OS", Os), ("Bundle", Bundle));

    private static byte[] Form(params (string Key, string Value)[] fields) =>
        Encoding.ASCII.GetBytes(string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value))));

    public static async Task RoundAsync(string server, HttpClient http, Meter meter)
    {
        var run = meter.Run;
        var to = ChainTargets.GetOrAdd(server, s => new Targets(
            new Uri(s + "/rizuz/ipcheck_v2.php"), new Uri(s + "/rizuz/AppProperty/mysql_GetData.php"), new Uri(s + "/rizuz/Quindl/Property_v3.php")));

        var region = await meter.GetAsync(http, to.Region);
        if (region.Status != 200 || region.Body.Length is not (0 or 2)) run.Error($"region: {region.Status} {Short(region.Body)}");

        var common = await meter.PostFormAsync(http, to.Data, CommonForm);
        if (common.Status != 200 || !common.Body.StartsWith('[')) run.Error($"CommonInfo: {common.Status} {Short(common.Body)}");

        var property = await meter.PostFormAsync(http, to.Data, PropertyForm);
        if (property.Status != 200 || !property.Body.Contains("\"Bundle\":\"All\"", StringComparison.Ordinal)
            || !property.Body.Contains($"\"Bundle\":\"{Bundle}\"", StringComparison.Ordinal))
            run.Error($"Property: {property.Status} {Short(property.Body)}");

        var news = await meter.PostFormAsync(http, to.Data, NewsForm);
        if (news.Status != 200 || !(news.Body == "null" || news.Body.StartsWith('['))) run.Error($"Nortification: {news.Status} {Short(news.Body)}");

        var promo = await meter.GetAsync(http, to.Promo);
        if (promo.Status != 200 || !promo.Body.Contains("\"IconCnt\"", StringComparison.Ordinal)) run.Error($"promotion list: {promo.Status} {Short(promo.Body)}");
    }

    public static async Task CeilingRoundAsync(string server, HttpClient http, Meter meter)
    {
        var reply = await meter.GetAsync(http, CeilingTargets.GetOrAdd(server, s => new Uri(s + "/")));
        if (reply.Status != 200 || reply.Body != CeilingHost.Body) meter.Run.Error($"ceiling: {reply.Status} {Short(reply.Body)}");
    }

    public static string Short(string text)
    {
        text = System.Text.RegularExpressions.Regex.Replace(text, @"\s+", " ");
        return text.Length <= 160 ? text : text[..160] + "...";
    }
}
