using System.Numerics;

namespace Quindle.Engine;

/// <summary>A screen-space canvas: its children with rect transforms are laid out over the screen.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases with a larger order are drawn (and hit) above the others.</summary>
    public int SortOrder { get; set; }

    /// <summary>Canvas units per screen pixel's inverse: screen pixels per canvas unit.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>()?.ScaleFactor(Scene.Platform) ?? 1f;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float k = ScaleFactor;
            return new Vector2(Scene.Platform.ScreenWidth / k, Scene.Platform.ScreenHeight / k);
        }
    }
}

/// <summary>Scales a canvas from a reference resolution, blending width and height by Match.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(640, 960);
    /// <summary>0 follows the width, 1 the height.</summary>
    public float Match { get; set; }

    public float ScaleFactor(PlatformInfo p)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float w = MathF.Log2(Math.Max(1, p.ScreenWidth) / ReferenceResolution.X);
        float h = MathF.Log2(Math.Max(1, p.ScreenHeight) / ReferenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Match);
    }
}

/// <summary>
/// A rectangle laid out in its parent's rectangle (or the canvas): anchors as fractions of the
/// parent, a pivot, an anchored position and a size delta, in canvas units with y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The canvas this rectangle is laid out on, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = GameObject; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>The rectangle in canvas units: x, y of the bottom-left corner, width, height.</summary>
    public (Vector2 Min, Vector2 Size) CanvasRect()
    {
        Vector2 pMin, pSize;
        var parent = GameObject.Parent?.GetComponent<RectTransform>();
        if (parent != null && GameObject.GetComponent<Canvas>() == null) (pMin, pSize) = parent.CanvasRect();
        else { pMin = Vector2.Zero; pSize = Canvas?.Size ?? Vector2.Zero; }

        var aMin = pMin + pSize * AnchorMin;
        var aMax = pMin + pSize * AnchorMax;
        var size = aMax - aMin + SizeDelta;
        var anchorRef = aMin + (aMax - aMin) * Pivot;
        var min = anchorRef + AnchoredPosition - size * Pivot;
        return (min, size);
    }

    /// <summary>The rectangle in screen pixels: top-left corner and size, y down.</summary>
    public (Vector2 TopLeft, Vector2 Size) ScreenRect()
    {
        var canvas = Canvas;
        float k = canvas?.ScaleFactor ?? 1f;
        var (min, size) = CanvasRect();
        float screenH = Scene.Platform.ScreenHeight;
        return (new Vector2(min.X * k, screenH - (min.Y + size.Y) * k), size * k);
    }

    public bool ContainsScreenPoint(Vector2 p)
    {
        var (tl, size) = ScreenRect();
        return p.X >= tl.X && p.Y >= tl.Y && p.X <= tl.X + size.X && p.Y <= tl.Y + size.Y;
    }
}
