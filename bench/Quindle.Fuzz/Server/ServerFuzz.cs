/*
 * Fuzzes a live server over raw sockets and checks that it survives. FuzzServer starts it with
 * fixed reward content and a stepping clock, then signs up a user whose id and token the requests
 * use. ServerRequestTarget picks a known route, mutates its parts and passes a RawRequest to
 * SendAsync, which writes the bytes and parses the reply. Reply, log, health and points ledger are
 * judged in that order, and the first fault found becomes the case's problem. Cases share one
 * server, user and clock, so state builds up between them.
 */
using System.Net.Sockets;
using System.Text;
using Quindle.Server;
using Quindle.Server.Storage;
using Quindle.Server.Tests;

namespace Quindle.Fuzz;

/// <summary>A clock that moves one second a request, from just after the reward service's midnight.</summary>
public sealed class SteppingClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Read and moved with Interlocked, since server threads can ask for the time while Step
    /// changes it.
    /// </summary>
    private long ticks = start.UtcTicks;
    /// <summary>
    /// Stays at the first instant, so that CheckConsistencyAsync can tell how many days have
    /// passed.
    /// </summary>
    public DateTimeOffset Start { get; } = start;
    /// <summary>
    /// Wall time alone is overridden: timers and timestamps keep TimeProvider's real-time
    /// behaviour.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
    public void Step() => Interlocked.Add(ref ticks, TimeSpan.TicksPerSecond);
}

/// <summary>
/// A real server on a loopback port with a small reward fixture (cheap items), a signed-up user
/// with points to spend, and requests written byte for byte so that nothing tidies them first.
/// </summary>
public sealed class FuzzServer : IAsyncDisposable
{
    /// <summary>
    /// Must equal the app's Secret in Fixture, because requests name the app by it.
    /// </summary>
    public const string App = "Qd9Ut8Fu0Zx0Yb4D";
    /// <summary>
    /// Same order as the missions in Fixture. SignUpAsync relies on it: index 2 is the one that
    /// needs a count of 300.
    /// </summary>
    public static readonly string[] Missions = ["Hx3Tb8Qw1Zr6Lm4Vn9Kc2Pd7Fs5Gj0Ya", "Mw5Rk2Xt8Lb1Qv7Zn4Hc9Pd3Fs6Gj0Tu", "Bz9Lq4Wx1Tr7Km2Vn6Hc3Pd8Fs5Gj0Ne"];
    /// <summary>
    /// The sum of the Points in Fixture, 60. The ledger check builds its ceiling on it, so a
    /// mission added or repriced there must be changed here too.
    /// </summary>
    public const long PointsPerDay = 10 + 20 + 30;
    public const string Password = "correct horse battery";

    /// <summary>
    /// Written over rewards.json so that the routes and the ledger check work from known numbers.
    /// The item at 10 points can be bought several times from one day's earnings, while the one at
    /// 100 takes most of the 120 that a doubled day allows.
    /// </summary>
    private const string Fixture = """
        [ { "Secret": "Qd9Ut8Fu0Zx0Yb4D", "Name": "Quindle",
            "Missions": [
              { "Secret": "Hx3Tb8Qw1Zr6Lm4Vn9Kc2Pd7Fs5Gj0Ya", "Position": 0, "Rule": "sum", "Title": "Play a game", "Target": 1, "Points": 10 },
              { "Secret": "Mw5Rk2Xt8Lb1Qv7Zn4Hc9Pd3Fs6Gj0Tu", "Position": 1, "Rule": "sum", "Title": "Watch a video", "Target": 1, "Points": 20 },
              { "Secret": "Bz9Lq4Wx1Tr7Km2Vn6Hc3Pd8Fs5Gj0Ne", "Position": 2, "Rule": "best", "Title": "Score 300", "Target": 300, "Points": 30 } ],
            "Items": [
              { "Id": 1, "Kind": "NoAds", "Nums": 7, "Cost": 10, "Title": "No ads for 7 days" },
              { "Id": 2, "Kind": "NoAds", "Nums": 0, "Cost": 100, "Title": "No ads for good" } ],
            "Links": [ { "Name": "Pebblepath", "StoreId": "com.velmora.pebblepath" } ] } ]
        """;

