/*
 * Fuzz targets that feed the game damaged outside data and judge how it copes. Each RunAsync draws
 * its choices from a Gen, notes them on the trail, and returns a FuzzCase with that trail and a
 * problem text, null when the checks passed. Most targets build a GameHarness, directly or through
 * RewardRig, prepare its replies or stored entries, advance its clock, and then inspect scene
 * objects and the captured log. Game state is reached through statics such as Velmora.mng,
 * ZelvoSDK.mng and ZelvoData.Prefs, so checks run while the harness is still alive. GameTargets
 * holds the shared platform, reply maker and checks.
 */
using System.Text;
using Quindle.Engine.Testing;
using Quindle.Engine;
using Quindle.Notices;
using Quindle.Points;
using Quindle.Rules;
using Quindle.Shell;
using Quindle.StandIns;
using Quindle.Tests;
using Quindle.Title;

namespace Quindle.Fuzz;

/// <summary>
/// The game's readers of outside input, each driven through the real scene (the test harness
/// with the fake maker's server) with replies made from the real server's, mutated.
/// </summary>
public static class GameTargets
{
    /// <summary>
    /// Builds new target objects on each call. A target class that is not in this list is not
    /// returned, however complete it is.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All() =>
        [new StartupTarget(), new PromoTarget(), new LeaderboardTarget(), new RewardRepliesTarget(), new PortalTarget(), new ExchangeTarget(), new WebViewTarget(), new StoredDataTarget()];

    // The process's own test folder, so a fuzz run and the unit tests side by side keep to their own files.
    private static readonly string DataFolder = Path.Combine(Quindle.Tests.TestPaths.Data, "fuzz");

    /// <summary>
    /// Both clocks stand still at 23 December 2026, 10:00, so date checks give the same answer on
    /// any day. The stored dates elsewhere lean on this: 2026-12-20 has already passed and
    /// 2026-12-30 is still to come.
    /// </summary>
    internal static PlatformInfo Platform() => new()
    {
        SystemLanguage = "English",
        AppVersion = "1.0.0",
        PersistentDataPath = DataFolder,
        TemporaryCachePath = Path.Combine(DataFolder, "cache"),
        LocalNow = () => new DateTime(2026, 12, 23, 10, 0, 0),
        UtcNow = () => new DateTime(2026, 12, 23, 10, 0, 0),
    };

    /// <summary>A reply made from a real one: as it is, mutated, replaced, cut, made huge, or not given at all.</summary>
    internal static FakeHttpReply Reply(Gen g, string real, string what, bool json = true)
    {
        FakeHttpReply r;
        // Three of the twelve cases keep the real body and three mutate it, so a chain of several
        // replies can still get beyond its first step and reach the later readers.
        switch (g.Next(12))
        {
            case 0: case 1: case 2: r = FakeHttpReply.Ok(real); break;
            case 3: case 4: case 5: r = FakeHttpReply.Ok(json ? g.MutateJson(real) : g.Mutate(real)); break;
            case 6: r = FakeHttpReply.Ok(g.RandomText()); break;
            // The cut point is drawn below the length, so the result is shorter than the real
            // body: "120" becomes "", "1" or "12". A body of one character or none has nothing
            // useful to cut and becomes empty.
            case 7: r = FakeHttpReply.Ok(real.Length > 1 ? real[..g.Next(real.Length)] : ""); break;
            // Size is the test here: a body of 50 characters grows to 50,000 or 1,000,000.
            case 8: r = FakeHttpReply.Ok(string.Concat(Enumerable.Repeat(real, g.Pick(1000, 20000)))); break;
            case 9: r = new FakeHttpReply(g.Pick(204, 301, 400, 404, 500, 503), g.Pick("", real, "Error: down")); break;
            // A delay of 100 exceeds both the velmoraTimeout of 2 that StartupTarget sets and the
            // limit of 15 that RewardRepliesTarget checks against, so there it counts as a reply
            // that did not arrive.
            case 10: r = g.Chance(0.5) ? FakeHttpReply.Fail() : FakeHttpReply.Ok(real, delay: 100); break;
            // Bodies near the edge of readable: valid but empty JSON, error words in place of
            // data, a byte order mark before good data, and good data with a tail.
            default: r = FakeHttpReply.Ok(g.Pick("", "null", "[]", "{}", "Error", "Error: database", "[null]", "[[]]", "\ufeff" + real, real + "garbage")); break;
        }
        // Failure is tested before delay, so the status and the clipped body are noted just for
        // replies that arrive in time.
        g.Note($"{what}: {(r.Failure != null ? "no reply" : r.Delay > 0 ? "too late" : $"{r.Status} {FuzzRunner.Clip(r.Body, 300)}")}");
        return r;
    }

    /// <summary>The first exception any frame let out, from the log, or null.</summary>
    internal static string Escaped(GameHarness h) =>
        h.LogCapture.Lines.FirstOrDefault(l => l.StartsWith("Exception", StringComparison.Ordinal)) is { } line ? "escaped a frame: " + FuzzRunner.Clip(line, 1500) : null;

    /// <summary>
    /// A missing object gives null, which is not equal to true, so it counts as not shown instead
    /// of throwing.
    /// </summary>
    internal static bool Shown(GameHarness h, string name) => h.Scene.Find(name)?.ActiveInHierarchy == true;
    /// <summary>
    /// The content counts as shown once the cover's own flag is off. There is no null check as in
    /// Shown, so the scene must hold an object named StartCover.
    /// </summary>
    internal static bool ContentShown(GameHarness h) => !h.Scene.Find("StartCover").ActiveSelf;
}

