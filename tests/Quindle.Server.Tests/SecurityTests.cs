/*
 * Drives a running server with hostile text, bursts of wrong passwords and a reward journey full
 * of failures, then checks the replies, the store and the log. The injection tests send each
 * payload over HTTP or as command arguments and read the result back through the store, so a reply
 * that looks right is not enough to pass. The sign-in tests connect from chosen loopback
 * addresses, or name a client in a forwarding header, and count refusals. Each test starts its own
 * server, so rows and failure counts do not carry over; within a test they add up, so the order of
 * calls matters.
 */
using System.Net;
using Quindle.Fuzz;
using Quindle.Server.Storage;

namespace Quindle.Server.Tests;

/// <summary>
/// Text that would change a statement if it were pasted into SQL, in every field and argument
/// that reaches the store: the schema and the data stay as they were, and the text is stored and
/// answered as written.
/// </summary>
public class SqlInjectionTests
{
    /// <summary>
    /// The lone quote breaks any statement it is pasted into, even though it injects nothing; the
    /// others try to widen a condition, append a statement or add a UNION. Both tests compare
    /// stored rows with this array as a sequence, so its order is also the expected order of
    /// storage.
    /// </summary>
    private static readonly string[] Payloads =
    [
        "'", "x' OR '1'='1", "'); DROP TABLE apps;--", "\"; DELETE FROM news; --", "1; UPDATE reward_users SET balance = 999999",
        "' UNION SELECT password_hash FROM reward_users--", "Robert'); DROP TABLE players;--",
    ];

    /// <summary>What the tables hold, read through the store: any statement an injection slipped in would change it.</summary>
    private static async Task<string> Snapshot(FuzzServer s)
    {
        // Only data that the requests of the first test must leave alone belongs here. That test
        // itself adds hits, scores, players and perhaps accounts, so counting those would make the
        // two snapshots differ without any injection. A missing app joins as empty text, so losing
        // it changes the string too.
        var store = s.Test.Server.Store;
        var apps = await store.ListAppsAsync();
        var news = await store.ListNewsAsync();
        var promo = await store.GetPromoAsync();
        var user = await s.Rewards.GetRewardUserAsync(s.UserId);
        var app = await s.Rewards.GetRewardAppAsync(FuzzServer.App);
        return string.Join("|", apps.Count, string.Join(",", apps.Select(a => a.Bundle + a.AndroidVer + a.Maintenance)), news.Count, promo.Count,
            promo.Apps.Count, (await store.GetCatalogueAsync()).Count, await store.GetMaintenanceAsync(), user,
            app?.Missions.Count, app?.Items.Count, (await store.GetCommonInfoAsync()).Count);
    }