    public TestServer Test { get; private set; }
    public SteppingClock Clock { get; private set; }
    /// <summary>
    /// The cast needs a store that also implements IRewardStore; another kind throws
    /// InvalidCastException here.
    /// </summary>
    public IRewardStore Rewards => (IRewardStore)Test.Server.Store;
    public string UserId { get; private set; }
    /// <summary>
    /// Kept unescaped, the form in which the zelvo_session cookie and the Token field are given it.
    /// </summary>
    public string Token { get; private set; }
    public string PlayerId { get; } = "FuzzPlayer000001";
    public string Host => new Uri(Test.Server.BaseAddress).Authority;

    public static async Task<FuzzServer> StartAsync()
    {
        var s = new FuzzServer();
        string folder = TestServer.NewFolder();
        string content = Path.Combine(folder, "content");
        // The content is copied so that the fixture replaces rewards.json in the copy and the
        // build output stays as it was.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "rewards.json"), Fixture);
        // 00:00:05 in Tokyo: a run of a day's seconds keeps to one day of the service.
        s.Clock = new SteppingClock(new DateTimeOffset(2026, 12, 23, 15, 0, 5, TimeSpan.Zero));
        s.Test = await TestServer.StartAsync(o => { o.ContentFolder = content; o.Clock = s.Clock; }, folder);
        // Comes last because SendAsync needs both Clock and Test to be set.
        await s.SignUpAsync();
        return s;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy without its overwrite flag throws on a file that exists, so the target has to
        // be a new folder.
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>The fuzz user: signed up, today's missions done and collected double, so there is a balance to spend.</summary>
    private async Task SignUpAsync()
    {
        var signup = await SendAsync(RawRequest.Form("POST", "/zelvo/signup.php",
            [("AppSecret", App), ("Name", "fuzzer"), ("Password", Password), ("Password2", Password)]));
        // The sign-up answers with its session and a 303 to the page that shows it signed in.
        var session = System.Text.RegularExpressions.Regex.Match(signup.Head, "Set-Cookie: (zelvo_session=[^;]+)");
        // SendAsync keeps no cookies and follows no redirects, so both are done by hand here. With
        // another status or no cookie, the sign-up's own reply is searched below.
        if (signup.Status == 303 && session.Success)
            signup = await SendAsync(RawRequest.Get("/zelvo/signin_connect.php?AppSecret=" + App).WithCookie(session.Groups[1].Value));
        // The link stands in HTML, so its & is written &amp;, and its token is percent-encoded.
        // From token=ab%2Bc&amp;userid=U1 the groups are ab%2Bc and U1, and the token is then
        // unescaped to ab+c.
        var m = System.Text.RegularExpressions.Regex.Match(signup.Text, "quindle://userdata\\?token=([^&\"]+)&amp;userid=([A-Za-z0-9]+)");
        // Stops the run here, since the routes and the ledger check cannot work without the user's
        // id and token.
        if (!m.Success) throw new InvalidOperationException($"the fuzz user could not sign up: {signup.Status} {signup.Head} {signup.Text}");
        Token = Uri.UnescapeDataString(m.Groups[1].Value);
        UserId = m.Groups[2].Value;
        // Counts that reach the targets in Fixture with one report each: 1, 1 and 300.
        foreach (var (mission, count) in new[] { (Missions[0], 1), (Missions[1], 1), (Missions[2], 300) })
            await SendAsync(RawRequest.Form("POST", "/zelvo/mysql/post_unitydata_v2.php",
                [("mode", "Action"), ("AppSecret", App), ("MissionSecret", mission), ("Count", count.ToString()), ("UserId", UserId), ("AppOS", "Android")]));
        // Has to follow the reports, which earn the points it collects.
        await SendAsync(RawRequest.Get("/zelvo/mission_get.php?AppSecret=" + App + "&VideoResult=True").WithCookie("zelvo_session=" + Token));
        await SendAsync(RawRequest.Form("POST", "/games/v1/signin", [("playerId", PlayerId)]));
    }

    /// <summary>
    /// Head includes the status line. When no blank line is found, Head is the whole text and Text
    /// is empty.
    /// </summary>
    public sealed record RawReply(int Status, string Head, string Text);

    /// <summary>Writes the request as it is and reads the whole reply; status 0 when the server closed without one.</summary>
    public async Task<RawReply> SendAsync(RawRequest request, int timeoutMs = 15000)
    {
        // Health requests pass through here too, so a case that gets as far as its health check
        // moves the clock two seconds.
        Clock.Step();
        var uri = new Uri(Test.Server.BaseAddress);
        using var client = new TcpClient();
        // One limit covers connecting, writing and reading together, in real time and not by the
        // stepping clock.
        using var cts = new CancellationTokenSource(timeoutMs);
        await client.ConnectAsync(uri.Host, uri.Port, cts.Token);
        await using var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(request.ToBytes(Host), cts.Token);
        }
        catch (IOException)
        {
            // The server may answer and close before a large body is all sent.
        }
        // The reply is read until the server closes, which works because ToBytes asks for
        // Connection: close; on a connection kept open the loop would run into the timeout.
        var reply = new MemoryStream();
        var buffer = new byte[16384];
        // A connection reset ends the reply with what has arrived so far, which is still parsed;
        // running out of time is reported as a failure.
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0) reply.Write(buffer, 0, n);
        }
        catch (IOException) { }
        catch (OperationCanceledException) { throw new TimeoutException($"no complete reply within {timeoutMs} ms"); }
        // Bytes that are not UTF-8, as in an icon, become replacement characters and do not throw.
        // Chunked framing is not taken off, so Text would hold the chunk sizes as well.
        string text = Encoding.UTF8.GetString(reply.ToArray());
        int status = 0;
        var first = text.Split("\r\n", 2)[0].Split(' ');
        // From "HTTP/1.1 303 See Other" the second part gives 303. An empty reply splits into one
        // empty part, and a bad number fails to parse; both leave status 0.
        if (first.Length >= 2 && first[0].StartsWith("HTTP/", StringComparison.Ordinal)) int.TryParse(first[1], out status);
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return new RawReply(status, split < 0 ? text : text[..split], split < 0 ? "" : text[(split + 4)..]);
    }

    /// <summary>
    /// What must hold whatever was asked: the user's points are never negative, and everything
    /// the user holds or spent was earned by the missions of the days the clock has passed.
    /// </summary>
    public async Task<string> CheckConsistencyAsync()
    {
        var user = await Rewards.GetRewardUserAsync(UserId);
        if (user == null) return "the fuzz user is gone";
        if (user.Yet < 0 || user.Balance < 0) return $"negative points: yet {user.Yet}, balance {user.Balance}";
        long spent = 0;
        // Walks the exchanges by id from 1 to the first id without a row, 99,999 at most. Rows of
        // other users must be valid payments too, but add nothing to spent.
        for (long id = 1; id < 100000; id++)
        {
            var row = await Rewards.GetExchangeAsync(id);
            if (row == null) break;
            if (row.BalanceAfter < 0 || row.Cost <= 0) return $"exchange {id} is not a payment: {row}";
            if (row.UserId == UserId) spent += row.Cost;
        }
        // The cast drops the fraction and 1 is added, so half a day gives 1 and a day and a half
        // gives 2.
        long days = (long)((Clock.GetUtcNow() - Clock.Start).TotalDays) + 1;
        // Twice the points, because missions can be collected double. On the first day the ceiling
        // is 2 * 60 * 1 = 120: a balance of 100 with 20 spent passes, 101 with 20 spent does not.
        long most = 2 * PointsPerDay * days;
        if (user.Yet + user.Balance + spent > most)
            return $"points from nowhere: yet {user.Yet} + balance {user.Balance} + spent {spent} > {most} earnable in {days} day(s)";
        if (await Test.Server.Store.GetAppAsync(TestServer.Bundle) == null) return "the app's row is gone";
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, so it no longer uses the folder when that is deleted.
        await Test.DisposeAsync();
        await TestServer.DeleteFolderAsync(Test.Folder);
    }
}

