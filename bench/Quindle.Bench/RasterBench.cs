/*
 * Times the sprite rasteriser on the sizes of art that the title screen draws. Run first has
 * TitleArt play a headless game up to the title and list each distinct sprite and pixel size as a
 * Job, then adds a full-screen job made from the largest one. Measure rasterises them all
 * unrecorded once, then over several passes, and prints the figures. With a keep folder, Run
 * rasterises each job again, outside the timing, and WritePng saves it.
 */
using System.Diagnostics;
using Quindle.Desktop;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Bench;

/// <summary>
/// The sprite rasteriser on the art the title shows at 640x960 (the world's sprites at the
/// camera's scale, the canvases' images at their rectangles) and one full-screen sprite: time
/// per sprite, bytes allocated, the largest single allocation. The hand-written signed-distance
/// rasteriser it replaced took 0.37-0.42 ms a sprite, 5.9 MB and 14-18 ms for the full screen
/// (11.7 MB) in the same run as this one's 0.19-0.21 ms, 1.3 MB and 2.9-3.3 ms (2.3 MB).
/// </summary>
internal static class RasterBench
{
    private const int Width = 640, Height = 960;
    private const int Passes = 5;

    /// <summary>
    /// SpriteW and SpriteH are the sprite's own size; W and H are the whole pixels to rasterise to,
    /// at least 1 each.
    /// </summary>
    private readonly record struct Job(string Id, SpriteArt Art, float SpriteW, float SpriteH, int W, int H);