/// <summary>
/// The start-up chain (region, common info, properties, news). Whatever the replies, the chain
/// ends, and the start shows the content, or an alert whose button leads on: Retry with the
/// server back reaches the content, Close on the news does; the update and maintenance alerts
/// only when a reply that reads says so.
/// </summary>
public sealed class StartupTarget : FuzzTarget
{
    public override string Name => "startup";

    public override Task<FuzzCase> RunAsync(Gen g)
    {
        var real = RealReplies.Shared;
        // The replies are drawn in the written order, region first. Reordering these lines would
        // change which case a given series of draws leads to.
        var server = new FakeMakerServer
        {
            Region = GameTargets.Reply(g, real.Region, "region", json: false),
            CommonInfo = GameTargets.Reply(g, real.CommonInfo, "common info"),
            Property = GameTargets.Reply(g, real.Property, "property"),
            News = GameTargets.Reply(g, g.Chance(0.3) ? real.NewsItems : real.News, "news"),
        };
        // The short timeout makes the late replies from Reply count as lost, and showContent:
        // false leaves the start screen in place for Check to examine.
        using var h = new GameHarness(server: server, platform: GameTargets.Platform(), showContent: false, velmoraTimeout: 2);
        // Check runs as the argument is built, before the using disposes of the harness.
        return Task.FromResult(new FuzzCase(g.Trail, Check(h, server, real)));
    }

    /// <summary>
    /// Returns the first broken rule as text, or null. It goes from the general to the particular:
    /// no exception, the chain over, then the content or one alert, and last whether that alert was
    /// justified and its button leads on.
    /// </summary>
    private static string Check(GameHarness h, FakeMakerServer server, RealReplies real)
    {
        if (GameTargets.Escaped(h) is { } escaped) return escaped;
        // Nothing has advanced the clock since the harness was built, so this relies on its
        // constructor having given the chain the time it needs.
        if (Velmora.mng.ChainRunning) return "the chain never ended";
        // The result is ignored because the lines below tell the outcomes apart: content, an
        // alert, or neither.
        h.RunUntil(() => GameTargets.ContentShown(h) || Velmora.mng.AlertObj.ActiveSelf, 30);
        if (GameTargets.ContentShown(h)) return GameTargets.Escaped(h);
        // AlertObj being active does not say which alert it is, so a further wait of 10 looks for
        // one of the four things a player could answer.
        if (!h.RunUntil(() => GameTargets.Shown(h, "AlertNetwork") || GameTargets.Shown(h, "AlertUpdate") || GameTargets.Shown(h, "AlertMaintenance")
                || GameTargets.Shown(h, "NewsCloseObj"), 10))
            return "the start is blocked with no alert to answer";
        // The body as the game reads it: through UTF-8 bytes, so no lone surrogate survives.
        string property = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(server.Property.Body));
        // Readable means the body parses into rows and also arrived undelayed with status 200. A
        // 404 that carries the real body therefore does not justify an alert.
        bool readable = ServerReply.Rows(property) != null && server.Property.Status == 200 && server.Property.Failure == null && server.Property.Delay == 0;
        if (GameTargets.Shown(h, "AlertNetwork"))
        {
            // The server comes back: Retry must lead to the content.
            server.Region = FakeHttpReply.Ok(real.Region);
            server.CommonInfo = FakeHttpReply.Ok(real.CommonInfo);
            server.Property = FakeHttpReply.Ok(real.Property);
            server.News = FakeHttpReply.Ok(real.News);
            // The tap comes after all four replies are restored, because a retry that met even one
            // damaged reply could end in an alert again.
            h.Tap("NetworkLink");
            if (!h.RunUntil(() => GameTargets.ContentShown(h), 60)) return "Retry with the server back did not reach the content";
        }
        else if (GameTargets.Shown(h, "AlertUpdate"))
        {
            if (!readable) return "the update alert without a reply that reads";
        }
        else if (GameTargets.Shown(h, "AlertMaintenance"))
        {
            // This is a necessary condition, not a full reading of the reply: the word "true", in
            // any case, must occur somewhere in a readable property body.
            if (!readable || !property.Contains("true", StringComparison.OrdinalIgnoreCase)) return "the maintenance alert without a reply that says so";
        }
        else
        {
            // The wait above succeeded and the three alerts are ruled out, so the news is what
            // blocks the start.
            h.Tap("NewsCloseObj");
            if (!h.RunUntil(() => GameTargets.ContentShown(h), 30)) return "closing the news did not reach the content";
        }
        // The log is searched again because the tap and the frames after it may have let out an
        // exception that the first look could not see.
        return GameTargets.Escaped(h);
    }
}

/// <summary>The promotion list and its icons: any list and any bytes as icons; a button is enabled only with a picture and an app of the list.</summary>
public sealed class PromoTarget : FuzzTarget
{
    public override string Name => "promo";

