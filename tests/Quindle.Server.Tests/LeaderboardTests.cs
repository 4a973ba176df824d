/*
 * Drives the sign-in, score and leaderboard routes over HTTP, with a fresh server for each test
 * case, and reads the JSON replies. The small helpers send one request each and return its parsed
 * reply without checking the status, so tests of refusals send their requests directly and check
 * the error. A score is accepted only for a player who has signed in, so tests sign in first, then
 * post, then read the board. The name stored at sign-in is the one the board shows later.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Quindle.Server.Tests;

/// <summary>The leaderboard service: sign-in, best scores, and ranked boards.</summary>
public class LeaderboardTests
{
    private const string SignIn = "/games/v1/signin", Scores = "/games/v1/scores";

    /// <summary>
    /// A null name leaves the field out of the form, which keeps or creates a name. That differs
    /// from sending an empty name, which is refused with 400.
    /// </summary>
    private static async Task<JsonElement> SignInAsync(TestServer s, string id, string name = null) =>
        (await (name == null
            ? s.PostFormAsync(SignIn, ("playerId", id))
            : s.PostFormAsync(SignIn, ("playerId", id), ("name", name)))).Json();

    /// <summary>
    /// The first value is the best held after the post, not the score sent: posting 400 after 500
    /// returns (500, false).
    /// </summary>
    private static async Task<(long Best, bool IsNew)> PostScoreAsync(TestServer s, string id, long score, string board = "main")
    {
        var reply = (await s.PostFormAsync(Scores, ("playerId", id), ("leaderboardId", board), ("score", score.ToString()))).Json();
        return (reply.GetProperty("best").GetInt64(), reply.GetProperty("isNewBest").GetBoolean());
    }

    /// <summary>
    /// The query is appended as it stands, so callers must pass text that needs no escaping, as the
    /// ids and board names here do.
    /// </summary>
    private static async Task<JsonElement> BoardAsync(TestServer s, string query) =>
        (await s.GetAsync("/games/v1/leaderboard?" + query)).Json();

    /// <summary>
    /// Makes a 16-character id, such as aaaaaaaaaaaa0001 for 'a'. The shared ending gives these
    /// players the same default name, Player-0001.
    /// </summary>
    private static string Id(char c) => new string(c, 12) + "0001";

    [Fact]
    public async Task SignInCreatesAPlayerOnceAndANameRenamesIt()
    {
        await using var s = await TestServer.StartAsync();
        var first = await SignInAsync(s, "abcdEFGH1234wxyz");
        // Comparing the sequences checks the order of the fields as well as their names.
        Assert.Equal(new[] { "playerId", "name" }, first.EnumerateObject().Select(p => p.Name));
        Assert.Equal("abcdEFGH1234wxyz", first.GetProperty("playerId").GetString());
        // The default name takes the last four characters of the id in upper case: wxyz becomes
        // WXYZ.
        Assert.Equal("Player-WXYZ", first.GetProperty("name").GetString());
        Assert.Equal("Player-WXYZ", (await SignInAsync(s, "abcdEFGH1234wxyz")).GetProperty("name").GetString());
        // The given name is trimmed before it is stored. The next sign-in sends no name and must
        // keep Mika, not go back to the default.
        Assert.Equal("Mika", (await SignInAsync(s, "abcdEFGH1234wxyz", " Mika ")).GetProperty("name").GetString());
        Assert.Equal("Mika", (await SignInAsync(s, "abcdEFGH1234wxyz")).GetProperty("name").GetString());
    }

    // What others see of a name: no direction overrides or isolates, no zero-width characters, no pile of marks.
    [Theory]
    [InlineData("\u202Eakim", "akim")]                       // right-to-left override: the name would read backwards
    [InlineData("Mi\u2067ka\u2069 1st", "Mika 1st")]        // an isolate that reorders what follows
    [InlineData("Mi\u200Bka\u200D\u2060\uFEFF", "Mika")] // zero-width space, joiner, word joiner, byte-order mark
    [InlineData("x\u0301\u0302\u0303\u0304\u0305\u0306\u0307a", "x\u0301\u0302\u0303a")] // marks past three on one letter
    [InlineData("\u0301\u0302Rin", "Rin")]                  // marks on nothing
    [InlineData("Ti\u1EBFng Vi\u1EC7t", "Ti\u1EBFng Vi\u1EC7t")] // real accents stay, composed
    [InlineData("Tie\u0302\u0301ng", "Ti\u1EBFng")]
    [InlineData("\u0E01\u0E34\u0E4A", "\u0E01\u0E34\u0E4A")] // Thai: a vowel and a tone mark on one letter
    public async Task ANameIsShownWithoutCharactersThatReverseHideOrPileUp(string given, string shown)
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal(shown, (await SignInAsync(s, Id('a'), given)).GetProperty("name").GetString());
        // A player without a score has no line on the board, so one is posted before the name is
        // checked in both places where the board shows it.
        await PostScoreAsync(s, Id('a'), 10);
        var board = await BoardAsync(s, "leaderboardId=main&playerId=" + Id('a'));
        Assert.Equal(shown, board.GetProperty("top")[0].GetProperty("name").GetString());
        Assert.Equal(shown, board.GetProperty("player").GetProperty("name").GetString());
    }

    [Fact]
    public async Task ANameOfInvisibleCharactersOnlyIsRefused()
    {
        await using var s = await TestServer.StartAsync();
        // An override, a zero-width space and a mark with no letter under it: once these are
        // removed nothing is left. The answer is then a refusal, not a fall back to the default
        // name.
        var reply = await s.PostFormAsync(SignIn, ("playerId", Id('b')), ("name", "\u202E\u200B\u0301"));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
    }

    [Fact]
    public async Task OnlyAHigherScoreReplacesTheBestAndBoardsAreSeparate()
    {
        await using var s = await TestServer.StartAsync();
        string p = Id('a');
        await SignInAsync(s, p);
        // The first score is a new best, a lower one is not, and neither is an equal one, so a
        // score must be strictly higher to replace it. 1,000,000,000 is the highest score
        // accepted.
        Assert.Equal((500L, true), await PostScoreAsync(s, p, 500));
        Assert.Equal((500L, false), await PostScoreAsync(s, p, 400));
        Assert.Equal((500L, false), await PostScoreAsync(s, p, 500));
        Assert.Equal((1_000_000_000L, true), await PostScoreAsync(s, p, 1_000_000_000));
        // A first score counts as a new best even at 0. Had the boards been mixed, 0 would have
        // lost to the billion on main.
        Assert.Equal((0L, true), await PostScoreAsync(s, p, 0, "other"));
        var board = await BoardAsync(s, "leaderboardId=main");
        // The count is of players, not posts: four posts to main by one player give 1.
        Assert.Equal(1, board.GetProperty("count").GetInt32());
        Assert.Equal(1_000_000_000, board.GetProperty("top")[0].GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task EqualScoresShareARankEarlierFirstAndThePlayerSeesTheirOwnLine()
    {
        await using var s = await TestServer.StartAsync();
        // Posted in this order: b reaches 500 before c does.
        var scores = new (char Who, long Score)[] { ('a', 300), ('b', 500), ('d', 100), ('c', 200), ('c', 500), ('e', 300) };
        // Player c comes up twice and signs in again under the same name; 200 is then replaced by
        // 500, which c reaches after b.
        foreach (var (who, score) in scores)
        {
            await SignInAsync(s, Id(who), who.ToString().ToUpperInvariant());
            await PostScoreAsync(s, Id(who), score);
        }

        // Four lines leave out the fifth player, d, so d's place can be seen only in the separate
        // player field.
        var board = await BoardAsync(s, $"leaderboardId=main&playerId={Id('d')}&top=4");
        Assert.Equal(new[] { "leaderboardId", "top", "player", "count" }, board.EnumerateObject().Select(p => p.Name));
        Assert.Equal("main", board.GetProperty("leaderboardId").GetString());
        var top = board.GetProperty("top").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString(), e.GetProperty("score").GetInt64(), e.GetProperty("isPlayer").GetBoolean()));
        // Two players share rank 1, so the next rank is 3, not 2: a rank is one more than the
        // number of players with a higher score. Within a tie, whoever reached the score first is
        // listed first, so B is before C and A before E.
        Assert.Equal(new[] { (1, "B", 500L, false), (1, "C", 500L, false), (3, "A", 300L, false), (3, "E", 300L, false) }, top);
        var own = board.GetProperty("player");
        Assert.Equal((5, "D", 100L), (own.GetProperty("rank").GetInt32(), own.GetProperty("name").GetString(), own.GetProperty("score").GetInt64()));
        // Five players have a score here, so the count follows neither the four lines asked for
        // nor the six posts.
        Assert.Equal(5, board.GetProperty("count").GetInt32());

        // Within the top, the player's line is marked; without a score, or unknown, there is no own line.
        var mine = await BoardAsync(s, $"leaderboardId=main&playerId={Id('c')}");
        // With no top in the query, all five lines come back.
        Assert.Equal(5, mine.GetProperty("top").GetArrayLength());
        // Player c is on the second line yet has rank 1, because the rank is shared with b.
        Assert.True(mine.GetProperty("top")[1].GetProperty("isPlayer").GetBoolean());
        Assert.Equal(1, mine.GetProperty("player").GetProperty("rank").GetInt32());
        // The field is still present with a JSON null, as GetProperty would throw if it were
        // missing. This player is known but has no score on that board; the next one has never
        // signed in.
        Assert.Equal(JsonValueKind.Null, (await BoardAsync(s, $"leaderboardId=other&playerId={Id('c')}")).GetProperty("player").ValueKind);
        Assert.Equal(JsonValueKind.Null, (await BoardAsync(s, $"leaderboardId=main&playerId={Id('z')}")).GetProperty("player").ValueKind);
        Assert.Equal(0, (await BoardAsync(s, "leaderboardId=other")).GetProperty("count").GetInt32());
    }

    [Fact]
    public async Task BadFieldsGet400AnUnknownPlayer404AndNothingIsStored()
    {
        await using var s = await TestServer.StartAsync();
        string p = Id('a');
        await SignInAsync(s, p);
        // Several cases sit right at a limit: a name of 25 characters, a score one above the
        // highest, and a number too large for a 64-bit integer, which must give 400 and not a
        // server error. A score sent twice is refused rather than one of the two being picked. The
        // last case is well formed, so its unknown player gives 404.
        var posts = new (string Path, (string, string)[] Form, HttpStatusCode Status)[]
        {
            (SignIn, [], HttpStatusCode.BadRequest),
            (SignIn, [("playerId", "short")], HttpStatusCode.BadRequest),
            (SignIn, [("playerId", "abcd-efgh-1234-5")], HttpStatusCode.BadRequest),
            (SignIn, [("playerId", "x' OR '1'='1'--a")], HttpStatusCode.BadRequest),
            (SignIn, [("playerId", Id('b')), ("name", "")], HttpStatusCode.BadRequest),
            (SignIn, [("playerId", Id('b')), ("name", new string('n', 25))], HttpStatusCode.BadRequest),
            (SignIn, [("playerId", Id('b')), ("name", "a\nb")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("leaderboardId", "main")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("leaderboardId", "main"), ("score", "-1")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("leaderboardId", "main"), ("score", "1000000001")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("leaderboardId", "main"), ("score", "99999999999999999999")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("leaderboardId", "main"), ("score", "12.5")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("leaderboardId", "main"), ("score", "1e3")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("leaderboardId", "main"), ("score", " 7")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("leaderboardId", "main"), ("score", "7"), ("score", "8")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("leaderboardId", "../main"), ("score", "7")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", p), ("score", "7")], HttpStatusCode.BadRequest),
            (Scores, [("playerId", Id('z')), ("leaderboardId", "main"), ("score", "7")], HttpStatusCode.NotFound),
        };
        foreach (var (path, form, status) in posts)
            (await s.PostFormAsync(path, form)).AssertError(status);

        // The values are ones a form post would accept, so the refusal is due to the JSON body
        // alone.
        using (var json = new StringContent($"{{\"playerId\":\"{p}\",\"leaderboardId\":\"main\",\"score\":7}}", Encoding.UTF8, "application/json"))
            (await Reply.From(await s.Http.PostAsync(Scores, json))).AssertError(HttpStatusCode.BadRequest);
        foreach (var query in new[] { "", "leaderboardId=", $"leaderboardId=main&top=0", "leaderboardId=main&top=101", "leaderboardId=main&top=ten", "leaderboardId=main&playerId=abc" })
            (await s.GetAsync("/games/v1/leaderboard?" + query)).AssertError(HttpStatusCode.BadRequest);

        // Many of the refused posts named this player and board, so a count of 0 shows that none
        // left a score behind.
        Assert.Equal(0, (await BoardAsync(s, "leaderboardId=main")).GetProperty("count").GetInt32());
        // Player b appeared only in refused sign-ins. Getting the default name now shows that none
        // of the names sent there was kept.
        Assert.Equal("Player-0001", (await SignInAsync(s, Id('b'))).GetProperty("name").GetString());
    }
}