    /// <param name="keep">A folder for each sprite as a PNG, or none.</param>
    public static bool Run(string? keep)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var jobs = TitleArt();
        // MaxBy throws on an empty list of structs, so past this line there is at least one job
        // and Measure's division by the count holds.
        var big = jobs.MaxBy(j => j.W * j.H);
        // At 640x960 and 4 bytes a pixel the result alone is 2,457,600 bytes, about 2.3 MB.
        var fullScreen = new Job("full screen (" + big.Id + ")", big.Art, big.SpriteW, big.SpriteH, Width, Height);
        using var fonts = new FontLibrary(new FrameBudget(8));
        var rasterizer = new SpriteRasterizer(fonts);
        Console.WriteLine($"raster: {jobs.Count} art textures of the title at {Width}x{Height}, {jobs.Sum(j => (long)j.W * j.H) / 1000} kpx; best of {Passes} passes");
        Measure("SkiaSharp, 4 bytes a pixel", jobs, fullScreen, j => rasterizer.Rasterize(j.Art, j.SpriteW, j.SpriteH, j.W, j.H));
        if (keep != null)
        {
            foreach (var j in jobs.Append(fullScreen))
                WritePng(Path.Combine(keep, $"{j.Id}-{j.W}x{j.H}.png"), rasterizer.Rasterize(j.Art, j.SpriteW, j.SpriteH, j.W, j.H), j.W, j.H);
            Console.WriteLine($"  each sprite written to {keep}");
        }
        // There is no goal to miss here, so a run that finishes counts as passed.
        return true;
    }

    private static void Measure(string name, List<Job> jobs, Job fullScreen, Func<Job, byte[]> rasterize)
    {
        foreach (var j in jobs) rasterize(j); // warm: JIT, fonts, shapers
        rasterize(fullScreen);
        // Times keep the best pass, while slowest and largest keep the worst single sprite of all
        // passes; bytes and fullBytes are overwritten, so they show the last pass.
        double bestPass = double.MaxValue, bestFull = double.MaxValue, slowest = 0;
        long bytes = 0, fullBytes = 0, largest = 0;
        for (int pass = 0; pass < Passes; pass++)
        {
            // This counts managed allocations of the whole process, on every thread; native memory
            // is not in it.
            long b0 = GC.GetTotalAllocatedBytes(precise: true);
            var t0 = Stopwatch.GetTimestamp();
            foreach (var j in jobs)
            {
                long s0 = GC.GetTotalAllocatedBytes(precise: true);
                var ts = Stopwatch.GetTimestamp();
                rasterize(j);
                slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(ts).TotalMilliseconds);
                largest = Math.Max(largest, GC.GetTotalAllocatedBytes(precise: true) - s0);
            }
            bestPass = Math.Min(bestPass, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            bytes = GC.GetTotalAllocatedBytes(precise: true) - b0;

            long f0 = GC.GetTotalAllocatedBytes(precise: true);
            var tf = Stopwatch.GetTimestamp();
            rasterize(fullScreen);
            bestFull = Math.Min(bestFull, Stopwatch.GetElapsedTime(tf).TotalMilliseconds);
            fullBytes = GC.GetTotalAllocatedBytes(precise: true) - f0;
        }
        double per = bestPass / jobs.Count;
        Console.WriteLine($"  {name}: title {bestPass,6:F1} ms ({per:F2} ms a sprite, slowest {slowest:F1} ms), {bytes / 1024.0 / 1024:F1} MB allocated, " +
            $"largest sprite {largest / 1024.0 / 1024:F2} MB; full screen {bestFull:F1} ms, {fullBytes / 1024.0 / 1024:F1} MB");
    }

    private static unsafe void WritePng(string path, byte[] rgba, int w, int h)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Pinned because raylib reads the pixels through a raw pointer; the array must hold w * h
        // * 4 bytes.
        fixed (byte* p = rgba)
            Raylib.ExportImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, path);
    }

    /// <summary>The art the title draws, at the sizes the window draws it, once each.</summary>
    private static List<Job> TitleArt()
    {
        var game = new BenchGame(seed: 11, recordBeats: false);
        game.Scene.SetScreenSize(Width, Height);
        var clock = FrameClock.FixedFrame(60);
        // 300 fixed steps, 5 s of game time.
        for (int i = 0; i < 60 * 5; i++) // the start cover has lifted by then
        {
            clock.Step(game.Scene);
            game.Frame(clock.Now);
        }
        var jobs = new List<Job>();
        var seen = new HashSet<(Sprite, int, int)>();
        void Add(Sprite s, int w, int h)
        {
            if (s.Art is not { } art || s.Width <= 0 || s.Height <= 0 || w < 1 || h < 1) return;
            // The size is part of the key, so a sprite drawn at two sizes gives two jobs.
            if (seen.Add((s, w, h))) jobs.Add(new Job(s.Id, art, s.Width, s.Height, w, h));
        }

        var sprites = new List<SpriteDisplay>();
        RenderList.CollectSprites(game.Scene, sprites);
        var camera = game.Scene.MainCamera!;
        // Screen pixels per sprite pixel: with 0.02 units per pixel and 100 pixels per unit, 1 /
        // 0.02 / 100 = 0.5.
        float screenScale = 1f / camera.UnitsPerPixel / Sprite.PixelsPerUnit;
        foreach (var d in sprites)
        {
            var s = d.Sprite!;
            var scale = d.GameObject.WorldScale;
            // A mirrored sprite has a negative scale, hence Abs.
            Add(s, (int)MathF.Round(s.Width * screenScale * MathF.Abs(scale.X)), (int)MathF.Round(s.Height * screenScale * MathF.Abs(scale.Y)));
        }

        var canvases = new List<Canvas>();
        RenderList.CollectCanvases(game.Scene, canvases);
        void Walk(SceneObject obj, bool root)
        {
            // An inactive object hides its whole subtree. A nested canvas is skipped unless it is
            // the root of this walk, so its images are not gathered through its parent.
            if (!obj.ActiveSelf || (!root && obj.GetComponent<Canvas>() != null)) return;
            if (obj.GetComponent<UiImage>() is { Enabled: true, Sprite: { } s } image && image.Color.A > 0 && obj.GetComponent<RectTransform>() is { } rt)
            {
                var (tl, size) = rt.ScreenRect();
                // Rounds both edges, not the size: left 10.4 and width 20.2 give 31 - 10 = 21
                // pixels, where rounding the width gives 20.
                Add(s, (int)(MathF.Round(tl.X + size.X) - MathF.Round(tl.X)), (int)(MathF.Round(tl.Y + size.Y) - MathF.Round(tl.Y)));
            }
            foreach (var c in obj.Children) Walk(c, root: false);
        }
        foreach (var c in canvases) Walk(c.GameObject, root: true);
        return jobs;
    }
}