/// <summary>An HTTP/1.1 request as bytes: nothing about it has to be valid.</summary>
public sealed class RawRequest
{
    public string Method = "GET";
    public string Target = "/";
    public List<(string Name, string Value)> Headers = new();
    public byte[] Body = [];
    /// <summary>Content-Length is written to match the body unless a header already sets one, or this is off.</summary>
    public bool AutoLength = true;
    /// <summary>
    /// Off leaves out the automatic Host line; a Host in Headers is still written.
    /// </summary>
    public bool SendHost = true;

    public static RawRequest Get(string target) => new() { Target = target };

    /// <summary>
    /// The fields go into the body whatever the method, and Content-Length is left to ToBytes.
    /// </summary>
    public static RawRequest Form(string method, string target, IEnumerable<(string Name, string Value)> fields) => new()
    {
        Method = method,
        Target = target,
        Headers = { ("Content-Type", "application/x-www-form-urlencoded") },
        Body = Encoding.UTF8.GetBytes(Encode(fields)),
    };

    /// <summary>
    /// Escaping keeps a value inside its own field: Name with the value "a&amp;b c" becomes
    /// Name=a%26b%20c.
    /// </summary>
    public static string Encode(IEnumerable<(string Name, string Value)> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value)));

    /// <summary>
    /// Changes this request and returns it for chaining; a second call adds a second Cookie header.
    /// </summary>
    public RawRequest WithCookie(string cookie)
    {
        Headers.Add(("Cookie", cookie));
        return this;
    }

    public byte[] ToBytes(string host)
    {
        var head = new StringBuilder();
        // A space would end the target in the request line, so it is escaped there. The method
        // keeps its spaces, so "GET /" from Methods goes out as a malformed line.
        head.Append(Line(Method)).Append(' ').Append(Line(Target).Replace(" ", "%20")).Append(" HTTP/1.1\r\n");
        if (SendHost) head.Append("Host: ").Append(host).Append("\r\n");
        // Line breaks inside a value would split the request into others; the rest goes out as it is.
        foreach (var (name, value) in Headers) head.Append(Line(name)).Append(": ").Append(Line(value)).Append("\r\n");
        // A request that sets its own length or transfer coding gets no automatic length, so a
        // wrong value reaches the server without a correct one beside it.
        bool hasLength = Headers.Any(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || h.Name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase));
        // An empty POST, PUT or PATCH still says Content-Length: 0. The match is by exact case, so
        // "Post" with an empty body gets no length.
        if (AutoLength && !hasLength && (Body.Length > 0 || Method is "POST" or "PUT" or "PATCH")) head.Append("Content-Length: ").Append(Body.Length).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        // Header bytes as Latin-1, so a character of the generator goes out as one byte, as a raw client would send it.
        return [.. Encoding.Latin1.GetBytes(head.ToString()), .. Body];
    }

    /// <summary>
    /// Takes out line breaks alone; other control characters, such as NUL, stay in.
    /// </summary>
    private static string Line(string s) => s.Replace("\r", "").Replace("\n", "");

    /// <summary>
    /// Gives the input text of failure reports. It lists Headers, without the Host, Content-Length
    /// and Connection lines that ToBytes adds.
    /// </summary>
    public override string ToString()
    {
        // The cut counts bytes, so it can fall inside a character, which then shows as a
        // replacement character.
        string body = Body.Length > 400 ? Encoding.UTF8.GetString(Body, 0, 400) + $"... ({Body.Length} bytes)" : Encoding.UTF8.GetString(Body);
        return $"{Method} {FuzzRunner.Clip(Target, 400)} [{string.Join("; ", Headers.Select(h => h.Name + ": " + FuzzRunner.Clip(h.Value, 200)))}] {body}";
    }
}

