using System.Net;
using Microsoft.Data.Sqlite;
using System.Text.RegularExpressions;
using Quindle.Server.Storage;

namespace Quindle.Server.Tests;

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class FakeClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Server and test hold the same object, so setting this moves the server's time at its next
    /// reading. Only GetUtcNow is replaced: timers and timestamps taken from this provider still
    /// run on real time.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A server whose reward content is a small fixture (cheap items, a mission with a high target),
/// with a clock the test moves, and browsers that keep the portal's cookie.
/// </summary>
public sealed class RewardServer : IAsyncDisposable
{
    /// <summary>
    /// The secrets here must match those written in the fixture below. App, Play, Video and Score
    /// also have to exist in the content the server ships with, because some tests run without the
    /// fixture.
    /// </summary>
    public const string App = "Qd9Ut8Fu0Zx0Yb4D";
    /// <summary>
    /// In the fixture Play pays 10 and Video pays 20, each at a count of 1. Score pays 30 once a
    /// single result reaches 300.
    /// </summary>
    public const string Play = "Hx3Tb8Qw1Zr6Lm4Vn9Kc2Pd7Fs5Gj0Ya", Video = "Mw5Rk2Xt8Lb1Qv7Zn4Hc9Pd3Fs6Gj0Tu", Score = "Bz9Lq4Wx1Tr7Km2Vn6Hc3Pd8Fs5Gj0Ne";
    /// <summary>
    /// Taps needs 1000 to complete, so tests can send dozens of actions and still read a plain
    /// count back. OtherMission belongs to the second app and must be refused when it is sent with
    /// App.
    /// </summary>
    public const string Taps = "Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp", Other = "Zz8Wh3Hq1Yb0Si2U", OtherMission = "Oo1Oo1Oo1Oo1Oo1Oo1Oo1Oo1Oo1Oo1Oo";
    public const string DataPath = "mysql/post_unitydata_v2.php";

    /// <summary>
    /// The tests do sums with these numbers, so a change here moves their expected values. Play and
    /// Video together give 10 + 20 = 30, exactly the cost of item 1, while item 2 at 1000 stays out
    /// of reach. The second app is there to show that missions are looked up within their own app.
    /// </summary>
    private const string Fixture = """
        [
          { "Secret": "Qd9Ut8Fu0Zx0Yb4D", "Name": "Quindle",
            "Missions": [
              { "Secret": "Hx3Tb8Qw1Zr6Lm4Vn9Kc2Pd7Fs5Gj0Ya", "Position": 0, "Rule": "sum", "Title": "Play a game", "Target": 1, "Points": 10 },
              { "Secret": "Mw5Rk2Xt8Lb1Qv7Zn4Hc9Pd3Fs6Gj0Tu", "Position": 1, "Rule": "sum", "Title": "Watch a video", "Target": 1, "Points": 20 },
              { "Secret": "Bz9Lq4Wx1Tr7Km2Vn6Hc3Pd8Fs5Gj0Ne", "Position": 2, "Rule": "best", "Title": "Score 300", "Target": 300, "Points": 30 },
              { "Secret": "Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp0Tp", "Position": 3, "Rule": "sum", "Title": "Tap a lot", "Target": 1000, "Points": 5 } ],
            "Items": [
              { "Id": 1, "Kind": "NoAds", "Nums": 7, "Cost": 30, "Title": "No ads for 7 days" },
              { "Id": 2, "Kind": "NoAds", "Nums": 0, "Cost": 1000, "Title": "No ads for good" } ],
            "Links": [ { "Name": "Pebblepath", "StoreId": "com.velmora.pebblepath" } ] },
          { "Secret": "Zz8Wh3Hq1Yb0Si2U", "Name": "Other",
            "Missions": [ { "Secret": "Oo1Oo1Oo1Oo1Oo1Oo1Oo1Oo1Oo1Oo1Oo", "Position": 0, "Rule": "sum", "Title": "Play", "Target": 1, "Points": 1 } ],
            "Items": [], "Links": [] }
        ]
        """;

    // 23:59:50 on 23 December in Tokyo.
    public FakeClock Clock { get; private init; } = new(new DateTimeOffset(2026, 12, 23, 14, 59, 50, TimeSpan.Zero));
    public TestServer Test { get; private set; } = null!;
    /// <summary>
    /// Kept so that a second instance can be started on the same content files.
    /// </summary>
    private string content;
    /// <summary>
    /// False for an instance that borrows another's folder, so that the folder is deleted once, by
    /// the instance that made it.
    /// </summary>
    private bool ownsFolder = true;
    /// <summary>
    /// The running server's own store. Tests use it to check rows and balances that the pages show
    /// only in part.
    /// </summary>
    public IRewardStore Store => (IRewardStore)Test.Server.Store;
    /// <summary>
    /// The final slash matters: a relative address such as "signup.php" replaces whatever follows
    /// the last slash, so without it the request would leave /zelvo/.
    /// </summary>
    public string Base => Test.Server.BaseAddress + "/zelvo/";

