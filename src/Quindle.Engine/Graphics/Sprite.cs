using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// An image to draw: an id, a size in pixels (100 pixels per world unit), a pivot, and either
/// vector art made in code (drawn crisp at any size) or a texture decoded from a file.
/// </summary>
public sealed class Sprite
{
    public const float PixelsPerUnit = 100f;

    public Sprite(string id, float width, float height, SpriteArt? art = null, Texture? texture = null)
    {
        Id = id;
        Width = width;
        Height = height;
        Art = art;
        Texture = texture;
    }

    public string Id { get; }
    public float Width { get; }
    public float Height { get; }
    /// <summary>Pivot as a fraction of the size; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public SpriteArt? Art { get; }
    public Texture? Texture { get; }

    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public static Sprite FromTexture(string id, Texture texture) => new(id, texture.Width, texture.Height, texture: texture);

    public override string ToString() => Id;
}

/// <summary>An encoded image (PNG or JPEG bytes) with its size; the renderer decodes it.</summary>
public sealed class Texture
{
    public Texture(byte[] encoded, int width, int height)
    {
        Encoded = encoded;
        Width = width;
        Height = height;
    }

    public byte[] Encoded { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Bilinear { get; set; } = true;
}
