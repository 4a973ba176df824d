using Quindle.Desktop;

namespace Quindle.Desktop.Tests;

// Alone: what the GC holds committed is the whole process's.
[CollectionDefinition(nameof(MemoryTrimTests), DisableParallelization = true)]
[Collection(nameof(MemoryTrimTests))]
public class MemoryTrimTests
{
    private const long Burst = MemoryTrim.AfterBytes;

    /// <summary>Frames as (bytes allocated during it, whether it made art); the frames after which it trimmed.</summary>
    [Theory]
    [InlineData("a burst is trimmed once the frames have been quiet long enough", Burst, 0, 40, new[] { MemoryTrim.QuietFrames })]
    [InlineData("too little allocated is never worth a pause", Burst - 1, 0, 100, new int[0])]
    [InlineData("art made every few frames keeps it waiting", Burst, 10, 100, new int[0])]
    public void TrimsAfterABurstOnlyOnceTheFramesAreQuiet(string because, long burst, int busyEvery, int frames, int[] expected)
    {
        long allocated = 0;
        var trim = new MemoryTrim(() => allocated, () => { });
        allocated += burst;
        var trimmed = new List<int>();
        for (int frame = 1; frame <= frames; frame++)
        {
            bool busy = busyEvery > 0 && frame % busyEvery == 0;
            if (trim.EndFrame(busy)) trimmed.Add(frame);
        }
        Assert.True(expected.SequenceEqual(trimmed), $"{because}: trimmed after frames [{string.Join(", ", trimmed)}]");
    }

    [Fact]
    public void AnotherTrimWaitsForAnotherBurst()
    {
        long allocated = 0;
        int trims = 0;
        var trim = new MemoryTrim(() => allocated, () => trims++);
        allocated += Burst;
        for (int i = 0; i < 3 * MemoryTrim.QuietFrames; i++) trim.EndFrame(busy: false);
        allocated += Burst / 2;
        for (int i = 0; i < 3 * MemoryTrim.QuietFrames; i++) trim.EndFrame(busy: false);
        Assert.Equal(1, trims);
        allocated += Burst / 2;
        trim.EndFrame(busy: false);
        Assert.Equal(2, trims);
    }

    [Fact]
    public void TheTrimGivesBackWhatAPlainCollectionKeepsCommitted()
    {
        // Pixel buffers of rasterised art: large objects that all die together.
        var buffers = new List<float[]>();
        for (int i = 0; i < 24; i++) buffers.Add(new float[640 * 960]);
        buffers.Clear();
        GC.Collect();
        long kept = GC.GetGCMemoryInfo().TotalCommittedBytes;
        MemoryTrim.Trim();
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Assert.True(after < kept / 2 && kept - after > (16L << 20), $"committed {kept >> 20} MB after a plain collection, {after >> 20} MB after the trim");
    }
}