    /// <summary>
    /// Builds a private content folder inside the data folder, so that replacing rewards.json
    /// touches no other test, then starts the server on it. With fixture false the shipped
    /// rewards.json is used as it is.
    /// </summary>
    public static async Task<RewardServer> StartAsync(bool fixture = true, Action<ServerOptions> configure = null)
    {
        var s = new RewardServer();
        string folder = TestServer.NewFolder();
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(content);
        foreach (var seed in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*.json"))
            File.Copy(seed, Path.Combine(content, Path.GetFileName(seed)));
        // Must come after the copying: it overwrites the copied rewards.json, whereas File.Copy
        // would throw on a file that already exists.
        if (fixture) File.WriteAllText(Path.Combine(content, "rewards.json"), Fixture);
        s.content = content;
        // The caller's configure runs last, so it can override the content folder and the clock
        // set just before it.
        s.Test = await TestServer.StartAsync(o => { o.ContentFolder = content; o.Clock = s.Clock; configure?.Invoke(o); }, folder);
        return s;
    }

    /// <summary>Another instance on the same database, content and clock; dispose it before this one.</summary>
    public async Task<RewardServer> AnotherInstanceAsync()
    {
        // Sharing the clock object, not just its time, keeps both instances on the same day when a
        // test moves it. Options given to the first instance through configure are not carried
        // over.
        var other = new RewardServer { Clock = Clock, content = content, ownsFolder = false };
        other.Test = await TestServer.StartAsync(o => { o.ContentFolder = content; o.Clock = Clock; }, Test.Folder);
        return other;
    }

    /// <summary>
    /// Each browser has a cookie store of its own, so a new one starts signed out even while
    /// another is signed in. It also serves as a second device or a stranger.
    /// </summary>
    public Browser NewBrowser() => new(Base);

    /// <summary>The game's post to the data address, fields in the game's order.</summary>
    public async Task<Reply> PostAsync(params (string Name, string Value)[] fields)
    {
        // A list of pairs, not a dictionary, keeps the order of the fields and lets a test leave
        // one out or repeat it.
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return await Reply.From(await Test.Http.PostAsync("/zelvo/" + DataPath, content));
    }

    /// <summary>
    /// Asks how far a mission is today without changing it: the reply is the count so far, such as
    /// "0" or "120", or "true" once the mission is complete.
    /// </summary>
    public Task<Reply> CompleteAsync(string user, string mission, string app = App) =>
        PostAsync(("mode", "Complete"), ("AppSecret", app), ("MissionSecret", mission), ("UserId", user), ("AppOS", "Android"));
    /// <summary>
    /// Asks for the points earned but not yet collected. The balance is not part of it, so the
    /// reply falls back to "0" after a collection.
    /// </summary>
    public Task<Reply> YetAsync(string user) => PostAsync(("mode", "Yet"), ("AppSecret", App), ("UserId", user), ("AppOS", "Android"));
    /// <summary>
    /// Reports progress. The reply is the mission's new count, or "complete" when the target is
    /// reached or was reached earlier that day.
    /// </summary>
    public Task<Reply> ActionAsync(string user, string mission, long count) =>
        PostAsync(("mode", "Action"), ("AppSecret", App), ("MissionSecret", mission), ("Count", count.ToString()), ("UserId", user), ("AppOS", "Android"));

    /// <summary>Signs up in a new browser; the user id and token come from the page's "userdata" message.</summary>
    public async Task<(Browser Browser, string UserId, string Token)> SignUpAsync(string name, string password = "correct horse")
    {
        // The browser comes back signed in, as the sign-up left its cookie there. The checks below
        // make a failed sign-up stop the test here and not at some later step.
        var browser = NewBrowser();
        var page = await browser.PostAsync("signup.php", ("AppSecret", App), ("Name", name), ("Password", password), ("Password2", password));
        Assert.Equal(HttpStatusCode.OK, page.Status);
        var args = page.Message("userdata");
        return (browser, args["userid"], args["token"]);
    }

    public async ValueTask DisposeAsync()
    {
        // The server is stopped first, so that its database is no longer in use when the folder
        // goes.
        await Test.DisposeAsync();
        if (ownsFolder) await TestServer.DeleteFolderAsync(Test.Folder);
    }
}

/// <summary>
/// A browser on the portal: keeps its cookies, and follows a form's 303 to the page of its result
/// (and no other redirect), noting where it went. It asks for English pages unless told otherwise.
/// </summary>
public sealed class Browser : IDisposable
{
    /// <summary>
    /// Automatic redirects are off so that PostAsync sees the 303 itself and can record its
    /// address. Any other redirect reaches the test as the page's status.
    /// </summary>
    private readonly HttpClient http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });

    public Browser(string baseAddress, string language = "en")
    {
        http.BaseAddress = new Uri(baseAddress);
        // Passing null sends no Accept-Language header at all, which leaves the choice of language
        // to the server.
        if (language != null) http.DefaultRequestHeaders.Add("Accept-Language", language);
    }

    public async Task<Page> GetAsync(string path) => await Page.From(await http.GetAsync(path));

    public async Task<Page> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var response = await http.PostAsync(path, content);
        // A form that answers with anything but a 303 is returned as it stands, with Via null,
        // which is how tests tell the two cases apart.
        if (response.StatusCode != HttpStatusCode.SeeOther) return await Page.From(response);
        string location = response.Headers.Location!.OriginalString;
        response.Dispose();
        // Follows one step only: a further redirect would show as the status of the returned page.
        // The status and text are those of the result page, so a refused form still gives 409 or
        // 401 here, after its 303.
        return await GetAsync(location) with { Via = location };
    }

    /// <summary>The form of the item's exchange button, as the exchange page writes it (its request key with it).</summary>
    public async Task<(string Name, string Value)[]> ExchangeFormAsync(string app, string itemId)
    {
        // Picks out the form whose hidden fields hold the wanted item and returns its name and
        // value pairs, ready for PostAsync. The patterns depend on the markup: a form must stand
        // on one line, and value must follow name after a single space. For example, name="ItemId"
        // value="1" becomes ("ItemId", "1").
        var page = await GetAsync("exchange.php?AppSecret=" + app);
        var form = Regex.Matches(page.Html, "<form[^>]*>(.*?)</form>").Select(m => Regex.Matches(m.Groups[1].Value, "name=\"([^\"]*)\" value=\"([^\"]*)\"")
                .Select(f => (WebUtility.HtmlDecode(f.Groups[1].Value), WebUtility.HtmlDecode(f.Groups[2].Value))).ToArray())
            .FirstOrDefault(f => f.Contains(("ItemId", itemId)));
        // An item the page offers no button for ends the test here, with the whole page in the
        // message.
        Assert.True(form != null, $"no exchange button for item {itemId}: {page.Html}");
        return form;
    }

    /// <summary>Exchanges an item with a form of its own, as a tap on the page's button does.</summary>
    public Task<Page> ExchangeAsync(string app, string itemId) =>
        PostAsync("exchange.php", ("AppSecret", app), ("ItemId", itemId), ("Request", Guid.NewGuid().ToString("N")));

    public void Dispose() => http.Dispose();
}

/// <summary>A page; <see cref="Via"/> is the address a form's 303 sent the browser to, null when the form answered itself.</summary>
public sealed record Page(HttpStatusCode Status, string ContentType, string Html, string CacheControl = null, string Via = null)
{
    /// <summary>
    /// Takes over the response and disposes it once the body is read. A missing content type
    /// becomes an empty string, while a missing Cache-Control stays null.
    /// </summary>
    public static async Task<Page> From(HttpResponseMessage response)
    {
        using (response)
            return new Page(response.StatusCode, response.Content.Headers.ContentType?.ToString() ?? "", await response.Content.ReadAsStringAsync(),
                response.Headers.CacheControl?.ToString());
    }

    /// <summary>The hrefs of the page's links, decoded.</summary>
    public IReadOnlyList<string> Links => Regex.Matches(Html, "href=\"([^\"]*)\"").Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();

