using System.Diagnostics;
using Quindle.Desktop;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Bench;

/// <summary>
/// The sprite rasterisers side by side: the art the title shows at 640x960 (the world's sprites
/// at the camera's scale, the canvases' images at their rectangles) and one full-screen sprite,
/// each made by the signed-distance rasteriser and by SkiaSharp. Time per sprite, bytes
/// allocated, the largest single allocation, and how far the two results differ. Needs a display
/// (a hidden window gives the old text path its fonts): run it under xvfb-run.
/// </summary>
internal static class RasterBench
{
    private const int Width = 640, Height = 960;
    private const int Passes = 5;

    private readonly record struct Job(string Id, SpriteArt Art, float SpriteW, float SpriteH, int W, int H);

    /// <param name="keep">A folder for each sprite old beside new as a PNG, or none.</param>
    public static bool Run(string? keep)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "raster bench");
        try
        {
            var jobs = TitleArt();
            var big = jobs.MaxBy(j => j.W * j.H);
            var fullScreen = new Job("full screen (" + big.Id + ")", big.Art, big.SpriteW, big.SpriteH, Width, Height);
            using var fonts = new FontLibrary(new FrameBudget(8));
            var old = new SpriteRasterizer(fonts);
            var skia = new SkiaSpriteRasterizer(fonts.Typeface);
            Console.WriteLine($"raster: {jobs.Count} art textures of the title at {Width}x{Height}, {jobs.Sum(j => (long)j.W * j.H) / 1000} kpx; best of {Passes} passes");

            var a = Measure("signed distance + float buffer", jobs, fullScreen, j => old.Rasterize(j.Art, j.SpriteW, j.SpriteH, j.W, j.H));
            var b = Measure("SkiaSharp, 4 bytes a pixel   ", jobs, fullScreen, j => skia.Rasterize(j.Art, j.SpriteW, j.SpriteH, j.W, j.H));

            // How far apart the looks are: straight colour weighted by alpha, and alpha, per channel.
            double worst = 0;
            string worstId = "";
            double sum = 0;
            foreach (var j in jobs.Append(fullScreen))
            {
                var before = old.Rasterize(j.Art, j.SpriteW, j.SpriteH, j.W, j.H);
                var after = skia.Rasterize(j.Art, j.SpriteW, j.SpriteH, j.W, j.H);
                double rmse = Rmse(before, after);
                if (keep != null) SideBySide(Path.Combine(keep, $"{j.Id}-{j.W}x{j.H}.png"), before, after, j.W, j.H);
                sum += rmse;
                if (rmse > worst) { worst = rmse; worstId = $"{j.Id} {j.W}x{j.H}"; }
            }
            Console.WriteLine($"  difference (premultiplied RGBA, RMSE of 255): mean {sum / (jobs.Count + 1):F2}, worst {worst:F2} ({worstId})");
            bool faster = b.PerSprite <= a.PerSprite, smaller = b.Bytes <= a.Bytes;
            Console.WriteLine($"  SkiaSharp against the old: {a.PerSprite / b.PerSprite:F2}x as fast a sprite, {(double)a.Bytes / b.Bytes:F2}x fewer bytes; " +
                (faster && smaller ? "faster and smaller" : "NOT faster and smaller"));
            return true;
        }
        finally { Raylib.CloseWindow(); }
    }

    private readonly record struct Figures(double PerSprite, long Bytes);

    private static Figures Measure(string name, List<Job> jobs, Job fullScreen, Func<Job, byte[]> rasterize)
    {
        foreach (var j in jobs) rasterize(j); // warm: JIT, fonts, shapers
        rasterize(fullScreen);
        double bestPass = double.MaxValue, bestFull = double.MaxValue, slowest = 0;
        long bytes = 0, fullBytes = 0, largest = 0;
        for (int pass = 0; pass < Passes; pass++)
        {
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
        return new Figures(per, bytes);
    }

    private static unsafe void SideBySide(string path, byte[] before, byte[] after, int w, int h)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib.GenImageColor(w * 2 + 4, h, new Raylib_cs.Color(40, 40, 40, 255));
        var dst = new Span<byte>(image.Data, (w * 2 + 4) * h * 4);
        for (int y = 0; y < h; y++)
        {
            before.AsSpan(y * w * 4, w * 4).CopyTo(dst.Slice(y * (w * 2 + 4) * 4));
            after.AsSpan(y * w * 4, w * 4).CopyTo(dst.Slice((y * (w * 2 + 4) + w + 4) * 4));
        }
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    private static double Rmse(byte[] a, byte[] b)
    {
        double sum = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            float aa = a[i + 3] / 255f, ba = b[i + 3] / 255f;
            for (int c = 0; c < 3; c++)
            {
                double d = a[i + c] * aa - b[i + c] * ba;
                sum += d * d;
            }
            double da = a[i + 3] - b[i + 3];
            sum += da * da;
        }
        return Math.Sqrt(sum / a.Length);
    }

    /// <summary>The art the title draws, at the sizes the window draws it, once each.</summary>
    private static List<Job> TitleArt()
    {
        var game = new BenchGame(seed: 11, recordBeats: false);
        game.Scene.SetScreenSize(Width, Height);
        var clock = FrameClock.FixedFrame(60);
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
            if (seen.Add((s, w, h))) jobs.Add(new Job(s.Id, art, s.Width, s.Height, w, h));
        }

        var sprites = new List<SpriteDisplay>();
        RenderList.CollectSprites(game.Scene, sprites);
        var camera = game.Scene.MainCamera!;
        float screenScale = 1f / camera.UnitsPerPixel / Sprite.PixelsPerUnit;
        foreach (var d in sprites)
        {
            var s = d.Sprite!;
            var scale = d.GameObject.WorldScale;
            Add(s, (int)MathF.Round(s.Width * screenScale * MathF.Abs(scale.X)), (int)MathF.Round(s.Height * screenScale * MathF.Abs(scale.Y)));
        }

        var canvases = new List<Canvas>();
        RenderList.CollectCanvases(game.Scene, canvases);
        void Walk(SceneObject obj, bool root)
        {
            if (!obj.ActiveSelf || (!root && obj.GetComponent<Canvas>() != null)) return;
            if (obj.GetComponent<UiImage>() is { Enabled: true, Sprite: { } s } image && image.Color.A > 0 && obj.GetComponent<RectTransform>() is { } rt)
            {
                var (tl, size) = rt.ScreenRect();
                Add(s, (int)(MathF.Round(tl.X + size.X) - MathF.Round(tl.X)), (int)(MathF.Round(tl.Y + size.Y) - MathF.Round(tl.Y)));
            }
            foreach (var c in obj.Children) Walk(c, root: false);
        }
        foreach (var c in canvases) Walk(c.GameObject, root: true);
        return jobs;
    }
}