/// <summary>
/// Every route of the server with the requests the game and a browser really make, mutated:
/// methods, paths, queries, forms, bodies and headers. No request may make a 500 or a fault in
/// the log, the server must keep answering, and the reward ledger must stay consistent.
/// </summary>
public sealed class ServerRequestTarget(FuzzServer server) : FuzzTarget
{
    /// <summary>
    /// The value that --target is compared with, and the start of the failure files' names.
    /// </summary>
    public override string Name => "server";

    /// <summary>Replies seen, by status: a run that only ever meets 400 has not reached the handlers.</summary>
    public SortedDictionary<int, int> Statuses { get; } = new();

    /// <summary>
    /// Fields is a function because Routes is static, while the user's id and token exist only once
    /// a server has signed the user up. Session means that the user's cookie is sent.
    /// </summary>
    private sealed record Route(string Method, string Path, Func<FuzzServer, (string, string)[]> Fields, bool Session = false);

    /// <summary>
    /// Mutation starts from these requests, so a new server route needs an entry here to be fuzzed
    /// from a valid form. A path that answers by mode is listed once for each mode to be tried.
    /// </summary>
    private static readonly Route[] Routes =
    {
        new("GET", "/rizuz/ipcheck_v2.php", _ => []),
        new("POST", "/rizuz/AppProperty/mysql_GetData.php", _ => [("Mode", "CommonInfo")]),
        new("POST", "/rizuz/AppProperty/mysql_GetData.php", _ => [("Mode", "Property"), ("Bundle", "Quindl")]),
        new("POST", "/rizuz/AppProperty/mysql_GetData.php", _ => [("Mode", "Nortification"), ("OS", "Android"), ("Bundle", "Quindl")]),
        new("GET", "/rizuz/Quindl/help.php", _ => [("Lang", "En")]),
        new("GET", "/rizuz/privacy/en/", _ => []),
        new("GET", "/rizuz/Quindl/Property_v3.php", _ => []),
        new("GET", "/rizuz/Quindl/Icon/pebblepath.png", _ => []),
        new("GET", "/applist/all.php", _ => [("Name", "Quindl"), ("Lang", "Ja")]),
        new("POST", "/games/v1/signin", s => [("playerId", s.PlayerId), ("name", "Mika")]),
        new("POST", "/games/v1/scores", s => [("playerId", s.PlayerId), ("leaderboardId", "main"), ("score", "120")]),
        new("GET", "/games/v1/leaderboard", s => [("leaderboardId", "main"), ("playerId", s.PlayerId), ("top", "10")]),
        new("GET", "/collect", _ => [("v", "1"), ("tid", "UA-1"), ("cid", "FuzzPlayer000001"), ("t", "event"), ("ec", "Session"), ("ea", "start")]),
        new("POST", "/collect", _ => [("v", "1"), ("tid", "UA-1"), ("cid", "FuzzPlayer000001"), ("t", "screenview"), ("cd", "Title")]),
        new("GET", "/healthz", _ => []),
        new("POST", "/zelvo/mysql/post_unitydata_v2.php", s => [("mode", "Complete"), ("AppSecret", FuzzServer.App), ("MissionSecret", FuzzServer.Missions[0]), ("UserId", s.UserId), ("AppOS", "Android")]),
        new("POST", "/zelvo/mysql/post_unitydata_v2.php", s => [("mode", "Yet"), ("AppSecret", FuzzServer.App), ("UserId", s.UserId), ("AppOS", "Android")]),
        new("POST", "/zelvo/mysql/post_unitydata_v2.php", s => [("mode", "Action"), ("AppSecret", FuzzServer.App), ("MissionSecret", FuzzServer.Missions[2]), ("Count", "12"), ("UserId", s.UserId), ("AppOS", "Android")]),
        new("GET", "/zelvo/signin_connect.php", s => [("AppSecret", FuzzServer.App), ("AdId", ""), ("AppBundle", "com.velmora.quindle"), ("RewardVideo", "False"), ("Token", s.Token), ("AppOS", "Android")]),
        new("POST", "/zelvo/signin.php", _ => [("AppSecret", FuzzServer.App), ("Name", "fuzzer"), ("Password", "wrong password")]),
        new("POST", "/zelvo/signup.php", _ => [("AppSecret", FuzzServer.App), ("Name", "someone"), ("Password", "long enough"), ("Password2", "long enough")]),
        new("POST", "/zelvo/signout.php", _ => [("AppSecret", FuzzServer.App)], Session: false),
        new("GET", "/zelvo/mission.php", _ => [("AppSecret", FuzzServer.App)], Session: true),
        new("POST", "/zelvo/collect.php", _ => [("AppSecret", FuzzServer.App)], Session: true),
        new("GET", "/zelvo/exchange.php", _ => [("AppSecret", FuzzServer.App)], Session: true),
        new("POST", "/zelvo/exchange.php", _ => [("AppSecret", FuzzServer.App), ("ItemId", "1"), ("Request", "FuzzExchangeRequest0001")], Session: true),
        new("GET", "/zelvo/apps.php", _ => [("AppSecret", FuzzServer.App)]),
        new("GET", "/zelvo/account.php", _ => [("AppSecret", FuzzServer.App)], Session: true),
        new("GET", "/zelvo/mission_get.php", _ => [("AppSecret", FuzzServer.App), ("VideoResult", "True")], Session: true),
        new("GET", "/zelvo/user_app_complete.php", _ => [("AppSecret", FuzzServer.App), ("ID", "1")], Session: true),
    };