    public override Task<FuzzCase> RunAsync(Gen g)
    {
        var real = RealReplies.Shared;
        var server = new FakeMakerServer { IconList = GameTargets.Reply(g, real.IconList, "list") };
        // Remembers the reply given for each icon name. The buttons load twice in a run, and
        // without this a second request for the same name would draw other bytes and add a second
        // note.
        var icons = new Dictionary<string, FakeHttpReply>();
        // Set before the harness is built, so the first icon request already finds it.
        server.IconReply = name =>
        {
            if (icons.TryGetValue(name, out var known)) return known;
            // Ranges from the real picture through damaged and cut ones to a bare header with
            // extreme sizes, no bytes, and plain text. The content type stays image/png, so the
            // reader has to judge the bytes themselves.
            byte[] bytes = g.Next(7) switch
            {
                0 => real.Icon,
                1 => g.MutateBytes(real.Icon),
                2 => real.Icon[..g.Next(real.Icon.Length)],
                3 => g.Bytes(g.Size()),
                4 => PngHeader(g.Pick(0, 1, 16384, 16385, int.MaxValue, -1), g.Pick(0, 1, 16384, 100000, int.MinValue)),
                5 => [],
                _ => Encoding.UTF8.GetBytes(g.RandomText()),
            };
            // The bytes are drawn before the 404 is decided, so in that case the note still lists
            // them although the reply carries its error text instead.
            var reply = g.Chance(0.1) ? new FakeHttpReply(404, "Error: no such icon") : new FakeHttpReply { Bytes = bytes, ContentType = "image/png" };
            // The first 24 bytes reach to the end of the width and height that PngHeader writes at
            // 16 to 23, so the note shows the claimed size.
            g.Note($"icon {FuzzRunner.Clip(name, 40)}: {reply.Status} {bytes.Length} bytes {Convert.ToHexString(bytes.AsSpan(0, Math.Min(24, bytes.Length)))}");
            return icons[name] = reply;
        };
        using var h = new GameHarness(server: server, platform: GameTargets.Platform());
        h.Advance(3);
        // A return to the title shuffles the list and loads the buttons again.
        DataMng.mng?.IconDecide();
        // Gives the second round of loads time to finish before Check looks at the buttons.
        h.Advance(3);
        return Task.FromResult(new FuzzCase(g.Trail, Check(h)));
    }

    /// <summary>
    /// Makes a header with no picture data after it. Width and height are written highest byte
    /// first: 16385 becomes 00 00 40 01 and -1 becomes FF FF FF FF. The last seven of the 33 bytes
    /// stay zero.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52 }.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        b[24] = 8; b[25] = 6;
        return b;
    }

    private static string Check(GameHarness h)
    {
        if (GameTargets.Escaped(h) is { } escaped) return escaped;
        var scene = SceneMng.mng;
        // Without a scene manager there are no buttons to hold to the rules, so the case passes.
        if (scene == null) return null;
        for (int b = 0; b < scene.IconBtns.Length; b++)
        {
            var button = scene.IconBtns[b];
            // A button whose collider is off cannot be tapped, so it may lack a picture or a store
            // id.
            if (!button.GetComponent<BoxCollider2D>().Enabled) continue;
            if (button.GetComponent<SpriteDisplay>().Sprite is not { } sprite || sprite.Width <= 0 || sprite.Height <= 0) return $"icon button {b} enabled without a picture";
            if (SceneMng.IconStoreId(b) == null) return $"icon button {b} enabled without a store id";
            // The finite test is needed beside the comparison: NaN <= 0 is false, so a NaN scale
            // would pass the second test alone.
            if (!float.IsFinite(button.Scale.X) || button.Scale.X <= 0) return $"icon button {b} scaled by {button.Scale.X}";
        }
        return null;
    }
}

/// <summary>The leaderboard's sign-in, score report and board replies: the overlay shows rows or says it failed, and the game goes on.</summary>
public sealed class LeaderboardTarget : FuzzTarget
{
    public override string Name => "leaderboard";

    public override Task<FuzzCase> RunAsync(Gen g)
    {
        var real = RealReplies.Shared;
        using var h = new GameHarness(platform: GameTargets.Platform());
        // The id is swapped for the running game's UUID before the reply is mutated, so an
        // undamaged reply names the current player. The harness has to be built first for that
        // UUID to belong to this run.
        var signIn = GameTargets.Reply(g, real.SignIn.Replace("AbCdEfGh12345678", CmnMng.UUID), "sign-in");
        var score = GameTargets.Reply(g, real.Score, "score");
        var board = GameTargets.Reply(g, real.Leaderboard.Replace("AbCdEfGh12345678", CmnMng.UUID), "board");
        // Kept in a local because the new routes call it. Reading h.Http.Routes from inside them
        // would call themselves without end.
        var fallback = h.Http.Routes;
        h.Http.Routes = call =>
            call.Url.EndsWith("/games/v1/signin", StringComparison.Ordinal) ? signIn
            : call.Url.EndsWith("/games/v1/scores", StringComparison.Ordinal) ? score
            : call.Url.Contains("/games/v1/leaderboard?", StringComparison.Ordinal) ? board
            : fallback(call);
        var services = h.Scene.Find("Leaderboard").GetComponent<ServerLeaderboard>();
        // Null means the callback has not come, which is a different finding from false, an answer
        // that says it failed.
        bool? signedIn = null, reported = null;
        services.Authenticate(ok => signedIn = ok);
        // Sent without waiting for the sign-in to answer, so both may be under way when the board
        // is opened.
        services.ReportScore(g.Pick(0L, 120L, long.MaxValue), "main", ok => reported = ok);
        h.Tap("RankBtn");
        // Waits for three things at once, and on a timeout the checks below say which is missing.
        // "failed" is as good an end as "shown", since damaged replies may well fail.
        h.RunUntil(() => services.State is "shown" or "failed" && signedIn != null && reported != null, 30);
        string problem = GameTargets.Escaped(h);
        if (problem == null && (signedIn == null || reported == null)) problem = "a sign-in or score report never answered";
        if (problem == null && services.State is not ("shown" or "failed")) problem = "the board stays " + services.State;
        if (problem == null && services.Shown.Count > services.Rows.Length) problem = $"{services.Shown.Count} rows for {services.Rows.Length} places";
        if (problem == null)
        {
            // Closing is tried just when nothing is wrong so far, which keeps the first finding
            // from being replaced by its consequence.
            h.Tap("LeaderboardClose");
            if (h.Scene.Find("LeaderboardView").ActiveSelf) problem = "the board does not close";
        }
        return Task.FromResult(new FuzzCase(g.Trail, problem));
    }
}

