/*
 * Draws the house ads' pictures in code and keeps each finished sprite in a cache shared by the
 * whole process. Card, Icon and Illustration build an id and hand it to Cached with a drawing
 * callback, which runs when that id is not stored yet. Icon and Illustration choose the drawing by
 * app.Key, so their cases have to match the keys in HouseApps.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.StandIns;

/// <summary>The house ads' pictures: an icon and an illustration for each of the maker's apps, and the card behind them.</summary>
public static class HouseAdArt
{
    public const float IllustrationWidth = 440, IllustrationHeight = 260;

    private static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>
    /// The id alone decides the result: size and drawing are ignored once an id is stored, so
    /// whatever changes the picture has to change the id too.
    /// </summary>
    private static Sprite Cached(string id, float w, float h, Func<SpriteArt, SpriteArt> draw)
    {
        // The lock spans lookup, drawing and storing, so two threads cannot draw the same id
        // twice. If draw throws, nothing is stored and the next call tries again.
        lock (cache)
        {
            if (!cache.TryGetValue(id, out var sprite)) cache[id] = sprite = new Sprite(id, w, h, draw(new SpriteArt()));
            return sprite;
        }
    }

    /// <summary>A panel with a thin edge in the accent colour, the ground of every house ad.</summary>
    public static Sprite Card(string id, float w, float h, float radius, Color accent) => Cached($"housead.card.{id}", w, h, a => a
        .RoundRect(0, 0, w, h, radius, Palette.Panel, Palette.Darker(Palette.Panel, 0.86f))
        .RoundRectOutline(0.75f, 0.75f, w - 1.5f, h - 1.5f, radius, 1.5f, accent.WithAlpha(0.55f)));

    public static Sprite Icon(HouseApp app) => Cached($"housead.icon.{app.Key}", 96, 96, a =>
    {
        var c = app.Accent;
        a.RoundRect(0, 0, 96, 96, 24, Color.Lerp(c, Color.White, 0.2f), Palette.Darker(c, 0.72f));
        var ink = Palette.Background;
        switch (app.Key)
        {
            case "tilora":
                a.RoundRect(22, 22, 24, 24, 6, Color.White.WithAlpha(0.92f)).RoundRect(50, 22, 24, 24, 6, ink.WithAlpha(0.8f))
                    .RoundRect(22, 50, 24, 24, 6, ink.WithAlpha(0.8f)).RoundRect(50, 50, 24, 24, 6, Color.White.WithAlpha(0.92f));
                break;
            case "orbit":
                a.Ring(48, 50, 30, 3, Color.White.WithAlpha(0.7f)).Circle(48, 50, 17, ink.WithAlpha(0.85f))
                    .Polygon(Palette.Numbers[2], new Vector2(48, 24), new Vector2(58, 40), new Vector2(38, 40))
                    .Circle(76, 36, 5, Color.White);
                break;
            // A key without its own case lands here; among the apps in HouseApps that is chime.
            default:
                a.Polygon(ink.WithAlpha(0.85f), new Vector2(34, 78), new Vector2(62, 78), new Vector2(53, 20), new Vector2(43, 20))
                    .Polygon(Color.White, new Vector2(47, 70), new Vector2(51, 70), new Vector2(64, 28), new Vector2(60, 27))
                    .Circle(60, 38, 5, Color.White);
                break;
        }
        return a;
    });

    /// <summary>A wide picture of the app at play, for the full-screen ads.</summary>
    public static Sprite Illustration(HouseApp app) => Cached($"housead.art.{app.Key}", IllustrationWidth, IllustrationHeight, a =>
    {
        const float w = IllustrationWidth, h = IllustrationHeight;
        var c = app.Accent;
        a.RoundRect(0, 0, w, h, 22, Palette.Darker(c, 0.32f), Palette.Background);
        switch (app.Key)
        {
            case "tilora":
                for (int row = 0; row < 3; row++)
                    for (int col = 0; col < 5; col++)
                    {
                        float x = 52 + col * 70, y = 40 + row * 64;
                        // Counting tiles row by row from 0, numbers 1, 5, 9 and 13 are coloured.
                        // Number 9, at row 1 and column 4, takes Numbers[5 % 3], index 2.
                        var tile = (row * 5 + col) % 4 == 1 ? Palette.Numbers[(row + col) % 3] : Palette.PadTop;
                        if (row == 1 && col == 2) continue; // the gap a tile slides into
                        a.RoundRect(x, y, 58, 54, 12, Color.Lerp(tile, Color.White, 0.12f), tile);
                    }
                // Marks the skipped tile: column 2 gives x = 52 + 2 * 70 = 192, row 1 gives y = 40
                // + 64 = 104. These are literals, so they must follow a change to the grid.
                a.Glow(192 + 29, 104 + 27, 46, c.WithAlpha(0.45f)).RoundRectOutline(192, 104, 58, 54, 12, 2, c);
                break;
            case "orbit":
                // Multiplying and wrapping scatters the stars without a random source, so the
                // picture repeats exactly. For i = 5, x = 20 + 485 % 400 = 105 and y = 16 + 265 %
                // 120 = 41.
                for (int i = 0; i < 14; i++)
                    a.Circle(20 + (i * 97) % 400, 16 + (i * 53) % 120, i % 3 == 0 ? 2.5f : 1.5f, Color.White.WithAlpha(0.6f));
                a.Glow(220, 190, 150, c.WithAlpha(0.25f)).Circle(220, 210, 96, c)
                    .Circle(220, 210, 96 - 10, Color.Lerp(c, Color.White, 0.18f))
                    .Ring(220, 200, 150, 2, Color.White.WithAlpha(0.25f));
                foreach (var x in new[] { 168f, 206f, 250f, 282f })
                    a.Polygon(Palette.Numbers[2], new Vector2(x, 96), new Vector2(x + 14, 128), new Vector2(x - 14, 128));
                a.Circle(360, 70, 10, Palette.Numbers[0]);
                break;
            default:
                // The radii come out as 60, 94 and 128, the alphas as 0.55, 0.40 and 0.25.
                for (int i = 0; i < 3; i++)
                    a.Ring(220, 150, 60 + i * 34, 2.5f, c.WithAlpha(0.55f - i * 0.15f));
                a.Polygon(Palette.PadTop, new Vector2(178, 220), new Vector2(262, 220), new Vector2(238, 70), new Vector2(202, 70))
                    .Polygon(Color.White, new Vector2(216, 200), new Vector2(224, 200), new Vector2(258, 92), new Vector2(250, 90))
                    .Circle(251, 108, 9, c);
                for (int beat = 0; beat < 3; beat++)
                    a.Circle(320 + beat * 30, 220, 9, Palette.Numbers[beat]);
                break;
        }
        return a;
    });
}
