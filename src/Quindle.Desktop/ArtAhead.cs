using Quindle.Engine;

namespace Quindle.Desktop;

/// <summary>A UI text to have a font for before it is shown: its characters, pixel size and weight.</summary>
public readonly record struct TextJob(string Text, int Pixels, bool Bold);

/// <summary>
/// Which art the scene will show next, and which art nobody can see now. Screens are built up
/// front and kept hidden until they open, so the art of every sprite display and UI image not
/// drawn now is what a later frame may need at once; it is made ahead at the size it is shown
/// at (a display's natural size, as the world painter makes it first, and a UI image's
/// rectangle). An opaque sprite filling the viewport, like the start cover, hides what lies
/// under it: that art can wait for the frames after.
/// </summary>
public static class ArtAhead
{
    /// <summary>
    /// Whether a UI text's lines (centred in its rectangle, a line box of size pixels each as the
    /// canvas painter lays them out) lie wholly above or below a screen this high.
    /// </summary>
    public static bool TextOutside(float top, float height, float size, string text, float screenHeight)
    {
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        float total = size * (1 + CanvasPainter.LineAdvance * (lines - 1));
        float y = top + (height - total) / 2;
        return y >= screenHeight || y + total <= 0;
    }

    /// <summary>Whether a rectangle lies wholly outside a screen of this size.</summary>
    public static bool Outside(System.Numerics.Vector2 topLeft, System.Numerics.Vector2 size, float screenWidth, float screenHeight) =>
        topLeft.X >= screenWidth || topLeft.Y >= screenHeight || topLeft.X + size.X <= 0 || topLeft.Y + size.Y <= 0;