/// <summary>
/// A harness with the reward client signed in and the portal on the fake server's host; the
/// real common manager receives the client's calls, so what it grants is what a player gets.
/// </summary>
internal sealed class RewardRig : IDisposable
{
    public const string DataUrl = FakeMakerServer.Base + "/" + ZelvoSDK.DataPage;
    public readonly GameHarness H;
    /// <summary>
    /// Looked up on each call by the routes set in the constructor, so a target can replace it
    /// after the rig is built. The same holds for Pages.
    /// </summary>
    public Func<FakeHttpCall, FakeHttpReply> Data = _ => FakeHttpReply.Ok("0");
    public Func<FakeHttpCall, FakeHttpReply> Pages = _ => FakeHttpReply.Ok("<p>page</p>") with { ContentType = "text/html" };

    /// <summary>
    /// The order matters: the harness first, then the web view factory, the routes and the stored
    /// entries, and then Initialize, so the client starts with all of them in place. A null userId
    /// stores no user id.
    /// </summary>
    public RewardRig(string userId)
    {
        H = new GameHarness(platform: GameTargets.Platform());
        H.Services.WebViews = new HtmlWebViewFactory();
        var fallback = H.Http.Routes;
        // The first match wins. Calls to DataUrl go to Data, and other calls that are not POST go
        // to Pages unless they are for the maker's own paths, so a GET to a foreign host lands in
        // Pages too. What is left, other POST calls included, keeps the earlier routes.
        H.Http.Routes = call =>
            call.Url == DataUrl ? Data(call)
            : call.Method != "POST" && !call.Url.StartsWith(FakeMakerServer.Base + "/rizuz/", StringComparison.Ordinal) && !call.Url.StartsWith(FakeMakerServer.Base + "/games/", StringComparison.Ordinal)
                && call.Url != FakeMakerServer.Base + "/collect" ? Pages(call)
            : fallback(call);
        if (userId != null) ZelvoData.SaveString("UserID", userId);
        // An end three days before the platform's clock, so no time is left at the start and a
        // grant shows as a changed value.
        ZelvoData.SaveString("NoAdsTime", "2026-12-20T10:00:00");
        Sdk.Initialize();
        H.Advance(1);
    }

    public ZelvoSDK Sdk => ZelvoSDK.mng;
    public string NoAdsTime => ZelvoData.LoadString("NoAdsTime", "");
    public List<FakeHttpCall> DataCalls => H.Http.Calls.Where(c => c.Url == DataUrl).ToList();

    public void Dispose() => H.Dispose();
}

/// <summary>The reward service's three replies: counts and points change only to numbers the reply says; nothing is granted.</summary>
public sealed class RewardRepliesTarget : FuzzTarget
{
    public override string Name => "rewards";

    public override Task<FuzzCase> RunAsync(Gen g)
    {
        using var rig = new RewardRig("U1234567890123456789");
        // Keyed by the value the client sends in its "mode" field, so one address can give three
        // different replies.
        var replies = new Dictionary<string, FakeHttpReply>
        {
            ["Complete"] = GameTargets.Reply(g, g.Pick("0", "true", "120"), "complete", json: false),
            ["Yet"] = GameTargets.Reply(g, g.Pick("0", "40"), "yet", json: false),
            ["Action"] = GameTargets.Reply(g, g.Pick("1", "complete"), "action", json: false),
        };
        // A call with no mode, or with one not listed, gets null instead of a reply.
        rig.Data = call => replies.GetValueOrDefault(call.Field("mode") ?? "");
        string before = rig.NoAdsTime;
        rig.Sdk.GetData();
        rig.Sdk.getYetPoint();
        foreach (var mission in ZelvoSDK.MissionSecret) rig.Sdk.postActionData(mission, g.Pick(1, 0, 300, int.MaxValue));
        // After 1 a reply delayed by 100 is still awaited, while after 20 the limit of 15 has
        // passed, so the state is checked on either side of it.
        rig.H.Advance(g.Chance(0.5) ? 1 : 20);
        string problem = GameTargets.Escaped(rig.H);
        var yet = replies["Yet"];
        // True when the reply came in time with a success status and is a whole number that fits
        // an int. " 40 " counts; "40garbage", "Error: 40" and 2147483648 do not.
        bool yetIsNumber = yet.Status is >= 200 and < 300 && yet.Failure == null && yet.Delay < 15 && !yet.Body.Contains("Error", StringComparison.Ordinal)
            && int.TryParse(yet.Body.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _);
        // Points of zero need no reason. Other points need a numeric "Yet" reply or an "Action"
        // body of "complete"; the amount itself is not compared.
        if (problem == null && !yetIsNumber && ZelvoSDK.yetPoint != 0 && replies["Action"].Body.Trim() != "complete") problem = $"points became {ZelvoSDK.yetPoint} from a reply that is no number";
        if (problem == null && (DataMng.NoAdsFlag || rig.NoAdsTime != before)) problem = "no-ads time granted by a mission reply";
        return Task.FromResult(new FuzzCase(g.Trail, problem));
    }
}

/// <summary>
/// The portal's messages, written into pages as links a player taps: from the service's own
/// pages they are obeyed as far as they read, from any other page (a look-alike host, another
/// port, a redirect away) never; and an exchange is granted once, whatever is tapped again.
/// </summary>
public sealed class PortalTarget : FuzzTarget
{
    public override string Name => "portal";

