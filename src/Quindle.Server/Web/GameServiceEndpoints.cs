/*
 * Handles a game's sign-in, score submission and leaderboard reading over HTTP. Each handler
 * checks its input before it calls the IAppStore, answers the first failed check with a 400, and
 * writes the store's result as JSON. The posts read their body through Forms and the board reads
 * its query through Single; both count a field only when it is given once and not empty. A score
 * needs an earlier sign-in, because the store's null result for the player becomes a 404.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quindle.Server.Storage;

namespace Quindle.Server.Web;

/// <summary>The leaderboard service behind the game's game-services stand-in: sign-in, scores, boards.</summary>
internal static partial class GameServiceEndpoints
{
    public const string SignInPath = "/games/v1/signin";
    public const string ScoresPath = "/games/v1/scores";
    public const string LeaderboardPath = "/games/v1/leaderboard";

    public const long MaxScore = 1_000_000_000;
    public const int MaxTop = 100, DefaultTop = 10, MaxNameLength = 24;

    [GeneratedRegex("^[A-Za-z0-9]{16}$")]
    private static partial Regex PlayerIdText();

    // Board ids are opaque texts the game's account issues; keep them to what fits an address.
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex BoardIdText();

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(SignInPath, SignIn);
        routes.MapPost(ScoresPath, Scores);
        routes.MapGet(LeaderboardPath, Board);
    }

    private static IResult Bad(string message) => Replies.Error(StatusCodes.Status400BadRequest, message);

    private static async Task<IResult> SignIn(HttpContext context, IAppStore store)
    {
        if (await Forms.ReadAsync(context) is not { } form) return Bad("expected a URL-encoded form");
        if (Forms.Field(form, "playerId") is not { } id || !PlayerIdText().IsMatch(id)) return Bad("playerId must be 16 letters or digits");
        string? name = null;
        // ContainsKey tells an absent name, which reaches the store as null, from an unusable one:
        // "name=" or a name sent twice makes Field return null and is refused.
        if (form.ContainsKey("name"))
        {
            name = Forms.Field(form, "name") is { } given ? PlayerNames.Clean(given) : null;
            // Checked after Clean, so the limit holds for the text that the store receives. Length
            // counts UTF-16 units, so an emoji outside the basic plane takes two of the 24.
            if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name.Any(char.IsControl))
                return Bad($"name must be 1 to {MaxNameLength} printable characters");
        }
        var player = await store.SignInAsync(id, name, context.RequestAborted);
        return Replies.Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("playerId", player.Id);
            w.WriteString("name", player.Name);
            w.WriteEndObject();
        });
    }

    private static async Task<IResult> Scores(HttpContext context, IAppStore store)
    {
        if (await Forms.ReadAsync(context) is not { } form) return Bad("expected a URL-encoded form");
        if (Forms.Field(form, "playerId") is not { } id || !PlayerIdText().IsMatch(id)) return Bad("playerId must be 16 letters or digits");
        if (Forms.Field(form, "leaderboardId") is not { } board || !BoardIdText().IsMatch(board)) return Bad("leaderboardId is missing or not usable");
        // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" fail and the score cannot
        // be negative; that is why only the upper bound is tested. A number too large for long
        // fails the parse and gets the same answer. 1000000000 passes, 1000000001 does not.
        if (Forms.Field(form, "score") is not { } text
            || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long score)
            || score > MaxScore)
            return Bad($"score must be a whole number from 0 to {MaxScore}");
        if (await store.SubmitScoreAsync(id, board, score, context.RequestAborted) is not { } result)
            return Replies.Error(StatusCodes.Status404NotFound, "unknown player; sign in first");
        return Replies.Json(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("best", result.Best);
            w.WriteBoolean("isNewBest", result.IsNewBest);
            w.WriteEndObject();
        });
    }

    private static async Task<IResult> Board(HttpContext context, IAppStore store)
    {
        var query = context.Request.Query;
        if (Single(query["leaderboardId"]) is not { } board || !BoardIdText().IsMatch(board)) return Bad("leaderboardId is missing or not usable");
        string? playerId = null;
        if (query.ContainsKey("playerId"))
        {
            playerId = Single(query["playerId"]);
            if (playerId == null || !PlayerIdText().IsMatch(playerId)) return Bad("playerId must be 16 letters or digits");
        }
        // The default reaches the store only when top is absent. Otherwise TryParse overwrites it,
        // and a failed parse or a value outside the range is refused: 1 and 100 pass, 0 and 101 do
        // not.
        int top = DefaultTop;
        if (query.ContainsKey("top")
            && (Single(query["top"]) is not { } t || !int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > MaxTop))
            return Bad($"top must be 1 to {MaxTop}");

        var result = await store.GetLeaderboardAsync(board, playerId, top, context.RequestAborted);
        return Replies.Json(w =>
        {
            w.WriteStartObject();
            w.WriteString("leaderboardId", result.Id);
            w.WriteStartArray("top");
            foreach (var line in result.Top)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", line.Rank);
                w.WriteString("name", PlayerNames.Clean(line.Name));
                w.WriteNumber("score", line.Score);
                // The reply carries this comparison and not the line's PlayerId, so other players'
                // ids do not go out with the board.
                w.WriteBoolean("isPlayer", line.PlayerId == playerId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // The "player" key is written in both cases, as null when the store returns no line
            // for the player, so the reply keeps one shape.
            if (result.Player is { } own)
            {
                w.WriteStartObject("player");
                w.WriteNumber("rank", own.Rank);
                w.WriteString("name", PlayerNames.Clean(own.Name));
                w.WriteNumber("score", own.Score);
                w.WriteEndObject();
            }
            else w.WriteNull("player");
            w.WriteNumber("count", result.Count);
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Converting StringValues straight to a string would join repeated values with commas,
    /// "top=1&amp;top=2" becoming "1,2"; requiring a count of one turns that into null.
    /// </summary>
    private static string? Single(Microsoft.Extensions.Primitives.StringValues values) =>
        values.Count == 1 && !string.IsNullOrEmpty(values[0]) ? values[0] : null;
}

/// <summary>Reading the small URL-encoded forms of the game's posts.</summary>
internal static class Forms
{
    /// <summary>The form, or null when the body is not one or does not read.</summary>
    public static async Task<IFormCollection?> ReadAsync(HttpContext context)
    {
        // This is also true for multipart/form-data, so such forms are read too.
        if (!context.Request.HasFormContentType) return null;
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            // Callers turn null into a 400. A cancellation through RequestAborted is not among the
            // caught types, so it passes on to the caller.
            return null;
        }
    }

    /// <summary>A field given once and not empty; null otherwise.</summary>
    public static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 && !string.IsNullOrEmpty(values[0]) ? values[0] : null;
}