    /// <summary>The arguments of the page's one link to the game's message <paramref name="path"/>.</summary>
    public Dictionary<string, string> Message(string path)
    {
        // Exactly one link may carry the message, so a page that offers it twice fails as surely
        // as one that lacks it. The comparison is by exact case, unlike the host check below.
        string link = Assert.Single(Links, l => l.StartsWith($"quindle://{path}", StringComparison.Ordinal));
        var uri = new Uri(link);
        // Uri turns a host name into lower case, so "changeItem" comes back as "changeitem". Since
        // the link was matched by prefix only, this also rules out a longer name that merely
        // starts the same way.
        Assert.Equal(path, uri.Host, ignoreCase: true);
        // Splitting at the first equals sign only keeps further ones inside the value.
        // "?ID=5&Kind=NoAds" gives ID = 5 and Kind = NoAds. A repeated name makes ToDictionary
        // throw, so it fails the test.
        return uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => Uri.UnescapeDataString(p[0]), p => Uri.UnescapeDataString(p[1]));
    }
}

public class RewardAccountTests
{
    /// <summary>
    /// Follows one account through four browsers. The token from the sign-up stays in use until the
    /// browser that signed in with it signs out, so the steps depend on their order.
    /// </summary>
    [Fact]
    public async Task SignUpThenSignInWithThePasswordOrTheTokenAndSignOut()
    {
        await using var s = await RewardServer.StartAsync();
        var (first, userId, token) = await s.SignUpAsync("mika");
        Assert.Matches("^[A-Za-z0-9]{20}$", userId);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        var (_, otherId, otherToken) = await s.SignUpAsync("rin");
        Assert.NotEqual(userId, otherId);
        Assert.NotEqual(token, otherToken);

        // Only a salted slow hash is kept, and nothing secret reaches the log.
        var account = await s.Store.FindRewardAccountAsync("mika");
        Assert.StartsWith("pbkdf2-sha256$", account!.Value.PasswordHash);
        Assert.DoesNotContain("correct horse", account.Value.PasswordHash);
        Assert.DoesNotContain(s.Test.Log, line => line.Contains("correct horse") || line.Contains(token));

        // The cookie of the sign-up opens the menu pages.
        var missions = await first.GetAsync("mission.php?AppSecret=" + RewardServer.App);
        Assert.Equal(HttpStatusCode.OK, missions.Status);
        Assert.Contains("Play a game", missions.Html);

        // No cookie has been set in this browser, so the menu page must answer 401 until the form
        // below signs it in.
        using var second = s.NewBrowser();
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.GetAsync("mission.php?AppSecret=" + RewardServer.App)).Status);
        // The name is typed in capitals on purpose: sign-in has to find "mika" whatever the case.
        var again = await second.PostAsync("signin.php", ("AppSecret", RewardServer.App), ("Name", "MIKA"), ("Password", "correct horse"));
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(userId, again.Message("userdata")["userid"]);
        // Each sign-in hands out a token of its own. The earlier one is not cancelled by it, as
        // the next step signs in with that very token.
        Assert.NotEqual(token, again.Message("userdata")["token"]);

        // The game's sign-in address with its stored token signs a fresh web view in.
        using var game = s.NewBrowser();
        var connect = await game.GetAsync($"signin_connect.php?AppSecret={RewardServer.App}&AdId=&AppBundle=com.velmora.quindle&RewardVideo=False&Token={Uri.EscapeDataString(token)}&AppOS=Android");
        Assert.Equal(userId, connect.Message("userdata")["userid"]);
        // This request carries no token, so it works only because the connect page left a cookie
        // behind.
        Assert.Equal(HttpStatusCode.OK, (await game.GetAsync("exchange.php?AppSecret=" + RewardServer.App)).Status);

        var signedOut = await game.PostAsync("signout.php", ("AppSecret", RewardServer.App));
        Assert.Contains("quindle://logout", signedOut.Links);
        Assert.Equal(HttpStatusCode.Unauthorized, (await game.GetAsync("mission.php?AppSecret=" + RewardServer.App)).Status);
        // The signed-out token no longer signs in: the page offers the "caution" message instead.
        using var later = s.NewBrowser();
        // A new browser has no cookie that could hide the outcome, so the reply depends on the
        // cancelled token alone.
        var stale = await later.GetAsync($"signin_connect.php?AppSecret={RewardServer.App}&Token={Uri.EscapeDataString(token)}");
        Assert.Contains("quindle://caution", stale.Links);
        Assert.DoesNotContain(stale.Links, l => l.StartsWith("quindle://userdata"));
        Assert.Contains("signin.php", stale.Html);
    }

    /// <summary>
    /// An unknown name must get the same status and the same words as a wrong password, so that the
    /// page does not tell which names exist. The empty password goes the same way and is not
    /// reported as a malformed form.
    /// </summary>
    [Theory]
    [InlineData("mika", "wrong password", HttpStatusCode.Unauthorized)]
    [InlineData("nobody", "correct horse", HttpStatusCode.Unauthorized)]
    [InlineData("mika", "", HttpStatusCode.Unauthorized)]
    public async Task ABadSignInGivesNoMessageToTheGame(string name, string password, HttpStatusCode status)
    {
        await using var s = await RewardServer.StartAsync();
        await s.SignUpAsync("mika");
        using var b = s.NewBrowser();
        var page = await b.PostAsync("signin.php", ("AppSecret", RewardServer.App), ("Name", name), ("Password", password));
        Assert.Equal(status, page.Status);
        Assert.DoesNotContain(page.Links, l => l.StartsWith("quindle://"));
        Assert.Contains("not right", page.Html);
    }

    /// <summary>
    /// Each row breaks one rule: password too short, name too short, characters not allowed in a
    /// name, passwords that differ, and a name in use. "Taken" collides with the existing "taken",
    /// so names are unique regardless of case.
    /// </summary>
    [Theory]
    [InlineData("mika", "short", "short", HttpStatusCode.BadRequest)]
    [InlineData("a", "long enough", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("<b>x</b>", "long enough", "long enough", HttpStatusCode.BadRequest)]
    [InlineData("mika", "long enough", "different", HttpStatusCode.BadRequest)]
    [InlineData("Taken", "long enough", "long enough", HttpStatusCode.Conflict)]
    public async Task ABadSignUpIsRefusedWithItsReason(string name, string password, string again, HttpStatusCode status)
    {
        await using var s = await RewardServer.StartAsync();
        await s.SignUpAsync("taken");
        using var b = s.NewBrowser();
        var page = await b.PostAsync("signup.php", ("AppSecret", RewardServer.App), ("Name", name), ("Password", password), ("Password2", again));
        Assert.Equal(status, page.Status);
        Assert.DoesNotContain(page.Links, l => l.StartsWith("quindle://"));
        // The refusal may show the typed name again, but not as live markup.
        Assert.DoesNotContain("<b>x</b>", page.Html);
    }

    [Fact]
    public async Task FiveFailuresOnANameLockItFromThatAddressAndTwentyOnAnyNamesLockTheAddress()
    {
        await using var s = await RewardServer.StartAsync();
        await s.SignUpAsync("mika");
        await s.SignUpAsync("rin");
        using var b = s.NewBrowser();
        Task<Page> SignIn(string name, string password) => b.PostAsync("signin.php", ("AppSecret", RewardServer.App), ("Name", name), ("Password", password));

        // The fifth failure still answers 401. The lock shows from the sixth try on, where even
        // the right password gets 429.
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("mika", "guess " + i)).Status);
        // Now even the right password waits, from this address.
        var locked = await SignIn("mika", "correct horse");
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
        Assert.DoesNotContain(locked.Links, l => l.StartsWith("quindle://"));
        // Five failures are enough to lock the name but not the address, so another name still
        // gets in from here.
        Assert.Equal(HttpStatusCode.OK, (await SignIn("rin", "correct horse")).Status);

        // One second past five minutes, so the result does not hang on whether the lock's last
        // instant still counts.
        s.Clock.Now += TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.OK, (await SignIn("mika", "correct horse")).Status);

        // Guessing across many names from one address locks that address for every name.
        for (int i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("name" + i, "guess")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn("rin", "correct horse")).Status);
    }
}