    private static readonly string[] Methods = ["GET", "POST", "PUT", "DELETE", "HEAD", "OPTIONS", "PATCH", "get", "Post", "TRACE", "FOO", "GET /", ""];
    private static readonly string[] ContentTypes =
    [
        "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=utf-16", "application/x-www-form-urlencoded; charset=bogus",
        "application/json", "text/plain", "multipart/form-data", "multipart/form-data; boundary=", "multipart/form-data; boundary=xyz",
        "application/x-www-form-urlencoded, text/plain", "", ";;;", "application/x-www-form-urlencoded; boundary=\"",
    ];

    /// <summary>
    /// What is sent depends on the order of draws from g, so adding, removing or moving a draw
    /// changes the request that an earlier case seed builds.
    /// </summary>
    public override async Task<FuzzCase> RunAsync(Gen g)
    {
        var route = g.PickFrom(Routes);
        var fields = route.Fields(server).ToList();
        MutateFields(g, fields);
        // Nine POSTs in ten carry their fields in the body, and so does one in ten of the other
        // requests; the rest put them in the query.
        bool inBody = route.Method == "POST" ? !g.Chance(0.1) : g.Chance(0.1);
        string path = g.Chance(0.3) ? MutatePath(g, route.Path) : route.Path;
        string query = inBody ? "" : RawRequest.Encode(fields);
        // Mutated after encoding, so a stray & or % can break the field structure itself, which
        // edits to the fields cannot do because Encode escapes them.
        if (!inBody && g.Chance(0.3)) query = g.Mutate(query);
        var request = new RawRequest
        {
            Method = g.Chance(0.15) ? g.Pick(Methods) : route.Method,
            Target = path + (query.Length > 0 || g.Chance(0.05) ? "?" + query : ""),
        };
        if (inBody)
        {
            string body = RawRequest.Encode(fields);
            if (g.Chance(0.2)) body = g.Mutate(body);
            // One body in ten is random bytes, one is UTF-16 and one is JSON-like text with its
            // values unescaped; the other seven are the form in UTF-8.
            request.Body = g.Next(10) switch
            {
                0 => g.Bytes(g.Size()),
                1 => Encoding.Unicode.GetBytes(body),
                2 => Encoding.UTF8.GetBytes("{\"" + string.Join("\",\"", fields.Select(f => f.Item1 + "\":\"" + f.Item2)) + "\"}"),
                _ => Encoding.UTF8.GetBytes(body),
            };
            // Drawn apart from the body, so the declared type and the bytes sent can disagree.
            request.Headers.Add(("Content-Type", g.Chance(0.25) ? g.Pick(ContentTypes) : "application/x-www-form-urlencoded"));
        }
        // Routes that need a session get the cookie, and one in ten of the others does too. Four
        // times in five it holds the real token, otherwise a mutated one.
        if (route.Session || g.Chance(0.1))
            request.Headers.Add(("Cookie", g.Chance(0.8) ? "zelvo_session=" + server.Token : "zelvo_session=" + g.Mutate(server.Token)));
        // Comes last because the length and chunked edits work from the finished body.
        MutateHeaders(g, request);

        var reply = await server.SendAsync(request);
        Statuses[reply.Status] = Statuses.GetValueOrDefault(reply.Status) + 1;
        string input = request.ToString();
        // Exactly 500 is a failure; other error statuses, such as 404, are accepted answers to a
        // broken request.
        if (reply.Status == 500) return new FuzzCase(input, "500: " + FuzzRunner.Clip(reply.Text, 300));
        if (reply.Status == 0) return new FuzzCase(input, "no reply: " + FuzzRunner.Clip(reply.Head, 200));
        if (reply.Text.Contains("   at ", StringComparison.Ordinal)) return new FuzzCase(input, "a stack trace in the reply");
        // The log is searched as well as the reply, since a fault can be logged behind a status
        // that looks normal.
        var faults = server.Test.Log.Where(l => l.Contains("failed", StringComparison.OrdinalIgnoreCase) || l.Contains("Exception", StringComparison.Ordinal)).ToList();
        if (faults.Count > 0)
        {
            // Cleared so that these lines are not reported again for the next case.
            server.Test.Log.Clear();
            return new FuzzCase(input, "logged: " + FuzzRunner.Clip(faults[0], 600));
        }
        // Goes out on a connection of its own, so it shows whether the server still takes new ones
        // after the mutated request.
        var health = await server.SendAsync(RawRequest.Get("/healthz"));
        if (health.Status != 200 || health.Text != "ok") return new FuzzCase(input, $"the server stopped answering: {health.Status}");
        // Null means the ledger holds; a string is the problem to report.
        if (await server.CheckConsistencyAsync() is { } broken) return new FuzzCase(input, broken);
        return FuzzCase.Ok(input);
    }

