using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>
/// System fonts found through fontconfig, loaded by raylib at the pixel sizes text is drawn at.
/// A font holds only the glyphs asked for so far (ASCII and Latin-1 to start, plus every
/// character of the texts drawn with it); a text with new characters reloads it with them.
/// A text with CJK characters uses a CJK face. When no font
/// can be found or read the library logs it once and falls back to raylib's built-in font.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private enum Face { Regular, Bold, CjkRegular, CjkBold }

    private static readonly string[] patterns =
        { "sans-serif", "sans-serif:bold", "sans-serif:lang=ja", "sans-serif:lang=ja:bold" };

    private sealed class FaceFile
    {
        public bool Resolved;
        public byte[]? Data;
        public string FileType = ".ttf";
        public string Name = "";
        public float? LineInEms;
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
    private bool fontconfigMissing;

    /// <param name="locate">Finds a font file for a fontconfig pattern; fc-match unless a test gives one.</param>
    public FontLibrary(FrameBudget budget, Func<string, (string File, int Index)?>? locate = null)
    {
        this.budget = budget;
        this.locate = locate ?? FcMatch;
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
        // Only texts with CJK characters take the CJK face: digits and symbols look better in the
        // Latin one, and some symbols are missing from the CJK face.
        bool cjk = HasCjk(text);
        var face = cjk ? (bold ? Face.CjkBold : Face.CjkRegular) : (bold ? Face.Bold : Face.Regular);
        if (cjk && Load(face) == null) face = bold ? Face.Bold : Face.Regular;
        if (Load(face) == null && bold) face = Face.Regular;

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
        Reload(face, pixelSize, entry, text);
        return entry.Font;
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
        if (entry.Owned) retired.Add(entry.Font);
        bool first = !entry.Loaded;
        entry.Loaded = true;
        entry.Owned = false;
        entry.Font = Raylib.GetFontDefault();
        if (file?.Data == null) return;

        if (first) AddStartingSet(entry.Codepoints, face);
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32) entry.Codepoints.Add(r.Value);
        var codepoints = entry.Codepoints.ToArray();
        int loadSize = Math.Max(1, (int)MathF.Round(size * EmMatch(face)));
        var font = Raylib.LoadFontFromMemory(file.FileType, file.Data, loadSize, codepoints, codepoints.Length);
        if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            if (loadSize != size) DrawnAs(ref font, size, loadSize);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            entry.Font = font;
            entry.Owned = true;
        }
        else
        {
            LogOnce($"fonts: {file.Name} could not be loaded at {size}px; using the built-in font");
        }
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

    /// <summary>Makes a font rasterised at loadSize draw and measure as the size asked, raised by half the difference so it stays centred.</summary>
    private static unsafe void DrawnAs(ref Font font, int size, int loadSize)
    {
        font.BaseSize = size;
        int raise = (loadSize - size) / 2;
        for (int i = 0; i < font.GlyphCount; i++) font.Glyphs[i].OffsetY -= raise;
    }

    private static void AddStartingSet(HashSet<int> set, Face face)
    {
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (int c in "–—‘’“”…•×÷→←↑↓★♪") set.Add(c);
        if (face is Face.CjkRegular or Face.CjkBold)
        {
            // Kana and common punctuation up front, so most new Japanese texts need no reload.
            for (int c = 0x3000; c <= 0x301F; c++) set.Add(c);
            for (int c = 0x3041; c <= 0x3096; c++) set.Add(c);
            for (int c = 0x30A1; c <= 0x30FC; c++) set.Add(c);
            foreach (int c in "！？（）：・") set.Add(c);
        }
    }

    private FaceFile? Load(Face face)
    {
        var f = faces[(int)face];
        if (f.Resolved) return f.Data != null ? f : null;
        f.Resolved = true;
        var found = locate(patterns[(int)face]);
        if (found is not { } hit)
        {
            if (!fontconfigMissing) LogOnce($"fonts: no font for '{patterns[(int)face]}'; using the built-in font");
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(hit.File);
            if (TrueTypeCollection.IsCollection(bytes)) bytes = TrueTypeCollection.ExtractFace(bytes, hit.Index);
            f.Data = bytes;
            f.FileType = TrueTypeCollection.FileType(bytes);
            f.LineInEms = TrueTypeCollection.LineHeightInEms(bytes);
            f.Name = Path.GetFileName(hit.File);
            return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException)
        {
            LogOnce($"fonts: cannot read {hit.File} ({e.Message}); using the built-in font");
            return null;
        }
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
        if (logged.Add(line)) Log.Line(line);
    }

    /// <summary>
    /// After the frame is on screen: unloads fonts replaced during it and sizes long unused.
    /// Never mid-frame, as the draw batch may still hold their textures.
    /// </summary>
    public void EndFrame()
    {
        foreach (var f in retired) Raylib.UnloadFont(f);
        retired.Clear();
        if (budget.Frame % SweepEvery != 0) return;
        foreach (var (key, e) in fonts)
        {
            if (budget.Frame - e.LastUsed <= KeepUnusedFrames) continue;
            if (e.Owned) Raylib.UnloadFont(e.Font);
            fonts.Remove(key); // allowed while enumerating
        }
    }

    public void Dispose()
    {
        foreach (var f in retired) Raylib.UnloadFont(f);
        retired.Clear();
        foreach (var e in fonts.Values)
            if (e.Owned) Raylib.UnloadFont(e.Font);
        fonts.Clear();
    }
}