    private static readonly string[] Foreign =
    [
        "http://evil.example/", "http://maker.test.evil.example/", "http://maker.test@evil.example/", "http://evil.example\\@maker.test/",
        "http://maker.test:8080/", "https://maker.test:4443/", "http://xn--mker-vva.test/", "http://mаker.test/", "http://127.0.0.1/",
    ];

    public override Task<FuzzCase> RunAsync(Gen g)
    {
        var real = RealReplies.Shared;
        using var rig = new RewardRig(g.Chance(0.5) ? "U1234567890123456789" : null);
        // ToList fixes the draws. The list is walked several times below, and a lazy query would
        // draw new links on each walk, so the note, the page and the final check would disagree.
        var links = Enumerable.Range(0, g.Range(1, 4)).Select(_ => g.Chance(0.6) ? g.PickFrom(real.Messages) : g.Mutate(g.PickFrom(real.Messages))).ToList();
        bool foreign = g.Chance(0.3);
        // Drawn just for foreign cases, which gives about 70% on the service, 15% redirected away
        // and 15% loaded directly from the foreign address.
        bool redirect = foreign && g.Chance(0.5);
        string foreignBase = foreign ? g.Pick(Foreign) : null;
        g.Note((foreign ? (redirect ? "redirected to " : "on ") + foreignBase : "on the service") + ": " + string.Join(" , ", links));
        // The messages are encoded so that a quote inside a mutated one cannot end the attribute.
        // Tap finds the links by their texts, Link0, Link1 and so on.
        string body = "<html><body><p><a href=\"go.php\">Go</a></p>" +
            string.Concat(links.Select((l, i) => $"<p><a href=\"{System.Net.WebUtility.HtmlEncode(l)}\">Link{i}</a></p>")) + "</body></html>";
        // On the service, go.php gives the messages, or for a foreign case a redirect or a link
        // away; its other pages give just the Go link. The foreign host serves the same messages,
        // so a portal that obeyed them there would be noticed.
        rig.Pages = call =>
        {
            if (!Uri.TryCreate(call.Url, UriKind.Absolute, out var uri)) return null;
            bool onService = uri.Host == "maker.test" && uri.Port == 80;
            if (onService && uri.AbsolutePath == "/go.php" && foreign)
                return redirect ? FakeHttpReply.Redirect(foreignBase + "page.php") : FakeHttpReply.Ok("<p><a href=\"" + foreignBase + "page.php\">Away</a></p>") with { ContentType = "text/html" };
            if (onService && uri.AbsolutePath == "/go.php") return FakeHttpReply.Ok(body) with { ContentType = "text/html" };
            if (!onService && foreign) return FakeHttpReply.Ok(body) with { ContentType = "text/html" };
            return FakeHttpReply.Ok("<p><a href=\"go.php\">Go</a></p>") with { ContentType = "text/html" };
        };
        // Read before the portal opens, as the state that a foreign page must leave unchanged.
        string userBefore = ZelvoData.LoadString("UserID", ""), adsBefore = rig.NoAdsTime;
        rig.Sdk.Show();
        rig.H.Advance(1);
        Tap(rig, "Go");
        if (foreign && !redirect)
        {
            // A player who follows a link away: the portal must send it to the browser, not show it.
            rig.Sdk.webView.Load(foreignBase + "page.php");
            rig.H.Advance(1);
        }
        int taps = 0;
        // A tap may lead to another page, so later links may be gone. Tap then returns false and
        // they are not counted.
        for (int i = 0; i < links.Count; i++)
            if (Tap(rig, "Link" + i)) taps++;
        // Tapped again, after going back: nothing more may come of it.
        string adsAfterFirst = rig.NoAdsTime;
        rig.Sdk.Back();
        rig.H.Advance(1);
        for (int i = 0; i < links.Count; i++) Tap(rig, "Link" + i);

        string problem = GameTargets.Escaped(rig.H);
        string url = rig.Sdk.webView?.Url ?? "";
        if (problem == null && foreign)
        {
            // A foreign page must not be displayed at all, so a single link that could be tapped
            // is a finding even if it changed nothing.
            if (taps > 0) problem = $"a page of {foreignBase} stayed in the portal and its links could be tapped";
            else if (ZelvoData.LoadString("UserID", "") != userBefore) problem = "a foreign page signed the player in or out";
            else if (rig.NoAdsTime != adsBefore || DataMng.NoAdsFlag) problem = "a foreign page granted no-ads time";
        }
        if (problem == null && !foreign && rig.NoAdsTime != adsAfterFirst && !DataMng.NoAdsFlag) problem = "no-ads time changed without the flag";
        if (problem == null && !foreign && adsAfterFirst != rig.NoAdsTime) problem = $"the same exchange granted again after going back: {adsAfterFirst} then {rig.NoAdsTime}";
        // Any well-formed exchange among the links is enough to explain a changed end; which of
        // them caused it is not checked.
        if (problem == null && !foreign && rig.NoAdsTime != adsBefore && !links.Any(WellFormedExchange)) problem = "no-ads time granted without a well-formed exchange message";
        if (problem == null && url.Length > 0 && !url.StartsWith("http://maker.test/", StringComparison.Ordinal)) problem = "the portal shows " + url;
        return Task.FromResult(new FuzzCase(g.Trail, problem));
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "7" passes while "-7", " 7" and a number too large
    /// for an int do not. The kind must match in case as well.
    /// </summary>
    private static bool WellFormedExchange(string link) =>
        WebViewMessage.Parse(link) is { Path: "changeItem" } m && m.Args.TryGetValue("Kind", out var k) && k == "NoAds"
        && m.Args.TryGetValue("ID", out var id) && int.TryParse(id, System.Globalization.NumberStyles.None, null, out _)
        && m.Args.TryGetValue("Nums", out var n) && int.TryParse(n, System.Globalization.NumberStyles.None, null, out _);

    /// <summary>Taps the link with this text if the portal shows it; whether it did.</summary>
    private static bool Tap(RewardRig rig, string text)
    {
        if (rig.Sdk.webView is not HtmlWebView view || view.Root == null) return false;
        var ui = view.Root.GetComponentsInChildren<UiText>().FirstOrDefault(t => t.GameObject.ActiveInHierarchy && t.Text == text);
        if (ui == null) return false;
        var (tl, size) = ui.GetComponent<RectTransform>().ScreenRect();
        // Presses the middle of the text through the pointer, so the game's own hit test decides
        // what is tapped. With tl at (100, 200) and a size of (80, 20) that is (140, 210).
        rig.H.Driver.PressAt(tl + size / 2);
        rig.H.Driver.ReleaseAt(tl + size / 2);
        rig.H.Advance(1);
        return true;
    }
}

/// <summary>
/// The common manager's exchange, as the portal's message reaches it: "id,kind,days" of any
/// form, over any stored end of the no-ads time. Only a well-formed message grants, and exactly
/// its days.
/// </summary>
public sealed class ExchangeTarget : FuzzTarget
{
    public override string Name => "exchange";

