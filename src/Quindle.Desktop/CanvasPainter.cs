using System.Numerics;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>
/// Draws UI canvases over the world, bottom canvas first, each depth first: an object's image,
/// then its text, then its children. Rectangles come from RectTransform.ScreenRect; a canvas
/// nested in another is drawn on its own turn, not as part of its parent.
/// Text is centred vertically in its rectangle on the font's line box and aligned left, centre
/// or right across it; lines split on '\n' are each aligned on their own.
/// </summary>
internal sealed unsafe class CanvasPainter
{
    internal const float LineAdvance = 1.2f;

    private readonly List<Canvas> canvases = new();
    private float screenWidth, screenHeight;
    private readonly TextureCache textures;
    private readonly FontLibrary fonts;
    private readonly NativeText native;
    private readonly RoundedRectPainter rects;
    private readonly DrawList draw;
    private Vector2 offset;

    public CanvasPainter(TextureCache textures, FontLibrary fonts, NativeText native, RoundedRectPainter rects, DrawList draw)
    {
        this.draw = draw;
        this.textures = textures;
        this.fonts = fonts;
        this.native = native;
        this.rects = rects;
    }

    public void Draw(Scene scene, Viewport viewport)
    {
        offset = new Vector2(viewport.X, viewport.Y);
        (screenWidth, screenHeight) = (viewport.Width, viewport.Height);
        RenderList.CollectCanvases(scene, canvases);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            Walk(canvas.GameObject, canvas.ScaleFactor, root: true);
        }
    }

    private void Walk(SceneObject obj, float scale, bool root)
    {
        if (!obj.ActiveSelf) return;
        if (!root && obj.GetComponent<Canvas>() != null) return;
        if (obj.GetComponent<RectTransform>() is { } rt)
        {
            var image = obj.GetComponent<UiImage>();
            var text = obj.GetComponent<UiText>();
            if ((image is { Enabled: true } && image.Color.A > 0) || (text is { Enabled: true } && text.Color.A > 0 && !string.IsNullOrEmpty(text.Text)))
            {
                var (tl, size) = rt.ScreenRect();
                var rect = new Rectangle(tl.X + offset.X, tl.Y + offset.Y, size.X, size.Y);
                if (size.X > 0 && size.Y > 0)
                {
                    // Nor is an image outside the screen drawn, nor its art made now (the warm-up makes it).
                    if (image is { Enabled: true } && image.Color.A > 0 && !ArtAhead.Outside(tl, size, screenWidth, screenHeight))
                        DrawImage(image, rect, scale, obj.GetComponent<UiButton>() is { IsPressed: true });
                    if (text is { Enabled: true } && text.Color.A > 0 && !string.IsNullOrEmpty(text.Text)) DrawText(text, rect, scale);
                }
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], scale, root: false);
    }

    private void DrawImage(UiImage image, Rectangle rect, float scale, bool pressed)
    {
        var tint = (pressed ? UiButton.PressedTint(image.Color) : image.Color).ToRaylib();
        var sprite = image.Sprite;
        if (sprite == null)
        {
            rects.Fill(draw, rect, image.CornerRadius * scale, tint);
            return;
        }

        // Stretched to whole pixels so art made at that size lands 1:1.
        var dst = new Rectangle(MathF.Round(rect.X), MathF.Round(rect.Y), MathF.Round(rect.X + rect.Width) - MathF.Round(rect.X), MathF.Round(rect.Y + rect.Height) - MathF.Round(rect.Y));
        if (dst.Width < 1 || dst.Height < 1) return;
        Texture2D tex;
        if (sprite.Art is { } art && sprite.Width > 0 && sprite.Height > 0)
        {
            if (!textures.TryGetArt(sprite, art, (int)dst.Width, (int)dst.Height, 0, 0, out tex)) return;
        }
        else if (sprite.Texture is { } t)
        {
            if (!textures.TryGetImage(sprite, t, out tex)) return;
        }
        else return;
        draw.Quad(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, tint);
    }

    private void DrawText(UiText text, Rectangle rect, float scale)
    {
        float size = text.FontSize * scale;
        if (size < 1) return;
        // A screen waiting below or above the viewport (to slide in) loads no font for its
        // texts while unseen; the warm-up makes them ahead.
        if (ArtAhead.TextOutside(rect.Y - offset.Y, rect.Height, size, text.Text, screenHeight)) return;
        var font = fonts.Get(text.Text, FontLibrary.SizeBucket(size), text.Bold, mayWait: true);
        var lines = native.Get(text.Text).Line;
        var tint = text.Color.ToRaylib();
        float advance = size * LineAdvance;
        float total = size + advance * (lines.Length - 1);
        float y = rect.Y + (rect.Height - total) / 2;
        for (int i = 0; i < lines.Length; i++, y += advance)
        {
            var line = (sbyte*)lines[i];
            if (*line == 0) continue;
            float width = Raylib.MeasureTextEx(font, line, size, 0).X;
            float x = text.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            draw.Text(font, (IntPtr)line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, tint);
        }
    }
}