public class RewardMissionTests
{
    /// <summary>
    /// Walks one user through a day and over its end. The expected totals build on each other: 10
    /// for Play, 10 + 30 = 40 with Score, and 40 + 10 = 50 when Play is done again on the next day.
    /// </summary>
    [Fact]
    public async Task TheThreeModesCountCompleteAndTurnAtTheServicesMidnight()
    {
        await using var s = await RewardServer.StartAsync();
        var (_, user, _) = await s.SignUpAsync("mika");

        Assert.Equal("0", (await s.CompleteAsync(user, RewardServer.Play)).Body);
        Assert.Equal("0", (await s.YetAsync(user)).Body);

        Assert.Equal("complete", (await s.ActionAsync(user, RewardServer.Play, 1)).Body);
        Assert.Equal("true", (await s.CompleteAsync(user, RewardServer.Play)).Body);
        Assert.Equal("10", (await s.YetAsync(user)).Body);
        // A late action of a complete mission pays nothing more.
        Assert.Equal("complete", (await s.ActionAsync(user, RewardServer.Play, 1)).Body);
        Assert.Equal("10", (await s.YetAsync(user)).Body);

        // The score mission keeps the day's best, not the sum.
        Assert.Equal("120", (await s.ActionAsync(user, RewardServer.Score, 120)).Body);
        // A sum would answer "200" here, and keeping the latest value would answer "80".
        Assert.Equal("120", (await s.ActionAsync(user, RewardServer.Score, 80)).Body);
        Assert.Equal("120", (await s.CompleteAsync(user, RewardServer.Score)).Body);
        var reply = await s.ActionAsync(user, RewardServer.Score, 300);
        Assert.Equal("complete", reply.Body);
        Assert.Equal("text/plain; charset=utf-8", reply.ContentType);
        Assert.Equal("40", (await s.YetAsync(user)).Body);

        // 15:00 UTC is midnight in Tokyo: a new day, every mission open again, the points kept.
        s.Clock.Now = s.Clock.Now.AddSeconds(10);
        Assert.Equal("0", (await s.CompleteAsync(user, RewardServer.Play)).Body);
        Assert.Equal("0", (await s.CompleteAsync(user, RewardServer.Score)).Body);
        Assert.Equal("40", (await s.YetAsync(user)).Body);
        Assert.Equal("complete", (await s.ActionAsync(user, RewardServer.Play, 1)).Body);
        Assert.Equal("50", (await s.YetAsync(user)).Body);
    }

    /// <summary>
    /// Runs on the shipped content to check that it knows the mission secrets the tests use. Each
    /// mission must exist and start at "0", and Play must be complete after one action.
    /// </summary>
    [Fact]
    public async Task TheSeededMissionsAreTheGamesOwn()
    {
        await using var s = await RewardServer.StartAsync(fixture: false);
        var (_, user, _) = await s.SignUpAsync("mika");
        foreach (var mission in new[] { RewardServer.Play, RewardServer.Video, RewardServer.Score })
            Assert.Equal("0", (await s.CompleteAsync(user, mission)).Body);
        Assert.Equal("complete", (await s.ActionAsync(user, RewardServer.Play, 1)).Body);
    }

    /// <summary>
    /// Each case spoils one field of a request that would otherwise work. The "unknown mode" case
    /// is just "complete" in lower case, so modes are matched by exact case.
    /// </summary>
    [Fact]
    public async Task BadRequestsTakeTheGamesFailurePath()
    {
        await using var s = await RewardServer.StartAsync();
        var (_, user, _) = await s.SignUpAsync("mika");
        const string app = RewardServer.App;
        var cases = new (string Why, (string, string)[] Fields)[]
        {
            ("no mode", [("AppSecret", app), ("UserId", user)]),
            ("unknown mode", [("mode", "complete"), ("AppSecret", app), ("MissionSecret", RewardServer.Play), ("UserId", user)]),
            ("unknown app", [("mode", "Yet"), ("AppSecret", "Aa1Aa1Aa1Aa1Aa1A"), ("UserId", user)]),
            ("no user", [("mode", "Yet"), ("AppSecret", app), ("UserId", ""), ("AppOS", "Android")]),
            ("unknown user", [("mode", "Complete"), ("AppSecret", app), ("MissionSecret", RewardServer.Play), ("UserId", "Aa1Aa1Aa1Aa1Aa1Aa1Aa")]),
            ("unknown mission", [("mode", "Complete"), ("AppSecret", app), ("MissionSecret", "Xx1Xx1Xx1Xx1Xx1Xx1Xx1Xx1Xx1Xx1Xx"), ("UserId", user)]),
            ("another app's mission", [("mode", "Action"), ("AppSecret", app), ("MissionSecret", RewardServer.OtherMission), ("Count", "1"), ("UserId", user)]),
            ("count not a number", [("mode", "Action"), ("AppSecret", app), ("MissionSecret", RewardServer.Play), ("Count", "one"), ("UserId", user)]),
            ("negative count", [("mode", "Action"), ("AppSecret", app), ("MissionSecret", RewardServer.Play), ("Count", "-5"), ("UserId", user)]),
            ("no count", [("mode", "Action"), ("AppSecret", app), ("MissionSecret", RewardServer.Play), ("UserId", user)]),
        };
        foreach (var (why, fields) in cases)
        {
            // Either 400 or 404 will do, but the body must begin with "Error: ". The case's name
            // goes into the message, since one loop runs them all.
            var reply = await s.PostAsync(fields);
            Assert.True((int)reply.Status is 400 or 404, $"{why}: {reply.Status}");
            Assert.True(reply.Body.StartsWith("Error: "), $"{why}: {reply.Body}");
        }
        // None of the refused actions may have counted, the one with -5 included.
        Assert.Equal("0", (await s.CompleteAsync(user, RewardServer.Play)).Body);
        // A bad request is an ordinary answer, so it must leave no failure in the server's log.
        Assert.DoesNotContain(s.Test.Log, line => line.Contains("failed"));
    }

