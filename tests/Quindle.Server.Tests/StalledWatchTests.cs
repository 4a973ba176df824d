using System.Data.Common;
using System.Diagnostics;
using Quindle.Server.Storage;

namespace Quindle.Server.Tests;

/// <summary>
/// The start-up memory while its watch is held up (a busy machine, a slow database): the requests
/// read the database at most about once a <see cref="StartupCache.FreshFor"/>, not one read
/// after another, and an edit still shows within 100 ms.
/// </summary>
public class StalledWatchTests
{
    /// <summary>A database whose watch answers once, then not again until it is closed; its reads are the test's.</summary>
    private sealed class StalledDatabase() : SqlDatabase(SqlDialect.Sqlite)
    {
        public override string Description => $"stalled watch {Guid.NewGuid()}";
        protected override DbConnection CreateConnection() => throw new NotSupportedException();
        public override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) => throw new NotSupportedException();
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
        public override IStartupWatch OpenStartupWatch(TimeSpan interval, CancellationToken ct) => new Stalled();

        private sealed class Stalled : IStartupWatch
        {
            private bool answered;

            public bool Next(CancellationToken ct)
            {
                if (answered) ct.WaitHandle.WaitOne();
                answered = true;
                return false;
            }

            public void Dispose() { }
        }
    }

    [Fact]
    public async Task AStalledWatchLeavesOneReadAFreshnessSpanAndAnEditStillShowsWithinATenthOfASecond()
    {
        int version = 1;
        await using var cache = new StartupCache(new StalledDatabase(), async (generation, _) =>
        {
            await Task.Delay(2);
            var info = new[] { new CommonInfo("version", Volatile.Read(ref version).ToString()) };
            return new StartupCache.Snapshot(generation, info, new Dictionary<string, AppRow>(), false, [], new PromoList(0, []));
        });
        async Task<string> Version() => (await cache.GetAsync(CancellationToken.None)).CommonInfo[0].Data;

        await Version();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMilliseconds(500)) await Version();
        long reads = cache.Reads;
        // 500 ms over 80 ms spans, the first read and a span started at the edge.
        Assert.InRange(reads, 2, 9);

        // Edited in the database, out of the watch's sight: the old answer for at most a span and a read.
        Volatile.Write(ref version, 2);
        var edited = Stopwatch.StartNew();
        while (await Version() != "2")
            Assert.True(edited.Elapsed < TimeSpan.FromMilliseconds(100), $"the old answer {edited.ElapsedMilliseconds} ms after the edit");
    }
}