    /// <summary>The art of displays and UI images in the scene that are not drawn now, and the UI texts not drawn now.</summary>
    public static void CollectHidden(Scene scene, List<ArtJob> into, List<TextJob>? texts = null)
    {
        into.Clear();
        texts?.Clear();
        if (scene.MainCamera is { } camera)
        {
            float screenScale = 1f / camera.UnitsPerPixel / Sprite.PixelsPerUnit;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Displays(roots[i], screenScale, shown: true, into);
        }
        var canvases = scene.Canvases;
        var screen = new System.Numerics.Vector2(scene.Platform.ScreenWidth, scene.Platform.ScreenHeight);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            Images(canvas.GameObject, canvas.ScaleFactor, canvas.IsActiveAndEnabled, root: true, into, texts, screen);
        }
    }

    private static void Displays(SceneObject obj, float screenScale, bool shown, List<ArtJob> into)
    {
        shown &= obj.ActiveSelf;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not SpriteDisplay d) continue;
            // What it shows now is made as it is drawn, unless it is hidden; what it shows later is made ahead.
            if (d.Sprite != null && !(shown && d.Enabled && d.Visible && d.Color.A > 0)) AtNaturalSize(d.Sprite, screenScale, into);
            if (d.Later is { } later)
                for (int k = 0; k < later.Count; k++)
                    if (later[k] is { } s && s != d.Sprite) AtNaturalSize(s, screenScale, into);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Displays(children[i], screenScale, shown, into);
    }

    private static void AtNaturalSize(Sprite sprite, float screenScale, List<ArtJob> into)
    {
        if (AtNaturalSize(sprite, screenScale) is { } job) into.Add(job);
    }

    /// <summary>A sprite's art at the size the world painter makes it first (its natural one), or null when it has none.</summary>
    public static ArtJob? AtNaturalSize(Sprite sprite, float screenScale)
    {
        if (sprite.Art is not { } art || sprite.Width <= 0 || sprite.Height <= 0) return null;
        int w = (int)MathF.Round(sprite.Width * screenScale), h = (int)MathF.Round(sprite.Height * screenScale);
        return w >= 1 && h >= 1 ? new ArtJob(sprite, art, Math.Min(w, TextureCache.MaxSide), Math.Min(h, TextureCache.MaxSide)) : null;
    }

    private static void Images(SceneObject obj, float scale, bool shown, bool root, List<ArtJob> into, List<TextJob>? texts, System.Numerics.Vector2 screen)
    {
        if (!root && obj.GetComponent<Canvas>() != null) return; // walked on its own canvas's turn
        shown &= obj.ActiveSelf;
        if (obj.GetComponent<UiImage>() is { Sprite: { Art: { } art } sprite } image && sprite.Width > 0 && sprite.Height > 0
            && obj.GetComponent<RectTransform>() is { } rt && rt.ScreenRect() is var (tl, size)
            && !(shown && image.Enabled && image.Color.A > 0 && !Outside(tl, size, screen.X, screen.Y)))
        {
            // Rounded as the canvas painter rounds the rectangle it draws into.
            int w = (int)(MathF.Round(tl.X + size.X) - MathF.Round(tl.X)), h = (int)(MathF.Round(tl.Y + size.Y) - MathF.Round(tl.Y));
            if (w >= 1 && h >= 1) into.Add(new ArtJob(sprite, art, Math.Min(w, TextureCache.MaxSide), Math.Min(h, TextureCache.MaxSide)));
        }
        // At the pixel size the canvas painter asks its font for; one outside the screen is not drawn.
        if (texts != null && obj.GetComponent<UiText>() is { } text && !string.IsNullOrEmpty(text.Text) && text.FontSize * scale >= 1
            && !(shown && text.Enabled && text.Color.A > 0 && !Outside(obj, text, scale, screen.Y)))
            texts.Add(new TextJob(text.Text, FontLibrary.SizeBucket(text.FontSize * scale), text.Bold));
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Images(children[i], scale, shown, root: false, into, texts, screen);
    }

    private static bool Outside(SceneObject obj, UiText text, float scale, float screenHeight)
    {
        if (obj.GetComponent<RectTransform>() is not { } rt) return false;
        var (tl, size) = rt.ScreenRect();
        return TextOutside(tl.Y, size.Y, text.FontSize * scale, text.Text, screenHeight);
    }

    /// <summary>
    /// The sprites drawn under the topmost opaque display that fills the viewport, given the
    /// displays bottom first; none when nothing covers it. Canvases are drawn over the world, so
    /// they are never covered.
    /// </summary>
    public static void CollectCovered(IReadOnlyList<SpriteDisplay> displays, Camera camera, Viewport viewport, HashSet<Sprite> into)
    {
        into.Clear();
        int cover = -1;
        for (int i = displays.Count - 1; i >= 0 && cover < 0; i--)
            if (Covers(displays[i], camera, viewport)) cover = i;
        for (int i = 0; i < cover; i++)
            if (displays[i].Sprite is { } s && s != displays[cover].Sprite) into.Add(s);
    }

    /// <summary>An opaque tint over art whose first shape is an opaque rectangle across the whole sprite, placed over the viewport.</summary>
    public static bool Covers(SpriteDisplay d, Camera camera, Viewport viewport)
    {
        if (d.Color.A < 1 || d.Sprite is not { Art: { } art } sprite || art.Shapes.Count == 0) return false;
        if (SquareOverAll(art.Shapes[0], sprite) is not { } r || r.Top.A < 1 || r.Bottom.A < 1) return false;
        var obj = d.GameObject;
        var scale = obj.WorldScale;
        float screenScale = 1f / camera.UnitsPerPixel / Sprite.PixelsPerUnit;
        float w = sprite.Width * screenScale * MathF.Abs(scale.X), h = sprite.Height * screenScale * MathF.Abs(scale.Y);
        // Placed as the world painter places it, relative to the viewport.
        var at = camera.WorldToScreen(obj.WorldPosition);
        float px = scale.X < 0 ? 1 - sprite.Pivot.X : sprite.Pivot.X;
        float py = scale.Y < 0 ? 1 - sprite.Pivot.Y : sprite.Pivot.Y;
        float left = at.X - px * w, top = at.Y - (1 - py) * h;
        // Half a pixel either way: a camera's scale is seldom exact.
        const float Slack = 0.5f;
        return left <= Slack && top <= Slack && left + w >= viewport.Width - Slack && top + h >= viewport.Height - Slack;
    }

    /// <summary>
    /// The colour of art that is one square rectangle over the whole sprite, like a screen's
    /// backdrop: one pixel of it stretched is the same picture, without rasterising the screen's
    /// worth of pixels (a backdrop taller than the screen is 7 MB of them).
    /// </summary>
    public static (byte R, byte G, byte B, byte A)? Solid(Sprite sprite, SpriteArt spriteArt)
    {
        if (spriteArt.Shapes is not [var only] || SquareOverAll(only, sprite) is not { } r || r.Top != r.Bottom) return null;
        var c = r.Top.ToRaylib();
        return (c.R, c.G, c.B, c.A);
    }

    /// <summary>The shape as a filled rectangle with square corners over the whole sprite, or null.</summary>
    private static RoundRectShape? SquareOverAll(Shape shape, Sprite sprite) =>
        shape is RoundRectShape { Radius: <= 0, Stroke: <= 0 } r && r.X <= 0 && r.Y <= 0 && r.X + r.W >= sprite.Width && r.Y + r.H >= sprite.Height
            ? r : null;
}