    private static void MutateFields(Gen g, List<(string, string)> fields)
    {
        int edits = g.Range(0, 4);
        // Removals can empty the list, and the count check then ends the loop before an index is
        // drawn from nothing.
        for (int e = 0; e < edits && fields.Count > 0; e++)
        {
            int i = g.Next(fields.Count);
            var (name, value) = fields[i];
            switch (g.Next(7))
            {
                case 0: fields.RemoveAt(i); break;
                // Inserted at i, the copy stands before the original, so code that takes the first
                // value reads the possibly mutated one.
                case 1: fields.Insert(i, (name, g.Chance(0.5) ? value : g.Mutate(value))); break; // repeated field
                case 2: fields[i] = (name, g.Oddity()); break;
                case 3: fields[i] = (g.Chance(0.5) ? name.ToLowerInvariant() : g.Mutate(name), value); break;
                // Ten nines no longer fit an int and nineteen no longer fit a long, so a long
                // enough run makes number parsing overflow.
                case 4: fields[i] = (name, new string('9', g.Size())); break;
                case 5: fields.Add((g.RandomText(), g.RandomText())); break;
                default: fields[i] = (name, g.Mutate(value)); break;
            }
        }
    }

    /// <summary>
    /// Rewrites the path in ways that routing and file lookup may read differently. For
    /// /zelvo/mission.php, arm 2 gives /zelvo/../../../mission.php, which climbs above the root.
    /// </summary>
    private static string MutatePath(Gen g, string path) => g.Next(9) switch
    {
        0 => path.Replace("/", "%2F"),
        1 => path + "/..",
        2 => path.Insert(path.LastIndexOf('/'), "/../../.."),
        3 => path.Replace("/", "//"),
        4 => path.Replace("/", "\\"),
        5 => path.ToUpperInvariant(),
        6 => path.Replace(".", "%2e"),
        7 => path + g.Pick("%00", "%", "%zz", ".", "/", "~", ";x=1", "/%2e%2e/%2e%2e/etc/passwd"),
        _ => g.Mutate(path).Replace(" ", "%20").Replace("\r", "").Replace("\n", ""),
    };