    [Fact]
    public async Task ParallelActionsLoseNoCountAndPayAMissionOnce()
    {
        await using var s = await RewardServer.StartAsync();
        var (_, user, _) = await s.SignUpAsync("mika");

        // Each reply tells the count right after its own action. If two actions read the same old
        // value, one number would appear twice and another would be missing, so the replies must
        // be exactly 1 to 50.
        var taps = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => s.ActionAsync(user, RewardServer.Taps, 1)));
        Assert.All(taps, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        // Replies arrive in no fixed order and are sorted as numbers, because text order would put
        // "10" before "2".
        Assert.Equal(Enumerable.Range(1, 50).Select(n => n.ToString()), taps.Select(r => r.Body).Order(Comparer<string>.Create((a, b) => int.Parse(a) - int.Parse(b))));
        Assert.Equal("50", (await s.CompleteAsync(user, RewardServer.Taps)).Body);

        // The target is 1, so all fifty actions find the mission complete, yet only one of them
        // may pay its 20 points.
        var videos = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => s.ActionAsync(user, RewardServer.Video, 1)));
        Assert.All(videos, r => Assert.Equal("complete", r.Body));
        Assert.Equal("20", (await s.YetAsync(user)).Body);
    }

    /// <summary>
    /// Two servers share one database file, so a lock held inside one process is not enough here:
    /// the count has to be kept exact by the database itself.
    /// </summary>
    [Fact]
    public async Task TwoServersOnOneFileCountParallelActionsOfOneUserExactly()
    {
        await using var s = await RewardServer.StartAsync();
        var (_, user, _) = await s.SignUpAsync("mika");
        // Declared after the first server and therefore disposed before it, while the shared
        // folder still exists.
        await using var second = await TestServer.StartAsync(o => { o.ContentFolder = Path.Combine(s.Test.Folder, "content"); o.Clock = s.Clock; }, s.Test.Folder);

        async Task<string> Act(HttpClient http, string mission)
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["mode"] = "Action", ["AppSecret"] = RewardServer.App, ["MissionSecret"] = mission, ["Count"] = "1", ["UserId"] = user, ["AppOS"] = "Android",
            });
            using var reply = await http.PostAsync("/zelvo/" + RewardServer.DataPath, form);
            return await reply.Content.ReadAsStringAsync();
        }
        // Of the numbers 0 to 59, the 20 multiples of 3 go to Video and the other 40 to Taps. Odd
        // and even split them so that each server gets 10 Video and 20 Taps actions.
        var replies = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Act(i % 2 == 0 ? s.Test.Http : second.Http, i % 3 == 0 ? RewardServer.Video : RewardServer.Taps)));

        // An error reply would break the parsing here or the count of "complete" below, so Act
        // needs no status check of its own.
        Assert.Equal(Enumerable.Range(1, 40).Select(n => n.ToString()), replies.Where(r => r != "complete").OrderBy(int.Parse));
        Assert.Equal(20, replies.Count(r => r == "complete"));
        Assert.Equal("40", (await s.CompleteAsync(user, RewardServer.Taps)).Body);
        var ledger = await s.Store.ListLedgerAsync(user);
        // Twenty completing actions leave a single "earn" row of 20 points. Its balance is 0
        // because earned points do not enter the balance until they are collected.
        Assert.Equal([("earn", 20L, 0L)], ledger.Select(r => (r.Kind, r.Points, r.BalanceAfter)));
    }

    /// <summary>
    /// Provokes a failure inside a write by storing the same token hash twice, then checks that the
    /// store still accepts the next write. The time limit turns a write that hangs into a failed
    /// test.
    /// </summary>
    [Fact]
    public async Task AWriteThatFailsLetsTheNextOneIn()
    {
        await using var s = await RewardServer.StartAsync();
        var (_, user, _) = await s.SignUpAsync("mika");
        await s.Store.AddTokenAsync("same-hash", user, "2026-12-23T00:00:00Z");

        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => s.Store.AddTokenAsync("same-hash", user, "2026-12-23T00:00:00Z"));
        // Had the failed write kept its turn, this one would wait for ever.
        await s.Store.AddTokenAsync("other-hash", user, "2026-12-23T00:00:00Z").WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(user, await s.Store.UserOfTokenAsync("other-hash", "2026-01-01T00:00:00Z"));
    }
}

public class RewardPointTests
{
    /// <summary>
    /// Goes through the whole life of 30 points: earned, refused while uncollected, collected,
    /// spent, and shown on the result page.
    /// </summary>
    [Fact]
    public async Task PointsAreCollectedThenExchangedAndTheExchangeIsRecordedBeforeItsMessage()
    {
        await using var s = await RewardServer.StartAsync();
        var (b, user, _) = await s.SignUpAsync("mika");
        const string q = "?AppSecret=" + RewardServer.App;
        await s.ActionAsync(user, RewardServer.Play, 1);
        await s.ActionAsync(user, RewardServer.Video, 1);

        // Not collected yet: the balance buys nothing.
        var refused = await b.ExchangeAsync(RewardServer.App, "1");
        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.DoesNotContain(refused.Links, l => l.StartsWith("quindle://"));

        var missions = await b.GetAsync("mission.php" + q);
        Assert.Contains("Not yet collected: 30 points", missions.Html);
        Assert.Contains("quindle://videoPlay", missions.Links);
        var collected = await b.PostAsync("collect.php", ("AppSecret", RewardServer.App));
        Assert.Contains("Collected 30 points", collected.Html);
        Assert.Contains("Balance: 30 points", collected.Html);
        // Collecting moves the points rather than copying them, so nothing is left waiting.
        Assert.Equal("0", (await s.YetAsync(user)).Body);

        var exchanged = await b.ExchangeAsync(RewardServer.App, "1");
        Assert.Equal(HttpStatusCode.OK, exchanged.Status);
        var message = exchanged.Message("changeItem");
        Assert.Equal("NoAds", message["Kind"]);
        Assert.Equal("7", message["Nums"]);
        // The link's ID must already name a stored row by the time the page is read. The row keeps
        // the cost and the balance left, 30 - 30 = 0.
        var row = await s.Store.GetExchangeAsync(long.Parse(message["ID"]));
        Assert.Equal((user, 1, 30L, 0L), (row!.UserId, row.ItemId, row.Cost, row.BalanceAfter));

        // Spent: a second exchange and the item that costs more are both refused.
        Assert.Equal(HttpStatusCode.Conflict, (await b.ExchangeAsync(RewardServer.App, "1")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await b.ExchangeAsync(RewardServer.App, "2")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await b.ExchangeAsync(RewardServer.App, "99")).Status);

        var result = await b.GetAsync($"user_app_complete.php{q}&ID={message["ID"]}");
        Assert.Equal(HttpStatusCode.OK, result.Status);
        Assert.Contains("No ads for 7 days", result.Html);
        // Another user cannot read it.
        var (other, _, _) = await s.SignUpAsync("rin");
        // Another user's exchange is answered as if it did not exist, not as forbidden.
        Assert.Equal(HttpStatusCode.NotFound, (await other.GetAsync($"user_app_complete.php{q}&ID={message["ID"]}")).Status);
    }

