using System.Net;
using Microsoft.Data.Sqlite;
using Quindle.Server.Storage;
using Quindle.Testing;

namespace Quindle.Server.Tests;

/// <summary>
/// The server's SQLite file on a full disk: a write that does not fit answers the game's error
/// form and is logged, what was stored stays, reads go on, and writes work again once there is room.
/// </summary>
public sealed class ServerFullDiskTests
{
    /// <summary>A connection that, while the disk is "full", lets the file grow no more (SQLite's own limit).</summary>
    private sealed class LimitedConnection(string text, Func<bool> full) : SqliteConnection(text)
    {
        public override void Open()
        {
            base.Open();
            using var command = CreateCommand();
            // The limit cannot go below the file's size, so 1 means "as large as it is now".
            command.CommandText = full() ? "PRAGMA max_page_count = 1" : "PRAGMA max_page_count = 1073741823";
            command.ExecuteNonQuery();
        }
    }

    private static async Task<HttpStatusCode> HitAsync(TestServer t, string cid) =>
        (await t.PostFormAsync("/collect", ("v", "1"), ("tid", "UA-FULL-1"), ("cid", cid))).Status;

    private static async Task<HttpStatusCode> ScoreAsync(TestServer t, string player, long score)
    {
        var signIn = await t.PostFormAsync("/games/v1/signin", ("playerId", player));
        if (signIn.Status != HttpStatusCode.OK) return signIn.Status;
        return (await t.PostFormAsync("/games/v1/scores", ("playerId", player), ("leaderboardId", "full-board"), ("score", score.ToString()))).Status;
    }

    /// <summary>Stores some, fills the disk, writes until a write fails, checks, makes room, writes again.</summary>
    private static async Task ExerciseAsync(TestServer t, Action fill, Action makeRoom)
    {
        var acked = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await HitAsync(t, "before" + i));
            acked.Add("before" + i);
        }
        Assert.Equal(HttpStatusCode.OK, await ScoreAsync(t, "FullPlayer000001", 500));

        fill();
        Reply failed = null;
        for (int i = 0; i < 20_000 && failed == null; i++)
        {
            var reply = await t.PostFormAsync("/collect", ("v", "1"), ("tid", "UA-FULL-1"), ("cid", "during" + i), ("cd", new string('x', 1500)));
            if (reply.Status == HttpStatusCode.OK) acked.Add("during" + i);
            else failed = reply;
        }
        Assert.NotNull(failed);
        failed.AssertError(HttpStatusCode.InternalServerError);
        Assert.Contains(t.Log, l => l.Contains("/collect failed") && l.Contains("full", StringComparison.OrdinalIgnoreCase));
        // A write in a transaction (read the best, then write it) fails whole or not at all.
        var score = await ScoreAsync(t, "FullPlayer000002", 700);
        Assert.True(score is HttpStatusCode.OK or HttpStatusCode.InternalServerError, score.ToString());
        // Reads go on.
        Assert.Equal(HttpStatusCode.OK, (await t.PropertyAsync()).Status);
        Assert.Equal(HttpStatusCode.OK, (await t.GetAsync("/games/v1/leaderboard?leaderboardId=full-board")).Status);

        makeRoom();
        Assert.Equal(HttpStatusCode.OK, await HitAsync(t, "after"));
        acked.Add("after");
        Assert.Equal(HttpStatusCode.OK, await ScoreAsync(t, "FullPlayer000002", 800));

        var stored = (await t.Server.Store.ListHitsAsync()).Select(h => h.Cid).ToHashSet();
        Assert.All(acked, cid => Assert.Contains(cid, stored));
        var board = await t.Server.Store.GetLeaderboardAsync("full-board", null, 10);
        Assert.Equal(new long[] { 800, 500 }, board.Top.Select(s => s.Score));
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = t.Server.DatabasePath, Pooling = false }.ToString());
        db.Open();
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    [SqliteFact]
    public async Task AFullDiskFailsTheWriteWithTheErrorReplyAndLosesNothingStored()
    {
        await using var t = await TestServer.StartAsync();
        bool full = false;
        ((SqliteAppStore)t.Server.Store).NewConnection = text => new LimitedConnection(text, () => full);
        await ExerciseAsync(t, () => full = true, () => full = false);
    }

    private sealed class SqliteTmpfsFactAttribute : FactAttribute
    {
        public SqliteTmpfsFactAttribute()
        {
            if (TestDatabases.OnPostgres) Skip = "about the SQLite file";
            else if (Tmpfs.WhyNot is { } why) Skip = why;
        }
    }

    [SqliteTmpfsFact]
    public async Task OnARealFullFileSystemTheSameHolds()
    {
        using var fs = Tmpfs.TryMount("4m", out var why) ?? throw new InvalidOperationException(why);
        string filler = null;
        // Disposed before the file system, so that no open file keeps it from unmounting.
        await using (var t = await TestServer.StartAsync(folder: fs.Dir))
        {
            await ExerciseAsync(t, () => filler = fs.Fill(), () => File.Delete(filler));
        }
    }
}
