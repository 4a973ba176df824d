/*
 * Signs the installation in, posts scores and fills the ranking overlay, each as a sequence that
 * yields its HTTP request and goes on once the reply is there. Replies pass through Json, which
 * turns a failed request or malformed text into null, so each sequence has one failure path.
 * Sign-in and score report hand their result to a callback; the leaderboard shows its result
 * through Status and the row objects. Load clears the overlay, then Read fills Shown and the rows
 * from the reply. The requests identify the player by CmnMng.UUID, not by anything kept from
 * sign-in.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Presentation;
using Quindle.Shell;

namespace Quindle.StandIns;

/// <summary>
/// The game services on the desktop: the installation signs in with the app server under its
/// install id, scores are posted there, and the leaderboard shows in an overlay of the scene.
/// While the overlay is open its cover takes every tap meant for the title beneath.
/// </summary>
public class ServerLeaderboard : Component, IGameServices
{
    private const double RequestTimeout = 10;

    // Scene references.
    public SceneObject View;
    public UiText TitleText;
    public UiText StatusText;
    /// <summary>
    /// Rows and the four arrays below are parallel: index i is one line of the table, so each needs
    /// at least Rows.Length entries. That length is also the number of places asked of the server.
    /// </summary>
    public SceneObject[] Rows = Array.Empty<SceneObject>();
    public UiText[] RankTexts, NameTexts, ScoreTexts;
    public UiImage[] RowMarks;
    public SceneObject PlayerRow;
    public UiText PlayerText;

    private TextTable Words => TextTable.Of(Scene);

    /// <summary>The name the server gave this installation, once signed in.</summary>
    public string PlayerName { get; private set; }
    /// <summary>What the overlay shows: "closed", "loading", "shown" or "failed".</summary>
    public string State { get; private set; } = "closed";
    /// <summary>The rows shown: rank, name, score, this player.</summary>
    public List<(int Rank, string Name, long Score, bool IsPlayer)> Shown { get; } = new();

    private static string Base => AppConfig.Current.AppServerBaseUrl.TrimEnd('/') + "/games/v1";

    private HttpRequest Post(string path, params (string, string)[] fields)
    {
        // Without a client there is nothing to wait for, so this throws instead of returning null.
        // The caller owns the request and disposes it.
        var http = Scene.Services.Http ?? throw new InvalidOperationException("no HTTP client");
        return http.PostForm(Base + path, FormFields.Of(fields), RequestTimeout);
    }

    /// <summary>The reply as a JSON object, or null.</summary>
    private static JsonElement? Json(HttpRequest req)
    {
        if (!req.Succeeded) return null;
        try
        {
            using var doc = JsonDocument.Parse(req.Text);
            // Clone detaches the element from doc, which is disposed on return; without it the
            // caller would read from a disposed document.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Authenticate(Action<bool> done) => StartSequence(SignIn(done), nameof(SignIn));

    private IEnumerator SignIn(Action<bool> done)
    {
        using var req = Post("/signin", ("playerId", CmnMng.UUID));
        yield return req;
        bool ok = false;
        // Sign-in counts when the server echoes the id that was sent. Json lets nothing but
        // objects through, which TryGetProperty needs: it throws on other kinds.
        if (Json(req) is { } o && o.TryGetProperty("playerId", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() == CmnMng.UUID)
        {
            ok = true;
            // The name is optional: without one the sign-in still succeeds and PlayerName becomes
            // null. A failed sign-in leaves PlayerName as it was.
            PlayerName = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        }
        else Log.Line("Game services sign-in: " + (req.Error ?? "unexpected reply"));
        done?.Invoke(ok);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done) =>
        StartSequence(Report(score, leaderboardId, done), nameof(Report));

    private IEnumerator Report(long score, string leaderboardId, Action<bool> done)
    {
        // The invariant culture keeps the number's form the same whatever the system language.
        using var req = Post("/scores", ("playerId", CmnMng.UUID), ("leaderboardId", leaderboardId),
            ("score", score.ToString(CultureInfo.InvariantCulture)));
        yield return req;
        // A numeric "best" serves as the receipt; its value is not used.
        bool ok = Json(req) is { } o && o.TryGetProperty("best", out var best) && best.ValueKind == JsonValueKind.Number;
        if (!ok) Log.Line("Game services score report: " + (req.Error ?? "unexpected reply"));
        done?.Invoke(ok);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        View.SetActive(true);
        // Stops a load still running, so that two replies cannot both fill Shown and the rows.
        StopSequence(nameof(Load));
        StartSequence(Load(leaderboardId), nameof(Load));
    }

    /// <summary>The close button.</summary>
    public void Close()
    {
        // Stopped first, or a late reply could set State to "shown" or "failed" after the overlay
        // has closed.
        StopSequence(nameof(Load));
        View.SetActive(false);
        State = "closed";
    }

    private void Status(string state, string text)
    {
        State = state;
        StatusText.Text = text;
        // An empty text hides the line, which is how a filled table gets rid of the loading
        // message.
        StatusText.GameObject.SetActive(text.Length > 0);
    }

    private IEnumerator Load(string leaderboardId)
    {
        // Read appends to Shown and counts from what is there, so the list must be empty before it
        // runs.
        Shown.Clear();
        foreach (var row in Rows) row.SetActive(false);
        PlayerRow.SetActive(false);
        Status("loading", Words[TextId.RankingLoading]);
        var http = Scene.Services.Http ?? throw new InvalidOperationException("no HTTP client");
        using var req = http.Get($"{Base}/leaderboard?leaderboardId={Uri.EscapeDataString(leaderboardId)}&playerId={Uri.EscapeDataString(CmnMng.UUID)}&top={Rows.Length}", RequestTimeout);
        yield return req;
        if (!Read(req))
        {
            Log.Line("Leaderboard: " + (req.Error ?? "unexpected reply"));
            Status("failed", Words[TextId.RankingFailed]);
            yield break;
        }
        // An empty ranking is still "shown", not "failed"; just the message differs.
        Status("shown", Shown.Count == 0 ? Words[TextId.RankingEmpty] : "");
    }

    /// <summary>A name cut to fit its column, which nothing clips.</summary>
    private static string Short(string name) => name.Length <= 18 ? name : name[..17] + "…";

    /// <summary>Fills the rows from a reply; false when it is not one.</summary>
    private bool Read(HttpRequest req)
    {
        if (Json(req) is not { } o || !o.TryGetProperty("top", out var top) || top.ValueKind != JsonValueKind.Array) return false;
        try
        {
            foreach (var e in top.EnumerateArray())
            {
                // Caps the list at the rows that exist, even if the server sends more than it was
                // asked for, so the index loop below stays in range.
                if (Shown.Count == Rows.Length) break;
                // Rank, name and score are required: a missing one, a wrong type or a number out
                // of range throws and is caught below. A null name becomes "", and a missing
                // isPlayer means false.
                Shown.Add((e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString() ?? "",
                    e.GetProperty("score").GetInt64(), e.TryGetProperty("isPlayer", out var p) && p.ValueKind == JsonValueKind.True));
            }
            (int Rank, long Score)? mine = null;
            if (o.TryGetProperty("player", out var me) && me.ValueKind == JsonValueKind.Object)
                mine = (me.GetProperty("rank").GetInt32(), me.GetProperty("score").GetInt64());
            // The reply is fully parsed by now, so a malformed entry fails before any row is
            // switched on.
            for (int i = 0; i < Shown.Count; i++)
            {
                var (rank, name, score, isPlayer) = Shown[i];
                Rows[i].SetActive(true);
                RankTexts[i].Text = rank.ToString(CultureInfo.InvariantCulture);
                NameTexts[i].Text = isPlayer ? Words.Format(TextId.RankingYou, Short(name)) : Short(name);
                ScoreTexts[i].Text = score.ToString(CultureInfo.InvariantCulture);
                RowMarks[i].Color = isPlayer ? new Color(1, 0.8f, 0.3f, 0.28f) : new Color(1, 1, 1, i % 2 == 0 ? 0.04f : 0f);
            }
            // The player's own place, when it is not among the rows above.
            bool listed = Shown.Any(r => r.IsPlayer);
            // This line appears for each valid reply; the wording tells whether the player is in
            // the rows, below them or not ranked.
            PlayerRow.SetActive(true);
            PlayerText.Text = mine is { } m
                ? Words.Format(listed ? TextId.RankingPlayerListed : TextId.RankingPlayerBelow, m.Rank, m.Score)
                : Words[TextId.RankingPlayerNone];
            return true;
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // If the third entry is bad, two are already in Shown; clearing them keeps the list in
            // step with the hidden rows.
            Shown.Clear();
            foreach (var row in Rows) row.SetActive(false);
            return false;
        }
    }
}