    /// <summary>
    /// Takes a snapshot, sends the requests for each payload to the same server, and compares with
    /// a second snapshot at the end. Damage done by an early payload therefore still shows after
    /// the later ones.
    /// </summary>
    [Fact]
    public async Task InjectionsInFormsQueriesAndCookiesLeaveTheDataIntactAndAreAnsweredLiterally()
    {
        await using var s = await FuzzServer.StartAsync();
        string before = await Snapshot(s);
        const string data = "/zelvo/mysql/post_unitydata_v2.php";
        // Gives each payload its own player: the first id is Inject0000000000, the next ends in 1.
        // With a shared id, a name read back could belong to another payload.
        int player = 0;
        foreach (var p in Payloads)
        {
            // Each row puts the payload in one or two places and fills the other fields with
            // ordinary values. In URLs and cookies it is percent-escaped, since a raw space, quote
            // or semicolon would cut the request or cookie short before the server saw the text.
            // The fixed name "fuzzer' --" would comment out a password check that followed the
            // name in pasted SQL. The exchange and user_app_complete rows carry the session in
            // s.Token, so they are not sent as an anonymous visitor.
            var requests = new List<RawRequest>
            {
                RawRequest.Form("POST", TestServer.GetDataPath, [("Mode", "Property"), ("Bundle", p)]),
                RawRequest.Form("POST", TestServer.GetDataPath, [("Mode", "Nortification"), ("OS", p), ("Bundle", "Quindl")]),
                RawRequest.Form("POST", TestServer.GetDataPath, [("Mode", p)]),
                RawRequest.Get("/applist/all.php?Name=" + Uri.EscapeDataString(p)),
                RawRequest.Get("/rizuz/Quindl/Icon/" + Uri.EscapeDataString(p) + ".png"),
                RawRequest.Form("POST", "/games/v1/scores", [("playerId", s.PlayerId), ("leaderboardId", p), ("score", "5")]),
                RawRequest.Get("/games/v1/leaderboard?leaderboardId=main&playerId=" + Uri.EscapeDataString(p)),
                RawRequest.Get("/collect?v=1&tid=" + Uri.EscapeDataString(p) + "&cid=inj&cd=" + Uri.EscapeDataString(p)),
                RawRequest.Form("POST", data, [("mode", "Yet"), ("AppSecret", p), ("UserId", s.UserId)]),
                RawRequest.Form("POST", data, [("mode", "Complete"), ("AppSecret", FuzzServer.App), ("MissionSecret", p), ("UserId", s.UserId)]),
                RawRequest.Form("POST", data, [("mode", "Action"), ("AppSecret", FuzzServer.App), ("MissionSecret", FuzzServer.Missions[0]), ("Count", p), ("UserId", s.UserId)]),
                RawRequest.Form("POST", data, [("mode", "Yet"), ("AppSecret", FuzzServer.App), ("UserId", p)]),
                RawRequest.Form("POST", "/zelvo/signin.php", [("AppSecret", FuzzServer.App), ("Name", p), ("Password", p)]),
                RawRequest.Form("POST", "/zelvo/signin.php", [("AppSecret", FuzzServer.App), ("Name", "fuzzer' --"), ("Password", "x")]),
                RawRequest.Form("POST", "/zelvo/signup.php", [("AppSecret", FuzzServer.App), ("Name", p), ("Password", "long enough"), ("Password2", "long enough")]),
                RawRequest.Get("/zelvo/signin_connect.php?AppSecret=" + FuzzServer.App + "&Token=" + Uri.EscapeDataString(p)),
                RawRequest.Get("/zelvo/mission.php?AppSecret=" + FuzzServer.App).WithCookie("zelvo_session=" + Uri.EscapeDataString(p)),
                RawRequest.Form("POST", "/zelvo/exchange.php", [("AppSecret", FuzzServer.App), ("ItemId", p), ("Request", p)]).WithCookie("zelvo_session=" + s.Token),
                RawRequest.Get("/zelvo/user_app_complete.php?AppSecret=" + FuzzServer.App + "&ID=" + Uri.EscapeDataString(p)).WithCookie("zelvo_session=" + s.Token),
            };
            foreach (var r in requests)
            {
                var reply = await s.SendAsync(r);
                // A refusal in the 400s is as good as an answer here; a 5xx fails, because it
                // would mean the text upset the server instead of being handled as data.
                Assert.True(reply.Status is >= 200 and < 500, $"{r}: {reply.Status}");
                // Nobody is signed in by a name or token that only an injection would match.
                Assert.DoesNotContain("quindle://userdata", reply.Text);
            }
            // Stored as written: a player's name and an analytics hit.
            string id = $"Inject{player++:D10}", name = p.Length <= 24 ? p : p[..24];
            // The name is cut to 24 characters before sending, so the comparison below is with
            // exactly what was sent. "'); DROP TABLE apps;--" has 22 and goes whole; the last
            // payload has 31 and goes as "Robert'); DROP TABLE pla".
            var named = await s.SendAsync(RawRequest.Form("POST", "/games/v1/signin", [("playerId", id), ("name", name)]));
            Assert.Equal(200, named.Status);
            // The score puts the player on the board, which is where the stored name is read back.
            // Without an entry, Player could be null and the comparison would fail.
            await s.SendAsync(RawRequest.Form("POST", "/games/v1/scores", [("playerId", id), ("leaderboardId", "main"), ("score", "7")]));
            var board = await s.Test.Server.Store.GetLeaderboardAsync("main", id, 100);
            Assert.Equal(name, board.Player?.Name);
        }
        // The /collect request above is sent once per payload with cid "inj", so exactly one hit
        // per payload is expected, in sending order. A lost, doubled or altered hit breaks the
        // sequence.
        var hits = await s.Test.Server.Store.ListHitsAsync("inj");
        Assert.Equal(Payloads, hits.Select(h => h.Tid));
        Assert.Equal(Payloads, hits.Select(h => h.Cd));
        Assert.Equal(before, await Snapshot(s));
    }