    public override Task<FuzzCase> RunAsync(Gen g)
    {
        using var rig = new RewardRig("U1234567890123456789");
        // Covers an end already past, one still ahead, both extremes of the calendar, none, and
        // text that is no date. From the last days of 9999 a further week no longer fits a
        // DateTime.
        string stored = g.Pick("2026-12-20T10:00:00", "2026-12-30T10:00:00", "9999-12-30T23:59:59", "0001-01-01T00:00:00", "", "garbage", g.RandomText());
        ZelvoData.SaveString("NoAdsTime", stored);
        // As stored: text that is not UTF-16 comes back with its lone surrogates replaced.
        stored = rig.NoAdsTime;
        string data = g.Next(3) switch
        {
            0 => $"{g.Range(1, 1000)},NoAds,{g.Pick(0, 1, 7, 30, 36500, 3000000, int.MaxValue)}",
            1 => g.Mutate(g.Pick("1,NoAds,7", "2,NoAds,0", "3,Coins,100")),
            _ => g.RandomText(),
        };
        g.Note($"stored {FuzzRunner.Clip(stored, 60)}; message {FuzzRunner.Clip(data, 200)}");
        var now = rig.H.Scene.Platform.LocalNow();
        // Calls the receiving method by name with the finished text, so the message is tested
        // without a page or link that could refuse it first.
        CmnMng.mng.GameObject.SendMessage("ZVExchangeItem", data);
        rig.H.Advance(1);
        string problem = GameTargets.Escaped(rig.H);
        var parts = data.Split(',');
        // The target's own reading of the message, against which the game is judged. "1,NoAds,7"
        // is well formed; "1,NoAds,7," has four parts and is not.
        bool wellFormed = parts.Length == 3 && int.TryParse(parts[0], System.Globalization.NumberStyles.None, null, out _)
            && int.TryParse(parts[2], System.Globalization.NumberStyles.None, null, out _) && parts[1] == "NoAds";
        string after = rig.NoAdsTime;
        if (problem == null && !wellFormed && (after != stored || DataMng.NoAdsFlag)) problem = "granted from a malformed message";
        // A well-formed message that leaves the stored text alone is accepted. That leaves room
        // for ends a DateTime cannot hold, such as 3,000,000 days from 2026.
        if (problem == null && wellFormed && after != stored)
        {
            int days = int.Parse(parts[2]);
            // Days are added to whichever is later, the stored end or now. Seven days on a stored
            // 2026-12-30 end on 2027-01-06; on a stored 2026-12-20 they count from the 23rd and
            // end on 2026-12-30.
            var start = StoredDate.TryParse(stored, out var old) && old > now ? old : now;
            if (!StoredDate.TryParse(after, out var end)) problem = "the stored end does not read: " + after;
            else if (days > 0 && end != start.AddDays(days)) problem = $"{days} days from {start} ended at {end}";
            else if (days == 0 && end < now.AddYears(99)) problem = "for good ended at " + end;
        }
        return Task.FromResult(new FuzzCase(g.Trail, problem));
    }
}

/// <summary>
/// The HTML web view on hostile pages: mutated real pages and made-up ones (deep nesting, huge
/// texts, strange addresses in links, images, forms and the base). Loading, scrolling, tapping,
/// typing and going back never throw, and only http and https addresses are ever fetched.
/// </summary>
public sealed class WebViewTarget : FuzzTarget
{
    public override string Name => "webview";

    /// <summary>
    /// Addresses for links, images, forms and the base: schemes other than http and https, broken
    /// hosts and ports, control characters, and relative forms that resolve against the page.
    /// </summary>
    private static readonly string[] Addresses =
    [
        "javascript:alert(1)", "data:text/html,<p>x</p>", "file:///etc/passwd", "about:blank", "ftp://x/", "quindle://userdata?token=T&userid=U",
        "//evil.example/x", "http://[::1", "http://a:b@c/", "\\\\evil\\share", "#", "#top", "?", "", " ", "%", "http://%zz/", "https://xn--/",
        "mission.php?AppSecret=%00", "../../../../x", "http://maker.test:99999/", "JaVaScRiPt:x", "\u0000http://x/", "http://evil.example/\r\n",
    ];

