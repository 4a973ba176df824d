using Quindle.Engine;
using Raylib_cs;
using ETexture = Quindle.Engine.Texture;

namespace Quindle.Desktop;

/// <summary>
/// GPU textures for sprites. Vector art is rasterised per pixel size it is shown at; after a
/// resize the new sizes are made within a time budget per frame, and until a sprite's turn comes
/// its nearest older texture is drawn stretched, so dragging a window edge never stalls. Sizes
/// left unused are unloaded a little later. Image sprites are decoded once and unloaded when
/// they have not been drawn for a while: the app makes new images as it goes (promotion icons
/// read again on each return to the title, share pictures, portal pages), and keeping each one
/// would hold its pixels and bytes for the whole run.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int SweepEvery = 30;
    private const int KeepUnusedSizeFrames = 90;
    private const int KeepLastSizeFrames = 3600;
    // Ten seconds at 60 fps: an image hidden longer is decoded again if it comes back.
    private const int KeepUnusedImageFrames = 600;
    public const int MaxSide = 4096;
    private const double SlowArtMilliseconds = 8;

    private sealed class Entry
    {
        public int Width, Height;
        public Texture2D Texture;
        public bool Made, Failed;
        public long FirstAsked, LastUsed;
    }

    private readonly Dictionary<Sprite, List<Entry>> art = new(ReferenceEqualityComparer.Instance);
    private sealed class DecodedImage
    {
        public Texture2D? Texture;
        public long LastUsed;
    }

    private readonly Dictionary<ETexture, DecodedImage> decoded = new(ReferenceEqualityComparer.Instance);
    private readonly List<ETexture> idleImages = new();
    private readonly SpriteRasterizer rasterizer;
    private readonly FrameBudget budget;
    private long rasterisedBefore;

    private readonly ArtQueue ahead;
    // Sprites no one sees this frame (under an opaque cover), asked for once a frame at the first art missing.
    private readonly Func<HashSet<Sprite>>? covered;
    private HashSet<Sprite>? coveredNow;
    private long coveredAt = -1;

    /// <param name="covered">The sprites hidden under an opaque cover this frame; their art, when not made yet, is made ahead instead of at once.</param>
    public TextureCache(SpriteRasterizer rasterizer, FrameBudget budget, Func<HashSet<Sprite>>? covered = null)
    {
        this.rasterizer = rasterizer;
        this.budget = budget;
        this.covered = covered;
        ahead = new ArtQueue(Wanted, j => Pixels(j.Sprite, j.Art, j.Width, j.Height), MadeAhead, FailedAhead, _ => true); // the rasteriser makes no raylib calls: any job may go to the worker
    }

    /// <summary>Art waiting to be made ahead, and art made ahead so far.</summary>
    public int AheadPending => ahead.Pending;
    public long AheadTotal { get; private set; }

    private long Frame => budget.Frame;

    /// <summary>Art rasterised so far, for diagnosis and the benchmark.</summary>
    public long RasterisedTotal { get; private set; }
    public int RasterisedThisFrame => (int)(RasterisedTotal - rasterisedBefore);
    /// <summary>Textures unloaded so far: their ids may come back for other pixels.</summary>
    public long Unloaded { get; private set; }
    /// <summary>Images decoded so far, for diagnosis.</summary>
    public long DecodedTotal { get; private set; }

    /// <summary>
    /// The texture for art shown at width x height pixels, or the closest one made so far while
    /// that size waits its turn. A new size is made once it has been asked for over several
    /// frames in a row: a scale animation passes through a new size every frame, and
    /// rasterising each would be wasted. A sprite with nothing yet is made at once, at its
    /// natural size when it first shows up growing or shrinking.
    /// </summary>
    public bool TryGetArt(Sprite sprite, SpriteArt spriteArt, int width, int height, int naturalWidth, int naturalHeight, out Texture2D texture)
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var sizes = SizesOf(sprite, 2);

        Entry? nearest = null, asked = null;
        int best = int.MaxValue;
        for (int i = 0; i < sizes.Count; i++)
        {
            var e = sizes[i];
            if (e.Width == width && e.Height == height) asked = e;
            if (!e.Made) continue;
            int diff = Math.Abs(e.Width - width) + Math.Abs(e.Height - height);
            if (diff < best) { best = diff; nearest = e; }
        }

        if (asked == null)
        {
            asked = new Entry { Width = width, Height = height, FirstAsked = Frame, LastUsed = Frame };
            sizes.Add(asked);
        }
        else if (asked.LastUsed < Frame - 1)
        {
            asked.FirstAsked = Frame; // asked again after a gap: the wait starts over
        }
        asked.LastUsed = Frame;

        if (!asked.Made)
        {
            if (nearest == null && IsCovered(sprite))
            {
                // No one sees it this frame: made ahead, by the frames before the cover lifts.
                Queue(sprite, spriteArt, Natural(sizes, asked, naturalWidth, naturalHeight));
                texture = default;
                return false;
            }
            if (nearest == null)
            {
                // Nothing to stretch: make the size it is meant to be shown at, or this one.
                var target = Natural(sizes, asked, naturalWidth, naturalHeight);
                if (Rasterise(sprite, spriteArt, target)) nearest = target;
            }
            else if (budget.AllowsSettled(asked.FirstAsked))
            {
                if (Rasterise(sprite, spriteArt, asked)) nearest = asked;
            }
        }
        else nearest = asked;

        if (nearest == null)
        {
            texture = default;
            return false;
        }
        nearest.LastUsed = Frame;
        texture = nearest.Texture;
        return true;
    }

    /// <summary>The size a sprite is meant to be shown at when known, else the one asked.</summary>
    private Entry Natural(List<Entry> sizes, Entry asked, int naturalWidth, int naturalHeight) =>
        naturalWidth > 0 && naturalHeight > 0 && (naturalWidth != asked.Width || naturalHeight != asked.Height)
            ? Find(sizes, Math.Clamp(naturalWidth, 1, MaxSide), Math.Clamp(naturalHeight, 1, MaxSide))
            : asked;

    /// <summary>Whether art was left for later this frame as it lay under a cover.</summary>
    public bool Covering => coveredAt == Frame && coveredNow is { Count: > 0 };

    private bool IsCovered(Sprite sprite)
    {
        if (covered == null || budget.Unlimited) return false; // a capture shows everything
        if (coveredAt != Frame)
        {
            coveredNow = covered();
            coveredAt = Frame;
        }
        return coveredNow!.Contains(sprite);
    }

    /// <summary>
    /// Queues the art of what the scene holds hidden (screens not open yet) at the size it will
    /// be shown, and keeps what is made of it: a screen opening later finds its art there.
    /// </summary>
    public void Prepare(IReadOnlyList<ArtJob> hidden)
    {
        foreach (var job in hidden)
        {
            Queue(job.Sprite, job.Art, Find(SizesOf(job.Sprite, 1), job.Width, job.Height));
        }
    }

    private void Queue(Sprite sprite, SpriteArt spriteArt, Entry entry)
    {
        entry.LastUsed = Frame;
        if (!entry.Made && !entry.Failed) ahead.Add(new ArtJob(sprite, spriteArt, entry.Width, entry.Height));
    }

    /// <summary>Makes queued art while the frame has time; on the main thread, after the frame is drawn.</summary>
    public int MakeAhead(Func<int, bool> mayRun) => ahead.Run(mayRun);

    private Entry? Pending(ArtJob job)
    {
        if (!art.TryGetValue(job.Sprite, out var sizes)) return null;
        foreach (var e in sizes)
            if (e.Width == job.Width && e.Height == job.Height) return e.Made || e.Failed ? null : e;
        return null; // dropped since it was queued
    }

    private bool Wanted(ArtJob job) => Pending(job) != null;

    private void MadeAhead(ArtJob job, ArtPixels px)
    {
        var entry = Pending(job)!;
        entry.Texture = Upload(px.Rgba, px.Width, px.Height);
        entry.Made = true;
        AheadTotal++;
    }

    private void FailedAhead(ArtJob job, Exception e)
    {
        if (Pending(job) is not { } entry) return;
        entry.Failed = true;
        Log.Line($"sprite {job.Sprite.Id} not drawn at {entry.Width}x{entry.Height}: {e.Message}");
    }

    /// <summary>The sizes kept of a sprite, a new list for one not seen before.</summary>
    private List<Entry> SizesOf(Sprite sprite, int capacity)
    {
        if (!art.TryGetValue(sprite, out var sizes))
        {
            sizes = new List<Entry>(capacity);
            art[sprite] = sizes;
        }
        return sizes;
    }

    private Entry Find(List<Entry> sizes, int width, int height)
    {
        foreach (var e in sizes)
            if (e.Width == width && e.Height == height) return e;
        var made = new Entry { Width = width, Height = height, FirstAsked = Frame, LastUsed = Frame };
        sizes.Add(made);
        return made;
    }

    private bool Rasterise(Sprite sprite, SpriteArt spriteArt, Entry entry)
    {
        if (entry.Failed) return false;
        try
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var px = Pixels(sprite, spriteArt, entry.Width, entry.Height);
            entry.Texture = Upload(px.Rgba, px.Width, px.Height);
            entry.Made = true;
            RasterisedTotal++;
            // Art made in the frame that shows it, slowly: what the warm-up missed.
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (ms > SlowArtMilliseconds) Log.Line($"sprite {sprite.Id} made at {entry.Width}x{entry.Height} as it was shown, in {ms:0} ms");
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException or InvalidDataException)
        {
            entry.Failed = true;
            Log.Line($"sprite {sprite.Id} not drawn at {entry.Width}x{entry.Height}: {e.Message}");
            return false;
        }
    }

    /// <summary>The job's pixels, on any thread (the rasteriser makes no raylib calls).</summary>
    public ArtPixels Pixels(ArtJob job) => Pixels(job.Sprite, job.Art, job.Width, job.Height);

    /// <summary>Takes art made elsewhere (on a worker, for the first frame) as made: uploaded, kept like the rest.</summary>
    public void Adopt(ArtJob job, ArtPixels px)
    {
        var entry = Find(SizesOf(job.Sprite, 1), job.Width, job.Height);
        if (entry.Made) return;
        entry.Texture = Upload(px.Rgba, px.Width, px.Height);
        entry.Made = true;
    }

    private ArtPixels Pixels(Sprite sprite, SpriteArt spriteArt, int width, int height) =>
        ArtAhead.Solid(sprite, spriteArt) is { } c
            ? new ArtPixels([c.R, c.G, c.B, c.A], 1, 1)
            : new ArtPixels(rasterizer.Rasterize(spriteArt, sprite.Width, sprite.Height, width, height), width, height);

    /// <summary>A texture from straight-alpha RGBA8 pixels, bilinear and clamped.</summary>
    public static Texture2D Upload(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel count does not match the size");
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Prepare(tex, bilinear: true);
            return tex;
        }
    }

    /// <summary>
    /// Filtering as asked, and clamped edges: with raylib's default wrapping, bilinear sampling at
    /// a border reads the opposite edge and draws a faint line there.
    /// </summary>
    private static void Prepare(Texture2D tex, bool bilinear)
    {
        Raylib.SetTextureFilter(tex, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>The decoded image of a texture sprite; false (logged once) when its bytes are not a PNG or JPEG raylib reads.</summary>
    public bool TryGetImage(Sprite sprite, ETexture source, out Texture2D texture)
    {
        if (!decoded.TryGetValue(source, out var image))
        {
            image = new DecodedImage { Texture = Decode(sprite, source) };
            DecodedTotal++;
            decoded[source] = image;
        }
        image.LastUsed = Frame;
        texture = image.Texture ?? default;
        return image.Texture != null;
    }

    private static Texture2D? Decode(Sprite sprite, ETexture source)
    {
        var bytes = source.Encoded;
        string? type = bytes is [0x89, 0x50, 0x4E, 0x47, ..] ? ".png"
            : bytes is [0xFF, 0xD8, 0xFF, ..] ? ".jpg"
            : null;
        if (type == null)
        {
            Log.Line($"sprite {sprite.Id}: image is neither PNG nor JPEG; not drawn");
            return null;
        }
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0)
        {
            Log.Line($"sprite {sprite.Id}: {type} image could not be decoded; not drawn");
            return null;
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Prepare(tex, source.Bilinear);
        return tex;
    }

    /// <summary>After the frame is shown: unloads sizes not drawn for a while. Never mid-frame, as the draw batch may still use them.</summary>
    public void EndFrame()
    {
        rasterisedBefore = RasterisedTotal;
        if (Frame % SweepEvery != 0) return;
        foreach (var (sprite, sizes) in art)
        {
            long newest = long.MinValue;
            foreach (var e in sizes)
                if (e.Made) newest = Math.Max(newest, e.LastUsed);
            for (int i = sizes.Count - 1; i >= 0; i--)
            {
                var e = sizes[i];
                long idle = Frame - e.LastUsed;
                bool keep = e.LastUsed == newest ? idle <= KeepLastSizeFrames : idle <= KeepUnusedSizeFrames;
                if (keep) continue;
                if (e.Made)
                {
                    Raylib.UnloadTexture(e.Texture);
                    Unloaded++;
                }
                sizes.RemoveAt(i);
            }
            if (sizes.Count == 0) art.Remove(sprite); // allowed while enumerating
        }
        foreach (var (source, image) in decoded)
            if (Frame - image.LastUsed > KeepUnusedImageFrames) idleImages.Add(source);
        foreach (var source in idleImages)
        {
            if (decoded[source].Texture is { } tex)
            {
                Raylib.UnloadTexture(tex);
                Unloaded++;
            }
            decoded.Remove(source);
        }
        idleImages.Clear();
    }

    public int ArtTextureCount
    {
        get
        {
            int n = 0;
            foreach (var s in art.Values)
                foreach (var e in s)
                    if (e.Made) n++;
            return n;
        }
    }

    public int ImageTextureCount
    {
        get
        {
            int n = 0;
            foreach (var image in decoded.Values)
                if (image.Texture != null) n++;
            return n;
        }
    }

    public void Dispose()
    {
        ahead.Dispose();
        foreach (var sizes in art.Values)
            foreach (var e in sizes)
                if (e.Made) Raylib.UnloadTexture(e.Texture);
        art.Clear();
        foreach (var image in decoded.Values)
            if (image.Texture is { } tex) Raylib.UnloadTexture(tex);
        decoded.Clear();
    }
}