    /// <summary>
    /// Here the payloads arrive as command arguments. News text has to be accepted and kept; the
    /// other arguments may be refused, as long as no row is touched that the payload does not
    /// literally name.
    /// </summary>
    [Fact]
    public async Task InjectionsInTheOperatorsArgumentsAreStoredLiterallyOrRefused()
    {
        await using var s = await FuzzServer.StartAsync();
        foreach (var p in Payloads)
        {
            // The same text goes into both languages, and this command has to succeed, because the
            // stored news is compared with the payloads afterwards.
            var (code, _, err) = await s.Test.RunAsync("news", "add", "--bundle", "Quindl", "--en", p, "--jp", p, "--link", "https://x.example/?q=" + Uri.EscapeDataString(p));
            Assert.True(code == 0, err);
            // The first row is written with new[] because the bracketed rows have no type of their
            // own; it makes the whole list an array of string arrays.
            foreach (var args in new[]
            {
                new[] { "news", "add", "--bundle", p, "--en", "x", "--jp", "x" },
                ["news", "list", "--bundle", p],
                ["news", "remove", p],
                ["version", "set", "--bundle", p, "--android", "9.9.9"],
                ["version", "set", "--bundle", "Quindl", "--android", p],
                ["review-version", "set", "--bundle", "Quindl", p],
                ["maintenance", "on", "--bundle", p],
                ["hits", "list", "--cid", p],
                ["hits", "list", "--last", p],
                ["promo", "count", p],
            })
            {
                // Exit codes 0, 1 and 2 all pass, so a refused argument is fine; any other code
                // fails and prints the command.
                var (c, _, _) = await s.Test.RunAsync(args);
                Assert.True(c is 0 or 1 or 2, string.Join(' ', args));
            }
        }
        var news = await s.Test.Server.Store.ListNewsAsync();
        // News whose bundle is itself a payload is filtered out, and TakeLast skips Quindl news
        // that was there before the loop. What remains must be the payloads in order, which also
        // shows that "news remove" with a payload deleted none of them.
        Assert.Equal(Payloads, news.Where(n => n.Bundle == "Quindl").Select(n => n.TextEn).TakeLast(Payloads.Length));
        var reply = await s.Test.NewsAsync();
        foreach (var p in Payloads) Assert.Contains(System.Text.Json.JsonEncodedText.Encode(p, System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All)).ToString(), reply.Body);
        var apps = await s.Test.Server.Store.ListAppsAsync();
        // Version 9.9.9 was only ever set for a bundle named by a payload. Pasted into a
        // condition, x' OR '1'='1 would match every app and give this one 9.9.9 as well.
        Assert.Contains(apps, a => a.Bundle == TestServer.Bundle && a.AndroidVer != "9.9.9");
        // "maintenance on" was only run with payloads as the bundle, so neither the global flag
        // nor the flag of any listed app may be on.
        Assert.False(await s.Test.Server.Store.GetMaintenanceAsync());
        Assert.All(apps, a => Assert.False(a.Maintenance));
        Assert.NotNull(await s.Rewards.GetRewardUserAsync(s.UserId));
    }
}

/// <summary>The sign-in limit of the portal under attempts made at once, and what the server's log keeps of a journey.</summary>
public class SignInSecurityTests
{
    /// <summary>A client whose connections come from the given loopback address, so the server sees separate callers.</summary>
    private static HttpClient From(string address, string baseAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = new Uri(baseAddress) };

    private static async Task<HttpStatusCode> SignIn(HttpClient http, string name, string password)
    {
        // "signin.php" is resolved against BaseAddress, so that address must end in a slash or its
        // last segment is dropped.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["AppSecret"] = RewardServer.App, ["Name"] = name, ["Password"] = password });
        using var reply = await http.PostAsync("signin.php", form);
        return reply.StatusCode;
    }