    private static void MutateHeaders(Gen g, RawRequest request)
    {
        // Six requests in ten keep their headers as built. Edits add up, so one request can carry
        // the same header more than once.
        int edits = g.Chance(0.6) ? 0 : g.Range(1, 4);
        for (int e = 0; e < edits; e++)
        {
            switch (g.Next(10))
            {
                case 0: request.Headers.Add(("Content-Type", g.Pick(ContentTypes))); break; // said twice
                // The NUL goes out as it is, because Line removes line breaks alone, while 日本 lies
                // outside Latin-1 and cannot be sent as itself.
                case 1: request.Headers.Add(("X-Country-Code", g.Pick("JP", "XX", "jp", "", "JPN", "日本", "J\u0000"))); break;
                case 2: request.Headers.Add(("Accept-Language", g.Pick("ja", "ja-JP,ja;q=0.9", "*", ";q=x", new string('a', 5000)))); break;
                case 3: request.Headers.Add(("Cookie", g.Pick("zelvo_session=", "zelvo_session=a; zelvo_session=b", "=;=;", "zelvo_session=" + new string('A', 43)))); break;
                case 4: request.Headers.Add(("X-Fuzz", new string('x', g.Pick(100, 10000, 40000)))); break;
                // Never longer than the body: the server would rightly wait for the rest.
                case 5: request.Headers.Add(("Content-Length", g.Pick("0", "-1", "abc", "99999999999999999999", request.Body.Length.ToString(), (request.Body.Length / 2).ToString()))); break;
                case 6:
                    // This header also keeps ToBytes from adding a Content-Length.
                    request.Headers.Add(("Transfer-Encoding", "chunked"));
                    request.Body = g.Chance(0.5)
                        ? Encoding.ASCII.GetBytes($"{request.Body.Length:x}\r\n").Concat(request.Body).Concat(Encoding.ASCII.GetBytes("\r\n0\r\n\r\n")).ToArray()
                        : Encoding.ASCII.GetBytes(g.Pick("zz\r\nxx\r\n0\r\n\r\n", "0\r\n\r\n", "fffffffffffffffffffffff\r\n", "-1\r\n\r\n"));
                    break;
                case 7: request.SendHost = false; break;
                // Stands beside the automatic Host line unless SendHost is off, so the request can
                // name two hosts.
                case 8: request.Headers.Add(("Host", g.Pick("evil.example", "", "127.0.0.1:1"))); break;
                default: request.Headers.Add(("Referer", g.RandomText().Replace("\r", "").Replace("\n", ""))); break;
            }
        }
    }
}