    [Fact]
    public async Task ParallelExchangesSpendTheBalanceOnce()
    {
        await using var s = await RewardServer.StartAsync();
        var (b, user, _) = await s.SignUpAsync("mika");
        await s.ActionAsync(user, RewardServer.Play, 1);
        await s.ActionAsync(user, RewardServer.Video, 1);
        await b.PostAsync("collect.php", ("AppSecret", RewardServer.App));

        // ExchangeAsync gives each request a key of its own, so these are ten separate purchases
        // and not one form sent again. Only the balance can stop nine of them.
        var pages = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => b.ExchangeAsync(RewardServer.App, "1")));
        Assert.Single(pages, p => p.Status == HttpStatusCode.OK);
        Assert.Equal(9, pages.Count(p => p.Status == HttpStatusCode.Conflict));
        Assert.Equal(0, (await s.Store.GetRewardUserAsync(user))!.Balance);
    }

    [Fact]
    public async Task AWatchedVideoDoublesACollectionOnceADay()
    {
        await using var s = await RewardServer.StartAsync();
        var (b, user, _) = await s.SignUpAsync("mika");
        const string q = "?AppSecret=" + RewardServer.App;
        await s.ActionAsync(user, RewardServer.Video, 1);

        // An unfinished video collects nothing at all: the balance stays 0 and the 20 points go on
        // waiting.
        Assert.Contains("Balance: 0 points", (await b.GetAsync($"mission_get.php{q}&VideoResult=False")).Html);
        Assert.Equal("20", (await s.YetAsync(user)).Body);
        // A watched video pays the waiting points twice, 2 x 20 = 40.
        Assert.Contains("Balance: 40 points", (await b.GetAsync($"mission_get.php{q}&VideoResult=True")).Html);

        await s.ActionAsync(user, RewardServer.Play, 1);
        // On the same day a second video result collects nothing, not even the plain amount. The
        // 10 points from Play stay waiting for an ordinary collection, and the page no longer
        // offers the video.
        var second = await b.GetAsync($"mission_get.php{q}&VideoResult=True");
        Assert.Contains("Balance: 40 points", second.Html);
        Assert.DoesNotContain("quindle://videoPlay", second.Links);
        Assert.Equal("10", (await s.YetAsync(user)).Body);
    }

    [Fact]
    public async Task PortalPagesRefuseAnUnknownAppAndLinkOtherAppsByStoreId()
    {
        await using var s = await RewardServer.StartAsync();
        using var b = s.NewBrowser();
        // An unknown secret, a missing one and one with a quote in it must all end as an HTML page
        // with 404, and not as a server error.
        foreach (var path in new[] { "signin_connect.php?AppSecret=Aa1Aa1Aa1Aa1Aa1A", "signin_connect.php", "mission.php?AppSecret=x'--" })
        {
            var page = await b.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, page.Status);
            Assert.Equal("text/html; charset=utf-8", page.ContentType);
        }
        var apps = await b.GetAsync("apps.php?AppSecret=" + RewardServer.App);
        Assert.Contains("appid://com.velmora.pebblepath", apps.Links);
        // An empty token is the normal case for a player who has not signed in yet, so the page
        // shows the password form with 200.
        var signIn = await b.GetAsync($"signin_connect.php?AppSecret={RewardServer.App}&AdId=&AppBundle=x&RewardVideo=False&Token=&AppOS=Android");
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Contains("type=\"password\"", signIn.Html);
    }
}

public class RewardSeedTests
{
    /// <summary>
    /// Builds an older database by hand, then starts the server on it twice. The first start has to
    /// add the reward tables and apps, and the second must not add them again.
    /// </summary>
    [SqliteFact]
    public async Task ADatabaseFromBeforeTheRewardServiceGetsItsAppsOnce()
    {
        // The first two schema steps, seeded as the server left them then.
        string folder = TestServer.NewFolder();
        // The file name has to be the one the server opens, or it would create a new database and
        // the test would prove nothing.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "quindle-server.db")}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Rows 1 and 2 in schema_version mark the first two steps as done, so the server
            // applies only the later ones. The settings say that the earlier content is seeded,
            // with no entry for the rewards.
            command.CommandText = SqlDialect.Sqlite.Render(Migrations.Steps[0].Sql) + SqlDialect.Sqlite.Render(Migrations.Steps[1].Sql) + """
                CREATE TABLE schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at TEXT NOT NULL);
                INSERT INTO schema_version VALUES (1, '2026-01-01T00:00:00Z'), (2, '2026-02-01T00:00:00Z');
                INSERT INTO settings VALUES ('maintenance', 'false'), ('seeded', '2026-01-01T00:00:00Z'), ('promo_seeded', '2026-02-01T00:00:00Z');
                """;
            command.ExecuteNonQuery();
        }
        // Disposing a pooled connection keeps the file open in the pool. Clearing the pools lets
        // go of it before the server takes over.
        SqliteConnection.ClearAllPools();