    public override Task<FuzzCase> RunAsync(Gen g)
    {
        var real = RealReplies.Shared;
        string html = g.Next(3) switch
        {
            0 => g.Mutate(g.PickFrom(real.Pages)),
            1 => Made(g),
            _ => g.PickFrom(real.Pages),
        };
        g.Note("page: " + FuzzRunner.Clip(html, 1500));
        using var rig = new RewardRig(null);
        // Pictures are recognised by address, which fits the img0.png style of names that Made
        // writes. The choice between whole and damaged bytes is made on each request.
        rig.Pages = call => call.Url.EndsWith(".png", StringComparison.Ordinal) || call.Url.Contains("img", StringComparison.Ordinal)
            ? new FakeHttpReply { Bytes = g.Chance(0.5) ? real.Icon : g.MutateBytes(real.Icon), ContentType = "image/png" }
            : FakeHttpReply.Ok(html) with { ContentType = "text/html" };
        rig.Sdk.Show();
        rig.H.Advance(1);
        var view = (HtmlWebView)rig.Sdk.webView;
        // Back or a key may close the view, so the loop also ends when there is no root left to
        // act on.
        for (int step = 0; step < 6 && view.Root != null; step++)
        {
            switch (g.Next(5))
            {
                case 0:
                    // The pointer is moved to the middle of the view first so that the scroll, NaN
                    // and huge amounts included, falls on it.
                    var (min, area) = view.Root.GetComponent<RectTransform>().ScreenRect();
                    rig.H.Driver.MoveTo(min + area / 2);
                    rig.H.Scene.Pointer.Scroll(g.Pick(-1f, 5f, -1000f, 1e9f, float.NaN));
                    break;
                case 1: rig.H.Driver.Key(g.Pick("Tab", "Enter", "Backspace", "Escape")); break;
                case 2: foreach (char c in g.RandomText().Take(50)) rig.H.Scene.TextInput(c); break;
                case 3: rig.Sdk.Back(); break;
                default:
                    var texts = view.Root.GetComponentsInChildren<UiText>().Where(t => t.GameObject.ActiveInHierarchy).ToList();
                    // Leaves the switch, not the loop, so the clock still advances for this step.
                    if (texts.Count == 0) break;
                    var (tl, size) = texts[g.Next(texts.Count)].GetComponent<RectTransform>().ScreenRect();
                    rig.H.Driver.PressAt(tl + size / 2);
                    rig.H.Driver.ReleaseAt(tl + size / 2);
                    break;
            }
            rig.H.Advance(0.5);
        }
        string problem = GameTargets.Escaped(rig.H);
        // Looks through the calls of the whole run, since an address may be fetched for an image,
        // a form or a link at any step.
        var bad = rig.H.Http.Calls.FirstOrDefault(c => !c.Url.StartsWith("http://", StringComparison.Ordinal) && !c.Url.StartsWith("https://", StringComparison.Ordinal));
        if (problem == null && bad != null) problem = "fetched " + bad.Url;
        return Task.FromResult(new FuzzCase(g.Trail, problem));
    }

    /// <summary>
    /// Builds a page from random pieces, each stressing one part of the view. Most addresses and
    /// texts are encoded so they stay within their attribute or element, while the base address,
    /// the oddities and one raw text piece go in as they are.
    /// </summary>
    private static string Made(Gen g)
    {
        var s = new StringBuilder("<!DOCTYPE html><html><head>");
        if (g.Chance(0.3)) s.Append($"<base href=\"{g.Pick(Addresses)}\">");
        s.Append("</head><body>");
        int parts = g.Range(1, 12);
        for (int i = 0; i < parts; i++)
        {
            string a = System.Net.WebUtility.HtmlEncode(g.Chance(0.7) ? g.Pick(Addresses) : g.RandomText());
            switch (g.Next(12))
            {
                // Nesting of up to 20,000 levels strains any part of the view that works by
                // recursion.
                case 0: { int depth = g.Pick(10, 100, 1000, 5000, 20000); string tag = g.Pick("div", "ul", "li", "b", "a", "p", "blockquote", "span", "table"); s.Append(string.Concat(Enumerable.Repeat($"<{tag}>", depth))).Append("deep").Append(string.Concat(Enumerable.Repeat($"</{tag}>", depth))); break; }
                case 1: s.Append($"<p><a href=\"{a}\">link {i}</a></p>"); break;
                case 2: s.Append($"<img src=\"{a}\" width=\"{g.Oddity()}\" height=\"{g.Pick("1", "0", "-5", "1e9", "100000")}\" alt=\"{System.Net.WebUtility.HtmlEncode(g.RandomText())}\">"); break;
                case 3: s.Append($"<form method=\"{g.Pick("post", "get", "PoSt", "")}\" action=\"{a}\"><input name=\"{System.Net.WebUtility.HtmlEncode(g.RandomText())}\" value=\"{System.Net.WebUtility.HtmlEncode(g.RandomText())}\"><input type=\"password\" name=\"p\"><input type=\"checkbox\" name=\"c\" checked><select name=\"s\"><option>1</option></select><textarea name=\"t\">x</textarea><button type=\"submit\" name=\"b\" value=\"v\">Send</button></form>"); break;
                // One paragraph of a single repeated character, up to 100,000 of them, tests line
                // breaking with a wide letter, kana, plain spaces and zero-width spaces.
                case 4: s.Append("<p>").Append(System.Net.WebUtility.HtmlEncode(new string(g.Pick('W', 'あ', ' ', '\u200b'), g.Pick(10, 5000, 100000)))).Append("</p>"); break;
                case 5: s.Append($"<ol start=\"{g.Oddity()}\">").Append(string.Concat(Enumerable.Repeat("<li>x</li>", g.Pick(1, 50, 3000)))).Append("</ol>"); break;
                case 6: s.Append($"<h1 id=\"{a}\" style=\"color:{g.Oddity()}\">{System.Net.WebUtility.HtmlEncode(g.RandomText())}</h1>"); break;
                case 7: s.Append(g.RandomText()); break;
                case 8: s.Append("<table><tr>").Append(string.Concat(Enumerable.Repeat("<td>cell</td>", g.Pick(1, 100, 2000)))).Append("</tr></table>"); break;
                case 9: s.Append($"<a href=\"{a}\"><img src=\"img{i}.png\"></a>"); break;
                case 10: s.Append("<hr>").Append(string.Concat(Enumerable.Repeat("<br>", g.Pick(1, 1000)))); break;
                // The doubled braces are escapes and come out as single ones. The script loops
                // without end, so a view that ran it would hang here.
                default: s.Append($"<p><a href=\"#{a}\">to {i}</a></p><script>while(1){{}}</script><style>*{{}}</style>"); break;
            }
        }
        return s.Append("</body></html>").ToString();
    }
}

/// <summary>
/// The stored preferences and the encrypted entries: any text in an entry's place, and a
/// damaged preferences file, read as absent or the caller's default, never as a fault.
/// </summary>
public sealed class StoredDataTarget : FuzzTarget
{
    public override string Name => "stored";

