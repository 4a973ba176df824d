/*
 * Builds the game's sprites from code instead of image files. Public methods describe a drawing as
 * a chain of SpriteArt calls and pass it to Make, which runs the chain and wraps the result in a
 * Sprite with an id and a size. Methods that return arrays are ordered so that the number or digit
 * is the index. QuindleScene places the results at 100 design pixels to the world unit, so sizes
 * here must agree with its offsets and colliders. Nothing is kept between calls.
 */
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.Scenes;

/// <summary>The game's sprites, drawn in code as vector art (sizes in design pixels).</summary>
public static class Art
{
    /// <summary>
    /// QuindleScene divides this by 100 for the pad colliders, and FeelArt sizes its glow and ring
    /// from it. At a pitch of 106 pixels it leaves 8 between pads.
    /// </summary>
    public const float PadSize = 98;

    /// <summary>
    /// The drawing runs at once on a fresh SpriteArt, so no two sprites share one, and what the
    /// chain returns is what the sprite holds.
    /// </summary>
    private static Sprite Make(string id, float w, float h, Func<SpriteArt, SpriteArt> draw) =>
        new(id, w, h, draw(new SpriteArt()));

    /// <summary>
    /// Has a size but no shapes, for a display that needs a sprite while showing nothing.
    /// </summary>
    public static Sprite Empty(string id) => new(id, 4, 4, new SpriteArt());

    /// <summary>
    /// The dark shape lies 3 pixels off the face and has the same height, so a 3-pixel lip of it
    /// stays visible as the pad's thickness.
    /// </summary>
    public static Sprite PadBase() => Make("pad.base", PadSize, PadSize, a => a
        .RoundRect(2, 5, PadSize - 4, PadSize - 6, 20, Palette.Darker(Palette.PadBottom, 0.7f))
        .RoundRect(2, 2, PadSize - 4, PadSize - 6, 20, Palette.PadTop, Palette.PadBottom)
        .RoundRectOutline(2, 2, PadSize - 4, PadSize - 6, 20, 1.5f, Palette.PadEdge));

    /// <summary>
    /// One pixel off the sprite's middle because the face runs from 2 to 94, which puts its centre
    /// at 48, not 49.
    /// </summary>
    public static Sprite PadDot() => Make("pad.dot", PadSize, PadSize, a => a
        .Ring(PadSize / 2, PadSize / 2 - 1, 9, 2, Palette.PadEdge.WithAlpha(0.9f)));

    /// <summary>The soft light under a numbered pad.</summary>
    public static Sprite PadCover() => Make("pad.cover", PadSize + 24, PadSize + 24, a => a
        .Glow((PadSize + 24) / 2, (PadSize + 24) / 2 + 3, (PadSize + 24) / 2, Color.Black.WithAlpha(0.55f)));

    /// <summary>[0] the empty face (nothing), [1] to [3] the numbered tiles.</summary>
    public static Sprite[] PadNumbers()
    {
        // Four entries for three numbers, so a pad's number is the index without any shift.
        var sprites = new Sprite[4];
        sprites[0] = Empty("pad.num0");
        // Starts at 1: the tile's colour is looked up at n - 1, which 0 would put outside the
        // array.
        for (int n = 1; n <= 3; n++)
            sprites[n] = NumberedTile($"pad.num{n}", n, PadSize, 20, 58, depth: 3);
        return sprites;
    }

    /// <summary>A raised tile in the colour of its number, with the number on it.</summary>
    public static Sprite NumberedTile(string id, int n, float size, float radius, float fontSize, float depth)
    {
        // Numbers count from 1 and the palette from 0, so n must be at least 1.
        var c = Palette.Numbers[n - 1];
        // Leaves room for the 2-pixel margin, the lip and one spare pixel: 98 with depth 3 gives
        // 92, so the face ends at 94 and the dark side at 97.
        float face = size - 3 - depth;
        return Make(id, size, size, a => a
            .RoundRect(2, 2 + depth, size - 4, face, radius, Palette.Darker(c, 0.6f))
            .RoundRect(2, 2, size - 4, face, radius, Color.Lerp(c, Color.White, 0.18f), c)
            .RoundRectOutline(2, 2, size - 4, face, radius, 1.5f, Color.White.WithAlpha(0.35f))
            .Text(n.ToString(), size / 2, size / 2 - 2, fontSize, Color.White));
    }

    /// <summary>
    /// Ten sprites of one size, indexed by the digit they show, so changing a figure never changes
    /// its width.
    /// </summary>
    public static Sprite[] Digits()
    {
        var sprites = new Sprite[10];
        for (int d = 0; d < 10; d++)
            sprites[d] = Make($"digit{d}", 34, 52, a => a.Text(d.ToString(), 17, 26, 50, Palette.Text));
        return sprites;
    }

    public static Sprite Label(string text, float width = 180) =>
        Make($"label.{text}", width, 26, a => a.Text(text, width / 2, 13, 20, Palette.Muted, true, 2));

