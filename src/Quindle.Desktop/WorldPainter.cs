using System.Numerics;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>
/// Draws the scene's sprite displays through its camera, bottom first.
///
/// Placement: a display sits at its object's world position; its size in the world is the
/// sprite's WorldSize times the object's world scale (a negative scale mirrors it). The sprite's
/// Pivot is a fraction of that size measured from its bottom-left corner with y up, like the
/// world and like RectTransform pivots: (0.5, 0.5) is the centre, (0.5, 0) the bottom middle,
/// (0, 1) the top-left. The art inside is laid out y down from the top-left, as SpriteArt says.
/// </summary>
internal sealed class WorldPainter
{
    private readonly List<SpriteDisplay> displays = new(256);
    private readonly TextureCache textures;
    private readonly DrawList draw;

    public WorldPainter(TextureCache textures, DrawList draw)
    {
        this.textures = textures;
        this.draw = draw;
    }

    public int DrawnLastFrame { get; private set; }

    public void Draw(Scene scene, Camera camera, Viewport viewport)
    {
        RenderList.CollectSprites(scene, displays);
        // Screen pixels per sprite pixel at scale 1.
        float pixelsPerUnit = 1f / camera.UnitsPerPixel;
        float screenScale = pixelsPerUnit / Sprite.PixelsPerUnit;
        var offset = new Vector2(viewport.X, viewport.Y);
        int drawn = 0;

        for (int i = 0; i < displays.Count; i++)
        {
            var d = displays[i];
            var sprite = d.Sprite!;
            if (sprite.Width <= 0 || sprite.Height <= 0) continue;
            var obj = d.GameObject;
            var scale = obj.WorldScale;
            float w = sprite.Width * screenScale * MathF.Abs(scale.X);
            float h = sprite.Height * screenScale * MathF.Abs(scale.Y);
            if (w < 0.05f || h < 0.05f) continue;

            Texture2D tex;
            if (sprite.Art is { } art)
            {
                int tw = (int)MathF.Round(sprite.Width * screenScale * MathF.Abs(scale.X));
                int th = (int)MathF.Round(sprite.Height * screenScale * MathF.Abs(scale.Y));
                int nw = (int)MathF.Round(sprite.Width * screenScale), nh = (int)MathF.Round(sprite.Height * screenScale);
                if (!textures.TryGetArt(sprite, art, Math.Max(1, tw), Math.Max(1, th), nw, nh, out tex)) continue;
            }
            else if (sprite.Texture is { } image)
            {
                if (!textures.TryGetImage(sprite, image, out tex)) continue;
            }
            else continue;

            var at = camera.WorldToScreen(obj.WorldPosition) + offset;
            // Mirroring flips the pivot to the other side.
            float px = scale.X < 0 ? 1 - sprite.Pivot.X : sprite.Pivot.X;
            float py = scale.Y < 0 ? 1 - sprite.Pivot.Y : sprite.Pivot.Y;
            float left = at.X - px * w;
            float top = at.Y - (1 - py) * h;

            // Within a pixel of the texture's own size, draw it 1:1 on whole pixels: no resampling blur.
            if (MathF.Abs(w - tex.Width) < 1 && MathF.Abs(h - tex.Height) < 1)
            {
                left = MathF.Round(left + (w - tex.Width) / 2);
                top = MathF.Round(top + (h - tex.Height) / 2);
                w = tex.Width;
                h = tex.Height;
            }

            var src = new Rectangle(0, 0, scale.X < 0 ? -tex.Width : tex.Width, scale.Y < 0 ? -tex.Height : tex.Height);
            draw.Quad(tex, src, new Rectangle(left, top, w, h), d.Color.ToRaylib());
            drawn++;
        }
        DrawnLastFrame = drawn;
    }
}
