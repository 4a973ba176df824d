using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Quindle.Engine;
using Raylib_cs;
using SkiaSharp;

namespace Quindle.Desktop;

/// <summary>
/// System fonts found through fontconfig, rasterised by SkiaSharp into raylib fonts at the pixel
/// sizes text is drawn at. A face is read straight from its file (one face of a collection,
/// memory-mapped), so only the parts of a large CJK collection that are drawn are ever read. A
/// font holds only the glyphs asked for so far (a Latin face ASCII to start, plus every
/// character of the texts drawn with it); a text with new characters
/// reloads it with them, rasterising only those. A text with CJK characters uses a CJK face. When no font can be found or read the library logs it once and
/// falls back to raylib's built-in font.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private enum Face { Regular, Bold, CjkRegular, CjkBold }

    private static readonly string[] patterns =
        { "sans-serif", "sans-serif:bold", "sans-serif:lang=ja", "sans-serif:lang=ja:bold" };

    /// <summary>Empty pixels around each glyph in an atlas, as raylib leaves, so bilinear filtering never bleeds.</summary>
    public const int GlyphPadding = 4;

    private sealed class FaceFile
    {
        public bool Resolved;
        public SKTypeface? Typeface;
        public string Name = "";
        public int Ascender, Descender;
        public float LineInEms => (Ascender - Descender) / (float)Typeface!.UnitsPerEm;
    }

    private sealed class Entry
    {
        public Font Font;
        public bool Loaded, Owned;
        public readonly HashSet<int> Codepoints = new();
        public long FirstAsked, LastUsed;
    }

    // Sizes not drawn for this long are unloaded: dragging a window edge passes through many.
    private const int KeepUnusedFrames = 600;
    private const int SweepEvery = 60;

    private readonly FaceFile[] faces = { new(), new(), new(), new() };
    private readonly Dictionary<(Face, int), Entry> fonts = new();
    private readonly List<Font> retired = new();
    private readonly HashSet<string> logged = new();
    private readonly FrameBudget budget;
    private readonly Func<string, (string File, int Index)?> locate;
    private readonly IFontTextures gpu;
    private bool fontconfigMissing;

    /// <param name="locate">Finds a font file for a fontconfig pattern; fc-match unless a test gives one.</param>
    /// <param name="gpu">Uploads and frees the atlases; raylib's unless a test gives one.</param>
    public FontLibrary(FrameBudget budget, Func<string, (string File, int Index)?>? locate = null, IFontTextures? gpu = null)
    {
        this.budget = budget;
        this.locate = locate ?? FcMatch;
        this.gpu = gpu ?? new RaylibFontTextures();
    }

    /// <summary>The system language by English name (kept for the fonts to load up front).</summary>
    public string Language { get; set; } = "English";

    /// <summary>Font atlases held on the GPU (loaded sizes and those waiting to be unloaded).</summary>
    public int TextureCount
    {
        get
        {
            int n = retired.Count;
            foreach (var e in fonts.Values)
                if (e.Owned) n++;
            return n;
        }
    }

    /// <summary>Font atlases unloaded so far: their ids may come back for other glyphs.</summary>
    public long Unloaded { get; private set; }
    /// <summary>Fonts loaded or reloaded with new characters so far, and the time they took, for diagnosis.</summary>
    public long Reloads { get; private set; }
    public double ReloadMilliseconds { get; private set; }

    /// <summary>Font sizes are kept per pixel size up to 64, then in steps of 8.</summary>
    public static int SizeBucket(float pixels)
    {
        int px = Math.Max(1, (int)MathF.Round(pixels));
        return px <= 64 ? px : (px + 4) / 8 * 8;
    }

    /// <summary>
    /// A font at this pixel size holding every character of text. With mayWait, a size not yet
    /// loaded may be stood in for by the nearest loaded one (drawn scaled) until the size has
    /// been asked for a few frames running and the frame has time left: text drawn at a size
    /// of its own, like UI text, then loads no fonts while a window is being resized.
    /// </summary>
    public Font Get(string text, int pixelSize, bool bold, bool mayWait = false)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 1024);
        var face = Choose(text, bold);

        long frame = budget.Frame;
        var key = (face, pixelSize);
        if (!fonts.TryGetValue(key, out var entry))
        {
            entry = new Entry { FirstAsked = frame };
            fonts[key] = entry;
        }
        else if (!entry.Loaded && entry.LastUsed < frame - 1)
        {
            entry.FirstAsked = frame;
        }
        entry.LastUsed = frame;
        if (entry.Loaded && Covers(entry, text)) return entry.Font;

        if (mayWait && !budget.AllowsSettled(entry.FirstAsked) && StandIn(face, pixelSize, text) is { } near)
        {
            near.LastUsed = frame;
            return near.Font;
        }
        long started = Stopwatch.GetTimestamp();
        Reload(face, pixelSize, entry, text);
        Reloads++;
        ReloadMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return entry.Font;
    }

    /// <summary>
    /// The face Get would draw this text with, as a SkiaSharp typeface read straight from its
    /// file (one face of a collection, memory-mapped); null when no font is found. It belongs
    /// to the library and is disposed with it.
    /// </summary>
    internal SKTypeface? Typeface(string text, bool bold) => Load(Choose(text, bold))?.Typeface;

    // Only texts with CJK characters take the CJK face: digits and symbols look better in the
    // Latin one, and some symbols are missing from the CJK face. Bold falls back to regular.
    private Face Choose(string text, bool bold)
    {
        if (HasCjk(text))
        {
            if (bold && Load(Face.CjkBold) != null) return Face.CjkBold;
            if (Load(Face.CjkRegular) != null) return Face.CjkRegular;
        }
        return bold && Load(Face.Bold) != null ? Face.Bold : Face.Regular;
    }

    private Entry? StandIn(Face face, int size, string text)
    {
        Entry? best = null;
        int bestDiff = int.MaxValue;
        foreach (var ((f, s), e) in fonts)
        {
            if (f != face || !e.Loaded || !Covers(e, text)) continue;
            int diff = Math.Abs(s - size);
            if (diff < bestDiff) { bestDiff = diff; best = e; }
        }
        return best;
    }

    private static bool HasCjk(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 0x2E80) return true;
        return false;
    }

    private static bool Covers(Entry e, string text)
    {
        if (!e.Owned) return true; // the built-in font is what it is
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !e.Codepoints.Contains(r.Value)) return false;
        return true;
    }

    /// <summary>Loads the entry's font again with the text's characters added (or for the first time).</summary>
    private void Reload(Face face, int size, Entry entry, string text)
    {
        var file = Load(face);
        Font? replaced = entry.Owned ? entry.Font : null;
        if (entry.Owned) retired.Add(entry.Font);
        bool first = !entry.Loaded;
        entry.Loaded = true;
        entry.Owned = false;
        entry.Font = gpu.BuiltIn;
        if (file == null) return;

        if (first) AddStartingSet(entry.Codepoints, face);
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32) entry.Codepoints.Add(r.Value);
        int loadSize = Math.Max(1, (int)MathF.Round(size * EmMatch(face)));
        var font = Rasterise(file.Typeface!, file.Ascender, file.Descender, entry.Codepoints.ToArray(), loadSize, size,
            replaced, out var atlas);
        if (font.GlyphCount > 0)
        {
            font.Texture = gpu.Upload(atlas);
            Raylib.UnloadImage(atlas);
            if (font.Texture.Id != 0)
            {
                entry.Font = font;
                entry.Owned = true;
                return;
            }
            FreeGlyphs(font);
        }
        LogOnce($"fonts: {file.Name} could not be loaded at {size}px; using the built-in font");
    }

    /// <summary>
    /// The glyphs of the codepoints the face has, rasterised at loadSize the way raylib loads a
    /// font file: the face's line (the horizontal header's ascender to descender) fitted into
    /// loadSize, each glyph's box on whole pixels, its offset from the line's top and its advance
    /// cut to whole pixels. The font draws and measures as drawnSize, raised by half the
    /// difference so it stays centred. Glyphs the kept font (the one this replaces) holds are
    /// copied from it, so a reload costs only the new characters. Everything is allocated with
    /// raylib's allocator, so UnloadFont frees it; the atlas image is the caller's to upload and
    /// unload. No glyphs found gives an empty font.
    /// </summary>
    internal static unsafe Font Rasterise(SKTypeface typeface, int ascender, int descender, int[] codepoints,
        int loadSize, int drawnSize, Font? kept, out Image atlas)
    {
        atlas = default;
        float scale = loadSize / (float)(ascender - descender);
        using var font = new SKFont(typeface, scale * typeface.UnitsPerEm)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            LinearMetrics = true,
        };
        var ids = new ushort[codepoints.Length];
        font.GetGlyphs(codepoints, ids);
        var reuse = new Dictionary<int, int>();
        if (kept is { GlyphCount: > 0 } old)
            for (int i = 0; i < old.GlyphCount; i++) reuse[old.Glyphs[i].Value] = i;

        // The glyphs found, those already made first; the new ones are measured in one call.
        var values = new int[codepoints.Length];
        var fresh = new ushort[codepoints.Length];
        int count = 0, made = 0;
        for (int i = 0; i < ids.Length; i++)
            if (ids[i] != 0 && reuse.ContainsKey(codepoints[i])) values[count++] = codepoints[i];
        made = count;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] == 0 || reuse.ContainsKey(codepoints[i])) continue; // not in the face, or made
            fresh[count - made] = ids[i];
            values[count++] = codepoints[i];
        }
        if (count == 0) return default;
        int newCount = count - made;
        var widths = new float[newCount];
        var bounds = new SKRect[newCount];
        font.GetGlyphWidths(fresh.AsSpan(0, newCount), widths, bounds, null);

        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (int i = 0; i < made; i++)
        {
            var from = kept!.Value.Glyphs[reuse[values[i]]];
            glyphs[i] = from;
            glyphs[i].Image = Copy(from.Image);
        }

        int top = (int)(ascender * scale) - (loadSize - drawnSize) / 2;
        var boxes = new SKRectI[newCount];
        int maxW = 1, maxH = 1;
        for (int i = 0; i < newCount; i++)
        {
            var b = bounds[i];
            if (b.IsEmpty) continue; // a space: an advance and no pixels
            boxes[i] = new SKRectI((int)MathF.Floor(b.Left), (int)MathF.Floor(b.Top), (int)MathF.Ceiling(b.Right), (int)MathF.Ceiling(b.Bottom));
            maxW = Math.Max(maxW, boxes[i].Width);
            maxH = Math.Max(maxH, boxes[i].Height);
        }
        // Each glyph is drawn on one scratch canvas through Skia's glyph cache, then copied out:
        // a canvas or a path per glyph costs several times as much.
        using var scratch = new SKBitmap(new SKImageInfo(maxW, maxH, SKColorType.Alpha8, SKAlphaType.Premul));
        using var canvas = new SKCanvas(scratch);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var one = new ushort[1];
        var origin = new SKPoint[1];
        var pixels = (byte*)scratch.GetPixels();
        int stride = scratch.RowBytes;
        for (int i = 0; i < newCount; i++)
        {
            ref var g = ref glyphs[made + i];
            g.Value = values[made + i];
            g.AdvanceX = (int)(widths[i] + 1e-3f); // a whole advance stays whole in float
            var box = boxes[i];
            int w = box.Width, h = box.Height;
            if (w <= 0 || h <= 0) continue;
            g.OffsetX = box.Left;
            g.OffsetY = box.Top + top;
            canvas.Clear(SKColors.Transparent);
            one[0] = fresh[i];
            origin[0] = new SKPoint(-box.Left, -box.Top);
            using (var blob = SKTextBlob.CreatePositioned(MemoryMarshal.AsBytes(one.AsSpan()), SKTextEncoding.GlyphId, font, origin)) canvas.DrawText(blob, 0, 0, paint);
            var image = (byte*)Raylib.MemAlloc((uint)(w * h));
            for (int y = 0; y < h; y++) Buffer.MemoryCopy(pixels + y * stride, image + y * w, w, w);
            g.Image = new Image { Data = image, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }

        // The glyph images stay as coverage alone (a byte a pixel) for the next reload to copy:
        // nothing draws text into images, so the atlas' white-and-alpha copies raylib would cut
        // out of it are not kept.
        var recs = Pack(glyphs, count, out atlas);
        return new Font { BaseSize = drawnSize, GlyphCount = count, GlyphPadding = GlyphPadding, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Packs the glyph images on shelves, tallest first, GlyphPadding empty pixels around each,
    /// into an atlas as raylib's fonts have it: white, the coverage as alpha. raylib's own packer
    /// rows glyphs by the font size and drops those that do not fit its guess of the size.
    /// </summary>
    private static unsafe Rectangle* Pack(GlyphInfo* glyphs, int count, out Image atlas)
    {
        const int pad = GlyphPadding;
        var order = new int[count];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            area += (glyphs[i].Image.Width + 2L * pad) * (glyphs[i].Image.Height + 2 * pad);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * pad);
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        int width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)MathF.Ceiling(MathF.Sqrt(area * 1.1f))));

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * pad, h = glyphs[i].Image.Height + 2 * pad;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            recs[i] = new Rectangle(x + pad, y + pad, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = Math.Max(1, y + shelf);

        var data = (ushort*)Raylib.MemAlloc((uint)(width * height * 2));
        new Span<ushort>(data, width * height).Fill(0x00FF); // white, clear (gray first, alpha second)
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            var src = (byte*)img.Data;
            if (src == null) continue;
            int gx = (int)recs[i].X, gy = (int)recs[i].Y;
            for (int row = 0; row < img.Height; row++)
            {
                var dst = data + (gy + row) * width + gx;
                for (int col = 0; col < img.Width; col++) dst[col] = (ushort)(0xFF | src[row * img.Width + col] << 8);
            }
        }
        atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        return recs;
    }

    /// <summary>A kept glyph's coverage image, copied for the font that replaces it.</summary>
    private static unsafe Image Copy(Image coverage)
    {
        int n = coverage.Width * coverage.Height;
        if (n <= 0 || coverage.Data == null) return default;
        var dst = Raylib.MemAlloc((uint)n);
        Buffer.MemoryCopy(coverage.Data, dst, n, n);
        return coverage with { Data = dst };
    }

    /// <summary>Frees what Rasterise allocated of a font, when it never reached the GPU.</summary>
    internal static unsafe void FreeGlyphs(Font font)
    {
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }

    /// <summary>
    /// raylib fits a face's whole line height into the pixel size, and the CJK faces' lines are
    /// taller than the Latin ones', which would leave their characters a fifth smaller than the
    /// Latin beside them. A CJK face is rasterised larger by the ratio of the two, so an em is
    /// the same in both; 1 for the Latin faces or when a face's header cannot be read.
    /// </summary>
    private float EmMatch(Face face)
    {
        if (face is not (Face.CjkRegular or Face.CjkBold)) return 1;
        var latin = Load(face == Face.CjkBold ? Face.Bold : Face.Regular) ?? Load(Face.Regular);
        if (Load(face)?.LineInEms is not { } cjk || latin?.LineInEms is not { } line) return 1;
        return Math.Clamp(cjk / line, 1f, 1.5f);
    }

    /// <summary>
    /// What a Latin face holds before any text asks: ASCII, so most texts need no reload, and
    /// a new size (a page's heading) costs a quarter of what Latin-1 and the symbols added did;
    /// a text with other characters adds them, as a reload rasterises only the new ones. A CJK
    /// face starts empty and holds only the characters drawn with it.
    /// </summary>
    private static void AddStartingSet(HashSet<int> set, Face face)
    {
        if (face is Face.CjkRegular or Face.CjkBold) return;
        for (int c = 32; c < 127; c++) set.Add(c);
    }

    // The art queue's worker asks for faces too (sprite text), so the lookup is locked.
    private FaceFile? Load(Face face)
    {
        lock (faces) return LoadLocked(face);
    }

    private FaceFile? LoadLocked(Face face)
    {
        var f = faces[(int)face];
        if (f.Resolved) return f.Typeface != null ? f : null;
        f.Resolved = true;
        if (locate(patterns[(int)face]) is not { } hit)
        {
            if (!fontconfigMissing) LogOnce($"fonts: no font for '{patterns[(int)face]}'; using the built-in font");
            return null;
        }
        var typeface = SKTypeface.FromFile(hit.File, hit.Index);
        if (typeface == null || VerticalMetrics(typeface) is not { } line)
        {
            typeface?.Dispose();
            LogOnce($"fonts: cannot read face {hit.Index} of {hit.File}; using the built-in font");
            return null;
        }
        f.Typeface = typeface;
        (f.Ascender, f.Descender) = line;
        f.Name = Path.GetFileName(hit.File);
        return f;
    }

    /// <summary>
    /// A face's ascender and descender in font units as its horizontal header gives them (what
    /// raylib fits into a pixel size), else as Skia reads them; null when the line has no height.
    /// </summary>
    internal static (int Ascender, int Descender)? VerticalMetrics(SKTypeface typeface)
    {
        if (typeface.UnitsPerEm <= 0) return null;
        int ascender, descender;
        if (typeface.TryGetTableData(0x68686561, out var hhea) && hhea.Length >= 8) // "hhea"
        {
            ascender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
            descender = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
        }
        else
        {
            using var font = new SKFont(typeface, typeface.UnitsPerEm);
            var m = font.Metrics;
            ascender = (int)MathF.Round(-m.Ascent);
            descender = (int)MathF.Round(-m.Descent);
        }
        return ascender - descender > 0 ? (ascender, descender) : null;
    }

    // fc-match's answers asked for on workers before the window opened (ResolveAhead), each taken once.
    private static readonly ConcurrentDictionary<string, Task<(string, int)?>> resolvedAhead = new();

    /// <summary>Runs fc-match for the faces' patterns on workers, so the first text drawn does not wait for four child processes.</summary>
    public static void ResolveAhead()
    {
        foreach (var pattern in patterns) resolvedAhead.TryAdd(pattern, Task.Run(() => Query(pattern)));
    }

    private (string, int)? FcMatch(string pattern)
    {
        if (fontconfigMissing) return null;
        try
        {
            return resolvedAhead.TryRemove(pattern, out var answer) ? answer.GetAwaiter().GetResult() : Query(pattern);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            fontconfigMissing = true;
            LogOnce($"fonts: fc-match unavailable ({e.Message}); using the built-in font");
            return null;
        }
    }

    private static (string, int)? Query(string pattern)
    {
        var info = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add("-f");
        info.ArgumentList.Add("%{file}\n%{index}");
        info.ArgumentList.Add(pattern);
        using var p = Process.Start(info);
        if (p == null) return null;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(3000) || p.ExitCode != 0) return null;
        var lines = output.Split('\n');
        if (lines[0].Length == 0 || !File.Exists(lines[0])) return null;
        int index = lines.Length > 1 && int.TryParse(lines[1], out var i) ? i : 0;
        return (lines[0], index);
    }

    private void LogOnce(string line)
    {
        bool first;
        lock (logged) first = logged.Add(line);
        if (first) Log.Line(line);
    }

    /// <summary>
    /// After the frame is on screen: unloads fonts replaced during it and sizes long unused.
    /// Never mid-frame, as the draw batch may still hold their textures.
    /// </summary>
    public void EndFrame()
    {
        foreach (var f in retired) gpu.Unload(f);
        Unloaded += retired.Count;
        retired.Clear();
        if (budget.Frame % SweepEvery != 0) return;
        foreach (var (key, e) in fonts)
        {
            if (budget.Frame - e.LastUsed <= KeepUnusedFrames) continue;
            if (e.Owned)
            {
                gpu.Unload(e.Font);
                Unloaded++;
            }
            fonts.Remove(key); // allowed while enumerating
        }
    }

    public void Dispose()
    {
        foreach (var f in retired) gpu.Unload(f);
        retired.Clear();
        foreach (var e in fonts.Values)
            if (e.Owned) gpu.Unload(e.Font);
        fonts.Clear();
        foreach (var f in faces)
        {
            f.Typeface?.Dispose();
            f.Typeface = null;
        }
    }
}

/// <summary>Where font atlases go: raylib's GPU textures in the window, a stand-in in tests.</summary>
internal interface IFontTextures
{
    /// <summary>The font drawn when no face can be loaded.</summary>
    Font BuiltIn { get; }
    /// <summary>The atlas as a texture; id 0 when it could not be made.</summary>
    Texture2D Upload(Image atlas);
    /// <summary>Frees a font made by Rasterise and uploaded here.</summary>
    void Unload(Font font);
}

internal sealed class RaylibFontTextures : IFontTextures
{
    public Font BuiltIn => Raylib.GetFontDefault();

    public Texture2D Upload(Image atlas)
    {
        var texture = Raylib.LoadTextureFromImage(atlas);
        if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Unload(Font font) => Raylib.UnloadFont(font);
}