    /// <summary>
    /// The default radius of 18 is also the one FeelArt.PanelFlash draws with, so a flash follows
    /// the panel's corners.
    /// </summary>
    public static Sprite Panel(string id, float w, float h, float radius = 18) => Make(id, w, h, a => a
        .RoundRect(0, 0, w, h, radius, Palette.Panel)
        .RoundRectOutline(0, 0, w, h, radius, 1.5f, Palette.PanelEdge));

    /// <summary>The metronome lamp in the colour of one beat.</summary>
    public static Sprite Lamp(int beat)
    {
        // Beats count from 0, so there is no shift here: beat 0 has the colour of number 1.
        var c = Palette.Numbers[beat];
        return Make($"lamp{beat}", 96, 96, a => a
            .Glow(48, 48, 48, c.WithAlpha(0.75f))
            .Circle(48, 48, 22, Color.Lerp(c, Color.White, 0.35f))
            .Circle(48, 48, 16, Color.Lerp(c, Color.White, 0.75f)));
    }

    /// <summary>
    /// Same size and radius of 22 as the lamp's outer disc, so a lit lamp at the same position
    /// covers it exactly.
    /// </summary>
    public static Sprite LampSocket() => Make("lamp.socket", 96, 96, a => a
        .Circle(48, 48, 22, Palette.PadBottom)
        .Ring(48, 48, 22, 2, Palette.PadEdge));

    /// <summary>A beat chip: the number of the beat in its colour, lit or dim.</summary>
    public static Sprite BeatChip(int beat, bool lit)
    {
        var c = Palette.Numbers[beat];
        // Both states keep one size and text position, so the lit chip can lie over the dim one
        // without the number moving.
        return Make($"chip{beat}.{(lit ? "lit" : "dim")}", 62, 46, a => lit
            ? a.RoundRect(0, 0, 62, 46, 12, c).Text((beat + 1).ToString(), 31, 23, 30, Palette.Background)
            : a.RoundRectOutline(1, 1, 60, 44, 12, 2, Palette.PadEdge).Text((beat + 1).ToString(), 31, 23, 30, Palette.PadEdge));
    }

    /// <summary>
    /// Two of these, set 17 pixels either side of the centre, fill a 62-pixel slot from end to end
    /// with 6 pixels between them.
    /// </summary>
    public static Sprite Marker(int beat) => Make($"marker{beat}", 28, 8, a => a
        .RoundRect(0, 0, 28, 8, 4, Palette.Numbers[beat]));

    public static Sprite MarkerSlot() => Make("marker.slot", 62, 8, a => a
        .RoundRect(0, 0, 62, 8, 4, Palette.PadBottom));

    /// <summary>
    /// The outline is inset by half its 2-pixel stroke, so both variants take up the same 170 by
    /// 46.
    /// </summary>
    public static Sprite Turn(string text, Color color, bool filled) => Make($"turn.{text}", 170, 46, a => filled
        ? a.RoundRect(0, 0, 170, 46, 23, color).Text(text, 85, 23, 22, Palette.Background, true, 1)
        : a.RoundRectOutline(1, 1, 168, 44, 22, 2, color).Text(text, 85, 23, 22, color, true, 1));

    /// <summary>A message on the board over the grid.</summary>
    public static Sprite Board(string id, string title, string subtitle, Color accent) => Make(id, 480, 170, a => a
        .RoundRect(0, 6, 480, 164, 30, Color.Black.WithAlpha(0.35f))
        // Opaque: the pads under it must not show through the message.
        .RoundRect(0, 0, 480, 164, 30, Palette.Panel)
        .RoundRectOutline(0, 0, 480, 164, 30, 3, accent)
        .Text(title, 240, 66, 64, accent, true, 3)
        .Text(subtitle, 240, 126, 24, Palette.Muted));

    /// <summary>
    /// The lit and base versions share size, face and text position because the scene stacks one on
    /// the other and shows the upper one to light the button.
    /// </summary>
    public static Sprite Button(string label, Color color, bool lit) => Make($"btn.{label}.{(lit ? "lit" : "base")}", 220, 74, a => lit
        ? a.RoundRect(0, 4, 220, 70, 37, Palette.Darker(color, 0.55f))
            .RoundRect(0, 0, 220, 70, 35, Color.Lerp(color, Color.White, 0.15f), color)
            .Text(label, 110, 35, 30, Palette.Background, true, 3)
        : a.RoundRect(0, 4, 220, 70, 37, Color.Black.WithAlpha(0.3f))
            .RoundRect(0, 0, 220, 70, 35, Palette.Panel)
            .RoundRectOutline(0, 0, 220, 70, 35, 2.5f, color)
            .Text(label, 110, 35, 30, color, true, 3));

    public static Sprite Wordmark() => Make("wordmark", 400, 64, a => a
        .Circle(40, 32, 11, Palette.Numbers[0])
        .Circle(72, 32, 11, Palette.Numbers[1])
        .Circle(104, 32, 11, Palette.Numbers[2])
        .Text("QUINDLE", 250, 33, 46, Palette.Text, true, 6));
}