        for (int start = 0; start < 2; start++)
        {
            await using var s = await TestServer.StartAsync(folder: folder);
            var app = await ((IRewardStore)s.Server.Store).GetRewardAppAsync(RewardServer.App);
            // Comparing the whole list checks the order as well, and a second seeding would show
            // up as doubled entries.
            Assert.Equal([RewardServer.Play, RewardServer.Video, RewardServer.Score], app!.Missions.Select(m => m.Secret));
            Assert.Equal([7, 30, 0], app.Items.Select(i => i.Nums));
            await s.Server.StopAsync();
        }
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Each value must be refused before the server runs, with the setting named in the message.
    /// The address limit of 4 is a well-formed positive number and is still refused, so the check
    /// goes beyond the number's form.
    /// </summary>
    [Theory]
    [InlineData("RewardTimeZone", "Mars/Olympus", "RewardTimeZone")]
    [InlineData("RewardBasePath", "/../x/", "RewardBasePath")]
    [InlineData("RewardBasePath", "/", "RewardBasePath")]
    [InlineData("RewardMessageScheme", "https", "RewardMessageScheme")]
    [InlineData("RewardMessageScheme", "9x", "RewardMessageScheme")]
    [InlineData("SignInFailuresPerName", "0", "SignInFailuresPerName")]
    [InlineData("SignInFailuresPerName", "many", "SignInFailuresPerName")]
    [InlineData("SignInFailuresPerAddress", "4", "SignInFailuresPerAddress")]
    public async Task RewardSettingsThatCannotWorkStopTheStart(string setting, string value, string message)
    {
        string folder = TestServer.NewFolder();
        // The lambda covers both reading the settings and starting, since either may refuse the
        // value. ThrowsAsync wants exactly ArgumentException, so a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        var e = await Assert.ThrowsAsync<ArgumentException>(async () =>
        {
            // Read as the command line reads them, so that a number that does not read is refused too.
            var options = ServerOptions.FromConfiguration([new(setting, value)], "http://127.0.0.1:0");
            (options.DataFolder, options.Urls) = (folder, "http://127.0.0.1:0");
            await AppServer.StartAsync(options);
        });
        Assert.Contains(message, e.Message);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Each row breaks the file in one way: a secret of the wrong length, a rule that is not known,
    /// a cost of 0, and an app with its other fields missing. The second value is the part of the
    /// message that leads to the mistake.
    /// </summary>
    [Theory]
    [InlineData("[ { \"Secret\": \"short\", \"Name\": \"A\", \"Missions\": [], \"Items\": [], \"Links\": [] } ]", "16 letters")]
    [InlineData("[ { \"Secret\": \"Qd9Ut8Fu0Zx0Yb4D\", \"Name\": \"A\", \"Missions\": [ { \"Secret\": \"Hx3Tb8Qw1Zr6Lm4Vn9Kc2Pd7Fs5Gj0Ya\", \"Position\": 0, \"Rule\": \"max\", \"Title\": \"T\", \"Target\": 1, \"Points\": 1 } ], \"Items\": [], \"Links\": [] } ]", "Rule")]
    [InlineData("[ { \"Secret\": \"Qd9Ut8Fu0Zx0Yb4D\", \"Name\": \"A\", \"Missions\": [], \"Items\": [ { \"Id\": 1, \"Kind\": \"NoAds\", \"Nums\": 7, \"Cost\": 0, \"Title\": \"T\" } ], \"Links\": [] } ]", "Cost")]
    [InlineData("[ { \"Secret\": \"Qd9Ut8Fu0Zx0Yb4D\" } ]", "line 1")]
    public async Task ARewardsFileThatDoesNotReadStopsTheStartNamingIt(string text, string message)
    {
        string folder = TestServer.NewFolder();
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(content);
        // The other content files are copied unchanged, so only rewards.json can be what stops the
        // start.
        foreach (var seed in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*.json"))
            File.Copy(seed, Path.Combine(content, Path.GetFileName(seed)));
        File.WriteAllText(Path.Combine(content, "rewards.json"), text);
        var e = await Assert.ThrowsAsync<InvalidDataException>(() =>
            AppServer.StartAsync(new ServerOptions { DataFolder = folder, ContentFolder = content }));
        Assert.Contains("rewards.json", e.Message);
        Assert.Contains(message, e.Message);
        Directory.Delete(folder, true);
    }
}

/// <summary>
/// The portal's forms answer with a 303 to the page of their result, so that a reload or going
/// back never sends one again; an exchange form sent again anyway spends nothing; and an exchange
/// the game has not taken is offered until it has.
/// </summary>
public class PortalFormTests
{
    private const string Q = "?AppSecret=" + RewardServer.App;

    /// <summary>A user with 30 points collected, enough for item 1 once.</summary>
    private static async Task<(Browser Browser, string UserId)> BuyerAsync(RewardServer s, string name = "mika")
    {
        // Earns 10 + 20 points and collects them. The check makes sure that later refusals in a
        // test do not come from a buyer who never had the points.
        var (b, user, _) = await s.SignUpAsync(name);
        await s.ActionAsync(user, RewardServer.Play, 1);
        await s.ActionAsync(user, RewardServer.Video, 1);
        Assert.Contains("Collected 30 points", (await b.PostAsync("collect.php", ("AppSecret", RewardServer.App))).Html);
        return (b, user);
    }

    [Fact]
    public async Task EveryFormAnswersWithASeeOtherToThePageOfItsResult()
    {
        await using var s = await RewardServer.StartAsync();
        var (b, user) = await BuyerAsync(s);
        using var stranger = s.NewBrowser();
        // The rows run in order and lean on each other: the second meets the name the first one
        // registered, and item 1 is bought last because it uses up the 30 points. The collect row
        // finds nothing because BuyerAsync has already collected.
        var cases = new (Browser Browser, string Form, (string, string)[] Fields, string Page, HttpStatusCode Status, string Shows)[]
        {
            (stranger, "signup.php", [("Name", "rin"), ("Password", "long enough"), ("Password2", "long enough")], "signin_connect.php", HttpStatusCode.OK, "Signed in as rin"),
            (stranger, "signup.php", [("Name", "rin"), ("Password", "long enough"), ("Password2", "long enough")], "signin_connect.php", HttpStatusCode.Conflict, "name is taken"),
            (stranger, "signup.php", [("Name", "x"), ("Password", "long enough")], "signin_connect.php", HttpStatusCode.BadRequest, "A name is 3 to 24"),
            (stranger, "signin.php", [("Name", "mika"), ("Password", "wrong")], "signin_connect.php", HttpStatusCode.Unauthorized, "not right"),
            (stranger, "signin.php", [("Name", "mika"), ("Password", "correct horse")], "signin_connect.php", HttpStatusCode.OK, "Signed in as mika"),
            (b, "collect.php", [], "mission.php", HttpStatusCode.OK, "There were no points to collect"),
            (b, "exchange.php", [("ItemId", "2"), ("Request", "form-of-item-2-000")], "exchange.php", HttpStatusCode.Conflict, "Not enough points"),
            (b, "exchange.php", [("ItemId", "99"), ("Request", "form-of-item-99-00")], "exchange.php", HttpStatusCode.NotFound, "no such item"),
            (b, "exchange.php", [("ItemId", "1")], "exchange.php", HttpStatusCode.BadRequest, "Choose an item"),
            (b, "exchange.php", [("ItemId", "1"), ("Request", "form-of-item-1-000")], "exchange_result.php", HttpStatusCode.OK, "Exchanged"),
        };
        foreach (var (browser, form, fields, page, status, shows) in cases)
        {
            var result = await browser.PostAsync(form, [("AppSecret", RewardServer.App), .. fields]);
            string what = $"{form} {string.Join("&", fields.Select(f => f.Item1 + "=" + f.Item2))}";
            // Via is null when a form answers by itself, and the comparison with true turns that
            // into a failure with a readable message.
            Assert.True(result.Via?.StartsWith("/zelvo/" + page + Q, StringComparison.Ordinal) == true, $"{what}: answered {result.Status} at {result.Via}");
            Assert.True(status == result.Status && result.Html.Contains(shows), $"{what}: {result.Status} {result.Html}");
            Assert.Equal("no-store", result.CacheControl);
        }
        // The collected amount on the missions page is read from the user's own ledger, never taken from the address.
        var ledger = await s.Store.ListLedgerAsync(user);
        // Single also proves that the empty collection among the cases wrote no row, since a
        // second "collect" row would make it throw.
        long collect = ledger.Single(r => r.Kind == "collect").Id;
        Assert.Contains("Collected 30 points", (await b.GetAsync($"mission.php{Q}&Collected={collect}")).Html);
        var (other, _, _) = await s.SignUpAsync("sora");
        // The same id in another user's address shows nothing, because the row is not in that
        // user's ledger.
        Assert.DoesNotContain("Collected", (await other.GetAsync($"mission.php{Q}&Collected={collect}")).Html);
    }