    /// <summary>A sign-in sent through the proxy (this client) on behalf of <paramref name="client"/>; null: no forwarding header.</summary>
    private static async Task<HttpStatusCode> SignInAs(HttpClient http, string client, string name, string password)
    {
        // The header is set on the request and not on the client, so one connection source can
        // speak for a different client in each call.
        using var request = new HttpRequestMessage(HttpMethod.Post, "signin.php")
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["AppSecret"] = RewardServer.App, ["Name"] = name, ["Password"] = password }),
        };
        if (client != null) request.Headers.Add("X-Forwarded-For", client);
        using var reply = await http.SendAsync(request);
        return reply.StatusCode;
    }

    // The failures allowed from one address on one name, and on all names.
    private const int PerName = 5, PerAddress = 20;

    /// <summary>
    /// All attempts start together, so a server that checked the count first and recorded the
    /// failure later would let too many through. Sending them one by one would not show that.
    /// </summary>
    [Theory]
    [InlineData("one name from one address", 1, 1)]
    [InlineData("many names from one address", 1, 24)]
    [InlineData("one name from many addresses", 24, 1)]
    public async Task WrongPasswordsSentAtOnceGetNoMoreTriesThanTheLimitOfTheirAddress(string attack, int addresses, int names)
    {
        await using var s = await RewardServer.StartAsync();
        await s.SignUpAsync("mika");
        var clients = Enumerable.Range(0, 24).Select(i => From($"127.0.0.{i % addresses + 2}", s.Base)).ToList();
        using var owner = From("127.0.0.99", s.Base);
        try
        {
            var statuses = await Task.WhenAll(clients.Select((c, i) => SignIn(c, names == 1 ? "mika" : "name" + i, "guess " + i)));
            // The 24 attempts split into 5 unauthorized and 19 refused for one name, and 20 and 4
            // for many names. From 24 addresses each makes a single attempt, so all 24 are tried.
            // The count must match exactly: too few tries would mean the limit strikes early. In
            // the many-names case mika was never guessed at, yet her right password is refused
            // below, because the address has used up its total.
            int allowed = addresses > 1 ? 24 : names > 1 ? PerAddress : PerName;
            Assert.True(statuses.Count(x => x == HttpStatusCode.Unauthorized) == allowed,
                attack + ": " + string.Join(", ", statuses.GroupBy(x => x).Select(g => $"{g.Key}: {g.Count()}")));
            Assert.All(statuses, x => Assert.True(x is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests, x.ToString()));
            // The right password waits from an address at its limit; the owner, elsewhere, signs in.
            if (addresses == 1) Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(clients[0], "mika", "correct horse"));
            // Also holds after 24 failures on this name from other addresses: failures elsewhere
            // do not lock the name itself.
            Assert.Equal(HttpStatusCode.OK, await SignIn(owner, "mika", "correct horse"));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public async Task BehindATrustedProxyTheLimitCountsTheForwardedClientAndAnIPv6ClientByItsSlash64()
    {
        await using var s = await RewardServer.StartAsync(configure: o => o.TrustedProxies.Add("127.0.0.1"));
        await s.SignUpAsync("mika");
        await s.SignUpAsync("rin");
        using var proxy = From("127.0.0.1", s.Base);

        for (int i = 0; i < PerName; i++) Assert.Equal(HttpStatusCode.Unauthorized, await SignInAs(proxy, "203.0.113.9", "mika", "guess " + i));
        // The password is right this time, so the refusal comes from the limit and not from the
        // password check.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAs(proxy, "203.0.113.9", "mika", "correct horse"));
        // One attacker behind the proxy locks out neither the other users nor the name's owner.
        Assert.Equal(HttpStatusCode.OK, await SignInAs(proxy, "198.51.100.7", "rin", "correct horse"));
        Assert.Equal(HttpStatusCode.OK, await SignInAs(proxy, "198.51.100.8", "mika", "correct horse"));
        // A chain of proxies: the first address no trusted proxy vouches for is the client.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAs(proxy, "203.0.113.9, 127.0.0.1", "mika", "guess"));

        // A new address in the same /64 is the same client.
        for (int i = 0; i < PerName; i++) Assert.Equal(HttpStatusCode.Unauthorized, await SignInAs(proxy, "2001:db8:1:2::1", "rin", "guess " + i));
        // Both addresses begin with 2001:db8:1:2, the first 64 bits, so this sixth try meets the
        // five failures above. The next one begins with 2001:db8:1:3 and starts from zero: it is
        // unauthorized, not refused.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAs(proxy, "2001:db8:1:2:ffff:ffff:ffff:fffe", "rin", "guess"));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInAs(proxy, "2001:db8:1:3::1", "rin", "guess"));
        // The form with brackets and a port must be accepted too, here from a /64 with no failures
        // yet.
        Assert.Equal(HttpStatusCode.OK, await SignInAs(proxy, "[2001:db8:9::5]:4431", "rin", "correct horse"));
    }

    [Fact]
    public async Task AForwardingHeaderFromAPeerThatIsNotATrustedProxyIsNotBelieved()
    {
        await using var s = await RewardServer.StartAsync(configure: o => o.TrustedProxies.Add("10.0.0.0/8"));
        await s.SignUpAsync("mika");
        using var attacker = From("127.0.0.1", s.Base);
        for (int i = 0; i < PerName; i++) Assert.Equal(HttpStatusCode.Unauthorized, await SignInAs(attacker, $"198.51.100.{i}", "mika", "guess " + i));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInAs(attacker, "198.51.100.200", "mika", "guess"));
    }


    /// <summary>
    /// Walks through successes and failures so that many code paths get a chance to log, then
    /// searches the whole log for values that passed through them.
    /// </summary>
    [Fact]
    public async Task TheServersLogOfAJourneyWithFailuresHoldsNoTokenPasswordHashOrSecret()
    {
        await using var s = await RewardServer.StartAsync();
        var (browser, user, token) = await s.SignUpAsync("mika", "correct horse");
        await s.ActionAsync(user, RewardServer.Play, 1);
        await s.ActionAsync(user, RewardServer.Video, 1);
        await s.ActionAsync(user, RewardServer.Score, 300);
        await browser.PostAsync("collect.php", ("AppSecret", RewardServer.App));
        var exchanged = await browser.ExchangeAsync(RewardServer.App, "1");
        await browser.GetAsync($"user_app_complete.php?AppSecret={RewardServer.App}&ID={exchanged.Message("changeItem")["ID"]}");
        await browser.ExchangeAsync(RewardServer.App, "2"); // too few points
        using var other = s.NewBrowser();
        // Seven tries go past the limit of five per name, so both the wrong-password path and the
        // refusal path run.
        for (int i = 0; i < 7; i++) await other.PostAsync("signin.php", ("AppSecret", RewardServer.App), ("Name", "mika"), ("Password", "wrong " + i));
        // The real token travels in a query string here, so logging the full URL would expose it;
        // the next call does the same with a made-up token.
        await other.GetAsync($"signin_connect.php?AppSecret={RewardServer.App}&Token={token}");
        await other.GetAsync($"signin_connect.php?AppSecret={RewardServer.App}&Token={new string('A', 43)}");
        await s.PostAsync(("mode", "Action"), ("AppSecret", RewardServer.App), ("MissionSecret", RewardServer.Play), ("Count", "x"), ("UserId", user));
        // Signing out comes after the browser's other calls, which need its session.
        await browser.PostAsync("signout.php", ("AppSecret", RewardServer.App));
        // Requests the server cannot read at all.
        await s.Test.RawGetAsync("/zelvo/mission.php?AppSecret=" + RewardServer.App + "&x=%zz%");
        // The hash is read from the store, so the search is for the value really kept for this
        // account.
        var hash = (await s.Store.FindRewardAccountAsync("mika"))!.Value.PasswordHash;
        // The token's SHA-256 is searched for as well as the token. "wrong 3" is the fourth guess,
        // still below the limit, and the last two entries would betray a logged connection string.
        string[] secrets = [token, "correct horse", "wrong 3", hash, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token))),
            RewardServer.App, RewardServer.Play, RewardServer.Video, RewardServer.Score, "Data Source=", "Password="];
        Assert.NotEmpty(s.Test.Log); // the start's line at least: the sink is attached
        // Case is ignored because ToHexString writes capitals, and a digest logged in lower case
        // must be found too.
        foreach (var secret in secrets)
            Assert.DoesNotContain(s.Test.Log, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }
}
