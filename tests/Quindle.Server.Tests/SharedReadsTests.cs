using Quindle.Server.Storage;

namespace Quindle.Server.Tests;

/// <summary>
/// Reads shared by requests at the same time: an answer never comes from a read that began before
/// its request, a failure or a caller that gives up touches only its own batch, and nothing stays.
/// </summary>
public class SharedReadsTests
{
    /// <summary>A read whose every call waits until the test ends it.</summary>
    private sealed class HeldReads
    {
        public readonly List<(string Key, TaskCompletionSource<string> Done)> Calls = new();

        public Task<string> ReadAsync(string key)
        {
            var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (Calls) Calls.Add((key, done));
            return done.Task;
        }

        public int Count { get { lock (Calls) return Calls.Count; } }

        public async Task WaitForCallsAsync(int count)
        {
            for (int i = 0; i < 500 && Count < count; i++) await Task.Delay(10);
            Assert.Equal(count, Count);
        }
    }

    [Fact]
    public async Task ACallerThatComesWhileAReadRunsGetsTheNextReadNeverTheRunningOne()
    {
        var held = new HeldReads();
        var reads = new SharedReads<string, string>(held.ReadAsync);

        var first = reads.ReadAsync("k");
        await held.WaitForCallsAsync(1);
        var second = reads.ReadAsync("k");
        var third = reads.ReadAsync("k");
        var other = reads.ReadAsync("other");
        await held.WaitForCallsAsync(2);
        Assert.Equal("other", held.Calls[1].Key);

        held.Calls[0].Done.SetResult("read 1");
        Assert.Equal("read 1", await first);
        // Second and third came during read 1: one new read answers both.
        await held.WaitForCallsAsync(3);
        Assert.False(second.IsCompleted);
        var fourth = reads.ReadAsync("k");
        held.Calls[2].Done.SetResult("read 2");
        Assert.Equal("read 2", await second);
        Assert.Equal("read 2", await third);
        await held.WaitForCallsAsync(4);
        held.Calls[3].Done.SetResult("read 3");
        Assert.Equal("read 3", await fourth);

        held.Calls[1].Done.SetResult("other read");
        Assert.Equal("other read", await other);
        Assert.Equal(0, reads.Running);
        // With nothing running, the next caller reads on its own again.
        var fifth = reads.ReadAsync("k");
        await held.WaitForCallsAsync(5);
        held.Calls[4].Done.SetResult("read 4");
        Assert.Equal("read 4", await fifth);
    }

    [Fact]
    public async Task AFailedReadFailsOnlyItsOwnCallersAndACallerThatGivesUpStopsNoOneElse()
    {
        var held = new HeldReads();
        var reads = new SharedReads<string, string>(held.ReadAsync);

        var first = reads.ReadAsync("k");
        await held.WaitForCallsAsync(1);
        using var giveUp = new CancellationTokenSource();
        var quitter = reads.ReadAsync("k", giveUp.Token);
        var stayer = reads.ReadAsync("k");
        held.Calls[0].Done.SetException(new InvalidOperationException("database gone"));
        Assert.Equal("database gone", (await Assert.ThrowsAsync<InvalidOperationException>(() => first)).Message);

        await held.WaitForCallsAsync(2);
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => quitter);
        held.Calls[1].Done.SetResult("read 2");
        Assert.Equal("read 2", await stayer);
        Assert.Equal(0, reads.Running);

        // A read that throws before it gives a task is a failed read like any other.
        var broken = new SharedReads<string, string>(_ => throw new InvalidOperationException("no connection"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => broken.ReadAsync("k"));
        Assert.Equal(0, broken.Running);
    }

    [Fact]
    public async Task UnderAStreamOfReadsEveryReadBegunAfterAnEditSeesIt()
    {
        await using var server = await TestServer.StartAsync();
        var store = server.Server.Store;
        using var stop = new CancellationTokenSource();
        // Games starting all the time, so that a read is nearly always running when the edit lands.
        var hammer = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) await store.GetAppNewsAsync(TestServer.Bundle, "Android");
        })).ToList();
        try
        {
            for (int round = 0; round < 10; round++)
            {
                string text = $"edit {round}";
                await store.AddNewsAsync(new NewsItem(0, TestServer.Bundle, "Android", text, text, null));
                var after = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => store.GetAppNewsAsync(TestServer.Bundle, "Android")));
                Assert.All(after, news => Assert.Contains(news!, n => n.TextEn == text));
            }
        }
        finally
        {
            stop.Cancel();
            await Task.WhenAll(hammer);
        }
    }
}
