using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// Vector art for a sprite, in the sprite's own pixels with y down from its top-left corner.
/// Shapes are drawn in order; the renderer rasterises them at the size they appear on screen.
/// </summary>
public sealed class SpriteArt
{
    private readonly List<Shape> shapes = new();
    public IReadOnlyList<Shape> Shapes => shapes;

    public SpriteArt Add(Shape shape)
    {
        shapes.Add(shape);
        return this;
    }

    public SpriteArt RoundRect(float x, float y, float w, float h, float radius, Color fill) =>
        Add(new RoundRectShape(x, y, w, h, radius, fill));

    /// <summary>A rounded rectangle filled with a vertical gradient from top to bottom colour.</summary>
    public SpriteArt RoundRect(float x, float y, float w, float h, float radius, Color top, Color bottom) =>
        Add(new RoundRectShape(x, y, w, h, radius, top, bottom));

    public SpriteArt RoundRectOutline(float x, float y, float w, float h, float radius, float width, Color color) =>
        Add(new RoundRectShape(x, y, w, h, radius, color, color, width));

    public SpriteArt Circle(float cx, float cy, float r, Color fill) => Add(new CircleShape(cx, cy, r, fill));

    public SpriteArt Ring(float cx, float cy, float r, float width, Color color) =>
        Add(new CircleShape(cx, cy, r, color, width));

    /// <summary>A soft glow: a disc whose alpha falls off to nothing at its radius.</summary>
    public SpriteArt Glow(float cx, float cy, float r, Color color) => Add(new GlowShape(cx, cy, r, color));

    public SpriteArt Polygon(Color fill, params Vector2[] points) => Add(new PolygonShape(points, fill));

    /// <summary>Text centred on a point; size is the font's pixel height.</summary>
    public SpriteArt Text(string text, float cx, float cy, float size, Color color, bool bold = true, float spacing = 0) =>
        Add(new TextShape(text, cx, cy, size, color, bold, spacing));
}

public abstract record Shape;

/// <summary>A rounded rectangle; an outline when Stroke is above zero.</summary>
public sealed record RoundRectShape(float X, float Y, float W, float H, float Radius, Color Top, Color Bottom, float Stroke = 0) : Shape
{
    public RoundRectShape(float x, float y, float w, float h, float radius, Color fill) : this(x, y, w, h, radius, fill, fill) { }
}

/// <summary>A disc, or a ring when Stroke is above zero.</summary>
public sealed record CircleShape(float Cx, float Cy, float R, Color Fill, float Stroke = 0) : Shape;

public sealed record GlowShape(float Cx, float Cy, float R, Color Color) : Shape;

public sealed record PolygonShape(Vector2[] Points, Color Fill) : Shape;

public sealed record TextShape(string Text, float Cx, float Cy, float Size, Color Color, bool Bold, float Spacing) : Shape;
