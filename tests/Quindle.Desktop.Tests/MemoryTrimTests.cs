/*
 * Checks when MemoryTrim decides to trim and what a trim does to memory. The timing tests replace
 * the allocation counter, the trim action and, where needed, the clock with local variables, so
 * EndFrame can be stepped without real allocation or waiting. The mapping tests feed sample lines
 * to the parsers and then try real file mappings on Linux. The committed-memory test measures the
 * whole process, which is why the class runs alone.
 */
using Quindle.Desktop;

namespace Quindle.Desktop.Tests;

// Alone: what the GC holds committed is the whole process's.
[CollectionDefinition(nameof(MemoryTrimTests), DisableParallelization = true)]
[Collection(nameof(MemoryTrimTests))]
public class MemoryTrimTests
{
    /// <summary>
    /// Exactly the threshold: this amount must trim and one byte less must not, so the comparison
    /// includes equality.
    /// </summary>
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
        // Added after construction, so the trim sees it as growth of the counter it was given.
        allocated += burst;
        var trimmed = new List<int>();
        for (int frame = 1; frame <= frames; frame++)
        {
            // Zero means no busy frames and is tested first, as a remainder by zero would throw.
            // With 10, frames 10, 20, 30 and so on are busy, leaving at most nine quiet ones in a
            // row, too few for a trim.
            bool busy = busyEvery > 0 && frame % busyEvery == 0;
            if (trim.EndFrame(busy)) trimmed.Add(frame);
        }
        // The whole list is compared, so a second trim within the 40 frames of the first case
        // fails too.
        Assert.True(expected.SequenceEqual(trimmed), $"{because}: trimmed after frames [{string.Join(", ", trimmed)}]");
    }

    /// <summary>A still screen trickling allocations: trims come with the minutes, not with each megabyte.</summary>
    [Theory]
    [InlineData("a minute's trickle is trimmed", MemoryTrim.AfterBytesEvery, 61, 1)]
    [InlineData("a trickle under the minute waits", MemoryTrim.AfterBytesEvery, 59, 0)]
    [InlineData("a minute with almost nothing allocated is left alone", MemoryTrim.AfterBytesEvery - 1, 200, 0)]
    public void AStillScreenTrimsItsTrickleOnceAMinute(string because, long trickle, double after, int expected)
    {
        long allocated = 0;
        double now = 0;
        int trims = 0;
        var trim = new MemoryTrim(() => allocated, () => trims++, () => now);
        allocated += trickle;
        // Uses up the quiet wait while the clock stands at 0, so that only the time decides the
        // last frame. A trim made here already would be counted and would fail the 59-second case.
        for (int i = 0; i < MemoryTrim.QuietFrames; i++) trim.EndFrame(busy: false);
        now = after;
        trim.EndFrame(busy: false);
        Assert.True(trims == expected, $"{because}: {trims} trims");
    }

    [Fact]
    public void AnotherTrimWaitsForAnotherBurst()
    {
        long allocated = 0;
        int trims = 0;
        var trim = new MemoryTrim(() => allocated, () => trims++);
        allocated += Burst;
        // Three times the quiet wait leaves room for repeats; the count of 1 below shows the
        // frames alone do not bring them.
        for (int i = 0; i < 3 * MemoryTrim.QuietFrames; i++) trim.EndFrame(busy: false);
        allocated += Burst / 2;
        for (int i = 0; i < 3 * MemoryTrim.QuietFrames; i++) trim.EndFrame(busy: false);
        Assert.Equal(1, trims);
        // The two halves add up to one full burst since the last trim, so bytes below the
        // threshold are carried forward. One frame is enough now because the quiet wait has long
        // been met.
        allocated += Burst / 2;
        trim.EndFrame(busy: false);
        Assert.Equal(2, trims);
    }

    [Fact]
    public void TheTrimGivesBackWhatAPlainCollectionKeepsCommitted()
    {
        // Pixel buffers of rasterised art: large objects that all die together.
        var buffers = new List<float[]>();
        // Each array is 640 * 960 * 4 = 2,457,600 bytes, well over the large object limit, and the
        // 24 come to about 56 MB.
        for (int i = 0; i < 24; i++) buffers.Add(new float[640 * 960]);
        buffers.Clear();
        GC.Collect();
        // Measured after a plain collection, so the difference below is owed to the trim and not
        // merely to the buffers being dead.
        long kept = GC.GetGCMemoryInfo().TotalCommittedBytes;
        MemoryTrim.Trim();
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        // Half guards the proportion and 16 MB the absolute amount, so a small drop in a small
        // heap does not pass.
        Assert.True(after < kept / 2 && kept - after > (16L << 20), $"committed {kept >> 20} MB after a plain collection, {after >> 20} MB after the trim");
    }

    [Fact]
    public void OnlyReadOnlyMappingsOfFontFilesAreUnmapped()
    {
        // Accepted are read-only mappings, private or shared, with the extension in either case
        // and spaces in the path. Writable, executable, nameless and malformed lines must be
        // passed over without an error.
        string[] maps =
        [
            "7f0000000000-7f0001400000 r--p 00000000 08:01 123 /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "7f0002000000-7f0002010000 r--s 00000000 08:01 124 /usr/share/fonts/truetype/dejavu/DejaVuSans.TTF",
            "7f0003000000-7f0003010000 rw-p 00000000 08:01 125 /tmp/edited.otf",
            "7f0004000000-7f0004010000 r-xp 00000000 08:01 126 /usr/lib/x86_64-linux-gnu/libfreetype.so.6",
            "7f0005000000-7f0005010000 r--p 00000000 08:01 127 /usr/share/fonts/My Font Bold.otf",
            "7f0006000000-7f0006010000 rw-p 00000000 00:00 0",
            "not a mapping",
        ];
        // Pairs of start and length, not start and end: 0x7f0001400000 - 0x7f0000000000 =
        // 0x1400000.
        Assert.Equal(
            [(0x7f0000000000UL, 0x1400000UL), (0x7f0002000000UL, 0x10000UL), (0x7f0005000000UL, 0x10000UL)],
            MemoryTrim.FontMappings(maps));
    }

    [Fact]
    public void AFontFileReadAgainAfterTheTrimHasTheSameBytes()
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(Path.GetTempPath(), $"trim-{Guid.NewGuid():N}.ttf");
        var bytes = new byte[1 << 20];
        // Random bytes, so pages that came back as zeros would be noticed; the fixed seed repeats
        // the same content each run.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        try
        {
            using var file = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            using var view = file.CreateViewAccessor(0, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
            var read = new byte[bytes.Length];
            // Touches the whole file so that its pages are in memory before they are dropped.
            view.ReadArray(0, read, 0, read.Length);
            // At least, not exactly: other font files mapped in this process may be counted as
            // well.
            Assert.True(MemoryTrim.DropFontPages() >= bytes.Length);
            view.ReadArray(0, read, 0, read.Length);
            Assert.Equal(bytes, read);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void OnlyMappingsOfAssembliesAndSqliteThatCannotBeWrittenAreDropped()
    {
        // Unlike fonts, executable mappings count here. Left out are the writable ones, even of an
        // assembly, other native libraries, and lines without a path.
        string[] maps =
        [
            "7f0000000000-7f0000100000 r--s 00000000 08:01 1 /usr/share/dotnet/shared/Microsoft.AspNetCore.App/10.0.1/Microsoft.AspNetCore.Routing.dll",
            "7f0000100000-7f0000200000 r-xp 00100000 08:01 1 /usr/share/dotnet/shared/Microsoft.AspNetCore.App/10.0.1/Microsoft.AspNetCore.Routing.dll",
            "7f0000200000-7f0000300000 rw-p 00200000 08:01 1 /usr/share/dotnet/shared/Microsoft.AspNetCore.App/10.0.1/Microsoft.AspNetCore.Routing.dll",
            "7f0001000000-7f0001010000 r-xp 00000000 08:01 2 /opt/game/Quindle.Server.dll",
            "7f0002000000-7f0002010000 r--p 00000000 08:01 3 /opt/game/runtimes/linux-x64/native/libe_sqlite3.so",
            "7f0003000000-7f0003010000 r--p 00000000 08:01 4 /opt/game/SQLitePCLRaw.core.dll",
            "7f0004000000-7f0004010000 r-xp 00000000 08:01 5 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7f0005000000-7f0005010000 rw-s 00000000 08:01 6 /opt/game/Quindle.dll",
            "7f0006000000-7f0006010000 r--p 00000000 00:00 0",
            "not a mapping",
        ];
        // The first two ranges touch and belong to one file, yet they are expected separately, one
        // per line.
        Assert.Equal(
            [(0x7f0000000000UL, 0x100000UL), (0x7f0000100000UL, 0x100000UL), (0x7f0001000000UL, 0x10000UL), (0x7f0002000000UL, 0x10000UL), (0x7f0003000000UL, 0x10000UL)],
            MemoryTrim.CodeMappings(maps));
    }

    [Fact]
    public unsafe void AFileMappingsPatchedPageIsTheProcesssOwnAndAReadPageIsNot()
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(Path.GetTempPath(), $"trim-{Guid.NewGuid():N}.bin");
        File.WriteAllBytes(path, new byte[4 << 12]);
        try
        {
            // Copy-on-write gives a written page a private copy and leaves the file alone. Two
            // views are used so that the write in one cannot affect the other.
            using var file = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.CopyOnWrite);
            using var read = file.CreateViewAccessor(0, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.CopyOnWrite);
            using var patched = file.CreateViewAccessor(0, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.CopyOnWrite);
            read.ReadByte(0);
            // Byte 4096 lies in the second of the four 4096-byte pages, so the check must look
            // beyond the first page of the range.
            patched.Write(1 << 12, (byte)7);
            using var pagemap = File.OpenHandle("/proc/self/pagemap");
            byte* at = null;
            read.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
            // The acquired pointer is the start of the mapping, so PointerOffset is added to reach
            // the view. Each acquire needs its release, done before the assertions so that a
            // failing one cannot skip it.
            bool readHolds = MemoryTrim.HoldsOwnPages(pagemap, (ulong)(at + read.PointerOffset), 4 << 12);
            read.SafeMemoryMappedViewHandle.ReleasePointer();
            patched.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
            bool patchedHolds = MemoryTrim.HoldsOwnPages(pagemap, (ulong)(at + patched.PointerOffset), 4 << 12);
            patched.SafeMemoryMappedViewHandle.ReleasePointer();
            Assert.False(readHolds);
            Assert.True(patchedHolds);
        }
        finally { File.Delete(path); }
    }
}
