/*
 * Starts a real server on a throwaway data folder, asks it over HTTP what the game would ask, and
 * keeps the answers as seeds for mutation. The first read of Shared runs the whole collection
 * while the caller waits; later reads get the same object. The order of requests matters, since
 * the news, scores and session left by earlier ones shape later replies. Message links are taken
 * from the portal pages last, before the server is shut down and its folder deleted.
 */
using System.Net;
using Quindle.Server;

namespace Quindle.Fuzz;

/// <summary>
/// What the real server answers the game, from its seed content: the start-up replies, the
/// promotion list and an icon, a leaderboard, the reward service's replies and portal pages.
/// Asked once a process from a server of its own; the game targets mutate these.
/// </summary>
public sealed class RealReplies
{
    /// <summary>
    /// Lazy keeps an exception as well as a value: if the collection fails, later reads of Shared
    /// throw the same exception and do not try again.
    /// </summary>
    private static readonly Lazy<RealReplies> shared = new(() => CollectAsync().GetAwaiter().GetResult());
    public static RealReplies Shared => shared.Value;

    public string Region = "", CommonInfo = "", Property = "", News = "", NewsItems = "";
    public string IconList = "", SignIn = "", Score = "", Leaderboard = "";
    public byte[] Icon = [];
    /// <summary>Portal pages and the maker's pages, as HTML.</summary>
    public List<string> Pages = new();
    /// <summary>The portal's message links as its pages write them.</summary>
    public List<string> Messages = new();

    private static async Task<RealReplies> CollectAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quindle-fuzz-seeds", Guid.NewGuid().ToString("N"));
        var r = new RealReplies();
        try
        {
            await using var server = await AppServer.StartAsync(new ServerOptions { DataFolder = folder });
            // The cookie container carries the sign-up's session to the page requests after it.
            // With redirects off, GetStringAsync throws on a redirect as it does on an error
            // status, while Post returns the body whatever the status.
            using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
                { BaseAddress = new Uri(server.BaseAddress) };
            async Task<string> Post(string path, params (string, string)[] f) =>
                await (await http.PostAsync(path, new FormUrlEncodedContent(f.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2))))).Content.ReadAsStringAsync();
            const string data = "/rizuz/AppProperty/mysql_GetData.php";
            r.Region = await http.GetStringAsync("/rizuz/ipcheck_v2.php");
            r.CommonInfo = await Post(data, ("Mode", "CommonInfo"));
            r.Property = await Post(data, ("Mode", "Property"), ("Bundle", "Quindl"));
            r.News = await Post(data, ("Mode", "Nortification"), ("OS", "Android"), ("Bundle", "Quindl"));
            // Added between two identical requests, so News holds the reply without this item and
            // NewsItems the reply asked for after it.
            await server.Store.AddNewsAsync(new Quindle.Server.Storage.NewsItem(0, "Quindl", "All", "New levels are out", "新しいレベル", "https://velmora.example/news"));
            r.NewsItems = await Post(data, ("Mode", "Nortification"), ("OS", "Android"), ("Bundle", "Quindl"));
            r.IconList = await http.GetStringAsync("/rizuz/Quindl/Property_v3.php");
            r.Icon = await http.GetByteArrayAsync("/rizuz/Quindl/Icon/pebblepath.png");
            r.SignIn = await Post("/games/v1/signin", ("playerId", "AbCdEfGh12345678"));
            // A second player, named and with 900 against 120, so the leaderboard is asked for
            // with two players' scores sent in.
            await Post("/games/v1/signin", ("playerId", "ZzYyXxWw98765432"), ("name", "Rin"));
            await Post("/games/v1/scores", ("playerId", "ZzYyXxWw98765432"), ("leaderboardId", "main"), ("score", "900"));
            r.Score = await Post("/games/v1/scores", ("playerId", "AbCdEfGh12345678"), ("leaderboardId", "main"), ("score", "120"));
            r.Leaderboard = await http.GetStringAsync("/games/v1/leaderboard?leaderboardId=main&playerId=AbCdEfGh12345678&top=10");

            const string app = "Qd7Lm2Xv9Rt4Kp1N";
            r.Pages.Add(await http.GetStringAsync($"/zelvo/signin_connect.php?AppSecret={app}&Token="));
            r.Pages.Add(await Post("/zelvo/signup.php", ("AppSecret", app), ("Name", "seeder"), ("Password", "long enough"), ("Password2", "long enough")));
            foreach (var page in new[] { "mission.php", "exchange.php", "apps.php", "account.php" })
                r.Pages.Add(await http.GetStringAsync($"/zelvo/{page}?AppSecret={app}"));
            r.Pages.Add(await http.GetStringAsync("/rizuz/Quindl/help.php?Lang=En"));
            r.Pages.Add(await http.GetStringAsync("/rizuz/privacy/jp/"));
            r.Pages.Add(await http.GetStringAsync("/applist/all.php?Name=Quindl&Lang=Ja"));
            // Links are HTML-escaped in the pages, so a query written a=1&amp;b=2 is decoded to
            // a=1&b=2 before it is kept.
            foreach (var html in r.Pages)
                foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(html, "href=\"((?:quindle|appid)://[^\"]*)\""))
                    r.Messages.Add(WebUtility.HtmlDecode(m.Groups[1].Value));
        }
        finally
        {
            // The server is disposed at the end of the try block, before this runs. A folder that
            // was not made yet raises an IOException too, so the catch keeps it from hiding an
            // earlier failure.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
        // The messages no page of a new account shows.
        r.Messages.AddRange(["quindle://changeItem?ID=1&Kind=NoAds&Nums=7", "quindle://changeItem?ID=2&Kind=NoAds&Nums=0", "quindle://videoPlay", "quindle://logout"]);
        return r;
    }
}