    [Fact]
    public async Task TheSameExchangeFormSentAgainByAReloadADoubleTapOrARetrySpendsNothing()
    {
        await using var s = await RewardServer.StartAsync();
        var (b, user) = await BuyerAsync(s);
        // Score adds another 30, so the balance is 60. That is enough for two exchanges, so a
        // repeated form would really spend again if its key were not recognised.
        await s.ActionAsync(user, RewardServer.Score, 300);
        Assert.Contains("Collected 30 points", (await b.PostAsync("collect.php", ("AppSecret", RewardServer.App))).Html);
        var form = await b.ExchangeFormAsync(RewardServer.App, "1");

        var first = await b.PostAsync("exchange.php", form);
        var reload = await b.PostAsync("exchange.php", form);
        var taps = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => b.PostAsync("exchange.php", form)));
        // Each repeat must lead to the same result page as the first, so the player sees the
        // exchange made and not an error. The balance stays at 60 - 30 = 30.
        Assert.All(taps.Append(reload), p => Assert.Equal(first.Via, p.Via));
        Assert.Contains("Balance: 30 points", first.Html);
        Assert.Equal(30, (await s.Store.GetRewardUserAsync(user))!.Balance);
        Assert.Single(await s.Store.ListLedgerAsync(user), r => r.Kind == "exchange");

        // A fresh form of the same page is a new exchange; another user's key is theirs alone.
        var second = await b.PostAsync("exchange.php", await b.ExchangeFormAsync(RewardServer.App, "1"));
        Assert.NotEqual(first.Via, second.Via);
        Assert.Equal(0, (await s.Store.GetRewardUserAsync(user))!.Balance);
        var (other, otherId) = await BuyerAsync(s, "rin");
        // This is the first user's form with its key unchanged. It must still buy for the second
        // user, whose balance goes from 30 to 0, so a key counts only together with its user.
        var theirs = await other.PostAsync("exchange.php", form);
        Assert.Equal(HttpStatusCode.OK, theirs.Status);
        Assert.Equal(0, (await s.Store.GetRewardUserAsync(otherId))!.Balance);
    }

    /// <summary>
    /// The exchange stays on offer until user_app_complete.php is opened with its ID by the user
    /// who owns it. That visit is the only sign that the game has taken the item.
    /// </summary>
    [Fact]
    public async Task AnExchangeTheGameHasNotTakenIsOfferedOnItsResultTheItemsAndTheAccountUntilItIs()
    {
        await using var s = await RewardServer.StartAsync();
        var (b, _) = await BuyerAsync(s);
        var exchanged = await b.ExchangeAsync(RewardServer.App, "1");
        string id = exchanged.Message("changeItem")["ID"];

        // Left by a menu button or the close button before its link: every page offers it again.
        foreach (var page in new[] { exchanged.Via!["/zelvo/".Length..], "exchange.php" + Q, "account.php" + Q })
        {
            var shown = await b.GetAsync(page);
            Assert.Equal(id, shown.Message("changeItem")["ID"]);
            Assert.Equal("NoAds", shown.Message("changeItem")["Kind"]);
            Assert.Equal("7", shown.Message("changeItem")["Nums"]);
        }

        // The game comes back to the exchange's result once it has granted it: then it is offered no more.
        Assert.Contains("is yours", (await b.GetAsync($"user_app_complete.php{Q}&ID={id}")).Html);
        // The same three pages as before, which must now drop the link while the result page says
        // that the game has it.
        foreach (var page in new[] { exchanged.Via!["/zelvo/".Length..], "exchange.php" + Q, "account.php" + Q })
            Assert.DoesNotContain((await b.GetAsync(page)).Links, l => l.StartsWith("quindle://changeItem", StringComparison.Ordinal));
        Assert.Contains("The game has received it", (await b.GetAsync(exchanged.Via!["/zelvo/".Length..])).Html);
        // Another user's visit to that result marks nothing of theirs or of this user's.
        var (other, _) = await BuyerAsync(s, "rin");
        var theirs = await other.ExchangeAsync(RewardServer.App, "1");
        Assert.Equal(HttpStatusCode.NotFound, (await other.GetAsync($"user_app_complete.php{Q}&ID={id}")).Status);
        // The second user's own offer must survive the refused visit. The closing "&" keeps an ID
        // such as 5 from matching 50.
        Assert.Single((await other.GetAsync("account.php" + Q)).Links, l => l.StartsWith("quindle://changeItem?ID=" + theirs.Message("changeItem")["ID"] + "&", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PagesThatCarryTheSignInTokenAreNeverStored()
    {
        await using var s = await RewardServer.StartAsync();
        var (b, _, token) = await s.SignUpAsync("mika");
        using var game = s.NewBrowser();
        // One page is reached through the cookie and the other through the token in the address.
        // Both must hand the game the same token and forbid storing the page.
        foreach (var page in new[] { await b.GetAsync("signin_connect.php" + Q), await game.GetAsync($"signin_connect.php{Q}&Token={token}") })
        {
            Assert.Equal(token, page.Message("userdata")["token"]);
            Assert.Equal("no-store", page.CacheControl);
        }
    }
}