    public override Task<FuzzCase> RunAsync(Gen g)
    {
        var prefs = new MemoryPreferences();
        // Entries under the names the reward client reads, with values of any form.
        foreach (var key in new[] { "UserID", "Token", "NoAdsTime", "Info", "Popup" })
        {
            // Skipping some keys leaves them absent, so present and missing entries are mixed in
            // one run.
            if (g.Chance(0.4)) continue;
            // Random text, base64 of byte counts at and around multiples of 16, damaged base64,
            // and a run of A with "==", which is valid base64 just for some lengths: two A make
            // four characters, three make five.
            string value = g.Next(4) switch
            {
                0 => g.RandomText(),
                1 => Convert.ToBase64String(g.Bytes(g.Pick(0, 1, 15, 16, 17, 32, 48))),
                2 => g.Mutate(Convert.ToBase64String(g.Bytes(32))),
                _ => new string('A', g.Size()) + "==",
            };
            g.Note($"{key} = {FuzzRunner.Clip(value, 80)}");
            ZelvoData.Prefs = prefs;
            // The name is encrypted because the entries are looked up that way, while the value
            // goes in as it is, so the reader has to cope with text that its own encryption did
            // not write.
            prefs.SetString(ZelvoData.Enc.EncryptString(key), value);
        }
        string problem = null;
        try
        {
            // Set again because the loop above may have skipped all the keys and left the static
            // on some other store.
            ZelvoData.Prefs = prefs;
            // Each entry is read as all four types, whatever it holds. The values returned are not
            // compared; the finding here is an exception.
            foreach (var key in new[] { "UserID", "Token", "NoAdsTime", "Info", "Popup" })
            {
                ZelvoData.LoadString(key, "d");
                ZelvoData.LoadInt(key, 1);
                ZelvoData.LoadFloat(key, 1);
                ZelvoData.LoadBool(key, true);
            }
        }
        catch (Exception e)
        {
            problem = "reading an entry threw " + e;
        }
        if (problem == null) problem = PreferencesFile(g);
        if (problem == null)
        {
            // The game starting on these preferences.
            using var h = new GameHarness(prefs: prefs, platform: GameTargets.Platform());
            // The same store is used for a full start, so the damaged entries also reach the code
            // that acts on them.
            h.Advance(2);
            problem = GameTargets.Escaped(h);
        }
        return Task.FromResult(new FuzzCase(g.Trail, problem));
    }

    /// <summary>
    /// Has FilePreferences write a file, damages it, and checks that it can be opened, read and
    /// written again. Returns the problem or null.
    /// </summary>
    private static string PreferencesFile(Gen g)
    {
        // The new Guid gives each run its own folder, so runs side by side cannot overwrite each
        // other's file.
        string folder = Path.Combine(Path.GetTempPath(), "quindle-fuzz-prefs", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "prefs.json");
        try
        {
            // A file as the store writes it, then damaged.
            using (var first = new FilePreferences(path))
            {
                first.SetInt("setSoundFlag", 1);
                first.SetString("name", "x");
                first.Flush();
            }
            // Read after the block above has disposed of the first store, so the text is what it
            // left on disk.
            string good = File.ReadAllText(path);
            File.Delete(path);
            var bytes = g.Next(3) switch
            {
                0 => g.Bytes(g.Size()),
                1 => Encoding.UTF8.GetBytes(g.MutateJson(good)),
                _ => Encoding.UTF8.GetBytes(g.Mutate(good)),
            };
            File.WriteAllBytes(path, bytes);
            g.Note("file: " + FuzzRunner.Clip(Encoding.UTF8.GetString(bytes), 300));
            try
            {
                using var prefs = new FilePreferences(path);
                // The results are ignored, since damage may or may not have spared these values.
                // What counts is that reading does not throw.
                prefs.GetInt("setSoundFlag");
                prefs.GetString("name", "");
                prefs.SetInt("recBestScore", 5);
                prefs.Flush();
            }
            catch (Exception e)
            {
                return "a damaged preferences file threw " + e;
            }
            // A second store on the same path shows that the value reached the disk and not just
            // the memory of the first one, which was disposed of at the end of the inner try.
            using var again = new FilePreferences(path);
            if (again.GetInt("recBestScore") != 5) return "a write after a damaged file was lost";
            return null;
        }
        finally
        {
            // Runs on each way out, after the stores are disposed of. An IOException while
            // deleting is ignored so that it cannot hide the result of the case.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
