/*
 * Draws the sprites of the title menu, cover and help screen from shapes and text, with no image
 * files. Each method passes an id, a pixel size and a drawing function to Make, which runs the
 * function at once on a fresh SpriteArt. Later shapes cover earlier ones, so shadows and backs
 * come first and glyphs last. Coordinates start at the top left and y grows downward. The methods
 * keep no state between calls.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.Scenes;

/// <summary>The art of the title menu, the start cover and the help screen.</summary>
public static class TitleArt
{
    private static Sprite Make(string id, float w, float h, Func<SpriteArt, SpriteArt> draw) =>
        new(id, w, h, draw(new SpriteArt()));

    /// <summary>
    /// The art is drawn from this size, but the glyph size, the shield and the strike bar have
    /// fixed pixel measures and would not scale with it.
    /// </summary>
    public const float MenuButtonSize = 80;

    /// <summary>A round menu button with a glyph; the lit version is its pressed or "on" cover.</summary>
    /// <param name="muted">The off face of an on/off button: the glyph dimmed and struck through.</param>
    public static Sprite MenuButton(string id, string glyph, Color accent, bool lit, bool muted = false)
    {
        float s = MenuButtonSize, c = s / 2;
        // Lit wins over muted in the id, as it does in the choice of face and ink below; the
        // strike is still added whenever muted is set.
        return Make($"menu.{id}.{(lit ? "lit" : muted ? "muted" : "base")}", s, s, a =>
        {
            // The back disc sits 2 pixels lower than the face, which gives the button a raised
            // edge.
            if (lit) a.Circle(c, c + 2, c - 1, Palette.Darker(accent, 0.5f)).Circle(c, c, c - 2, accent);
            else a.Circle(c, c + 2, c - 1, Color.Black.WithAlpha(0.3f)).Circle(c, c, c - 2, Palette.PadTop).Ring(c, c, c - 2, 2, (muted ? Palette.Muted : accent).WithAlpha(0.8f));
            var ink = lit ? Palette.Background : muted ? Palette.Muted : accent;
            // The word "shield" selects a drawn shape; any other string is written out as text.
            if (glyph == "shield") Shield(a, c, ink);
            else a.Text(glyph, c, c, 36, ink);
            // Two bars are laid on one line. The wide one in the face colour cuts through the
            // glyph, and the narrow one leaves 4.5 - 2 = 2.5 pixels of that cut clear on each
            // side.
            return muted ? Strike(a, c, Palette.PadTop, 4.5f).Strike(c, Palette.Stop, 2f) : a;
        });
    }

    /// <summary>A bar from the top left to the bottom right across the glyph.</summary>
    private static SpriteArt Strike(this SpriteArt a, float c, Color color, float half)
    {
        // Half the thickness is turned into a step along each axis, 0.7071 being about 1 / √2. For
        // half = 2, d is about 1.41, and the corners lie 2 pixels either side of the diagonal.
        float d = half * 0.7071f, r = 20;
        return a.Polygon(color,
            new Vector2(c - r + d, c - r - d), new Vector2(c + r + d, c + r - d),
            new Vector2(c + r - d, c + r + d), new Vector2(c - r - d, c - r + d));
    }

    /// <summary>
    /// The points mirror each other about x = c, running from 18 above the centre to 19 below it.
    /// </summary>
    private static SpriteArt Shield(SpriteArt a, float c, Color ink) => a.Polygon(ink,
        new Vector2(c, c - 18), new Vector2(c + 15, c - 12), new Vector2(c + 13, c + 6),
        new Vector2(c, c + 19), new Vector2(c - 13, c + 6), new Vector2(c - 15, c - 12));

    /// <summary>
    /// The text is part of the id, so labels with different words get different ids.
    /// </summary>
    public static Sprite MenuLabel(string text) => Make($"menu.label.{text}", 120, 24, a =>
        a.Text(text, 60, 12, 16, Palette.Muted, true, 1));

    /// <summary>The title panel laid over the grid between games.</summary>
    public static Sprite TitlePanel() => Make("title.panel", 560, 540, a => a
        .RoundRect(0, 0, 560, 540, 34, Palette.Background.WithAlpha(0.9f))
        .RoundRectOutline(0, 0, 560, 540, 34, 2, Palette.PanelEdge));

    /// <summary>How the game goes, at a glance: the three numbers and one line of help.</summary>
    public static Sprite TitleCard(string line) => Make("title.card", 480, 110, a =>
    {
        for (int n = 0; n < 3; n++)
        {
            // Centres fall at 170, 240 and 310, so the middle box sits on the centre of the
            // 480-wide card.
            float x = 170 + n * 70;
            a.RoundRect(x - 27, 4, 54, 54, 13, Palette.Numbers[n]).Text((n + 1).ToString(), x, 31, 36, Color.White);
        }
        return a.Text(line, 240, 88, 26, Palette.Text);
    });

    /// <summary>
    /// The outline is inset by 1, half its stroke of 2, so the stroke is not cut at the sprite's
    /// edge.
    /// </summary>
    public static Sprite IconSlot() => Make("icon.slot", 84, 84, a => a
        .RoundRectOutline(1, 1, 82, 82, 18, 2, Palette.PanelEdge));

    public static Sprite ZelvoPill(string label) => Make("zelvo.pill", 150, 44, a => a
        .RoundRect(0, 0, 150, 44, 22, Palette.Numbers[1]).Text(label, 75, 22, 20, Palette.Background, true, 1));

    public static Sprite ZelvoPillLit(string label) => Make("zelvo.pill.lit", 150, 44, a => a
        .RoundRect(0, 0, 150, 44, 22, Color.White).Text(label, 75, 22, 20, Palette.Background, true, 1));

    /// <summary>
    /// At 100 pixels to the unit this is 6.4 by 30, the same area as the tap cover in
    /// ShellOverlays.
    /// </summary>
    public static Sprite CoverBackdrop() => Make("cover", 640, 3000, a => a
        .RoundRect(0, 0, 640, 3000, 0, Palette.Background));

    public static Sprite CoverLogo() => Make("cover.logo", 420, 220, a =>
    {
        for (int n = 0; n < 3; n++)
        {
            // Centres at 130, 210 and 290 put the middle box over the name, which is centred at
            // 210.
            float x = 130 + n * 80;
            a.RoundRect(x - 32, 10, 64, 64, 16, Palette.Numbers[n]).Text((n + 1).ToString(), x, 42, 42, Color.White);
        }
        return a.Text("QUINDLE", 210, 130, 64, Palette.Text, true, 8)
            .Text("VELMORA GAMES", 210, 194, 18, Palette.Muted, true, 4);
    });

    public static Sprite HelpBackdrop() => Make("help.backdrop", 640, 3000, a => a
        .RoundRect(0, 0, 640, 3000, 0, Palette.Background));

    /// <summary>A text image of the help screen: one or two centred lines.</summary>
    public static Sprite HelpText(string id, float size, Color color, params string[] lines) => Make(id, 600, 30 + size * 1.3f * lines.Length, a =>
    {
        // Each line takes 1.3 times the size, with 15 pixels of margin above and below. Two lines
        // at size 30 make a sprite 108 high with centres at 34.5 and 73.5. The final flag is set
        // for the first line alone, and just from size 30 up.
        for (int i = 0; i < lines.Length; i++) a.Text(lines[i], 300, 15 + size * 0.65f + i * size * 1.3f, size, color, i == 0 && size >= 30);
        return a;
    });

    /// <summary>A small picture of the grid: a 25-character pattern of '.', '1', '2', '3'; '^' in the second pattern rings a pad.</summary>
    public static Sprite MiniGrid(string id, string pattern, string? tapped = null)
    {
        // Five cells, four gaps and a margin of 6 on each side: 130 + 16 + 12 = 158.
        const float cell = 26, gap = 4, size = 5 * cell + 4 * gap + 12;
        return Make(id, size, size, a =>
        {
            a.RoundRect(0, 0, size, size, 12, Palette.Panel);
            for (int i = 0; i < 25; i++)
            {
                // Cells run row by row: i = 7 is column 2 of row 1, at x = 66 and y = 36.
                float x = 6 + (i % 5) * (cell + gap), y = 6 + (i / 5) * (cell + gap);
                // A pattern shorter than 25 characters throws here, and characters past the 25th
                // are not read.
                char ch = pattern[i];
                if (ch is >= '1' and <= '3')
                {
                    var c = Palette.Numbers[ch - '1'];
                    // Drawn before the pad so that 3 pixels show around it, which stays inside the
                    // gap of 4. The mark is looked up for numbered cells, so a '^' over a '.' has
                    // no effect.
                    if (tapped != null && tapped[i] == '^') a.RoundRect(x - 3, y - 3, cell + 6, cell + 6, 9, Color.White.WithAlpha(0.85f));
                    a.RoundRect(x, y, cell, cell, 7, c).Text(ch.ToString(), x + cell / 2, y + cell / 2, 18, Color.White);
                }
                else a.RoundRect(x, y, cell, cell, 7, Palette.PadTop);
            }
            return a;
        });
    }

    /// <summary>
    /// The shadow starts 4 pixels lower than the 66-high face, which accounts for the full height
    /// of 70.
    /// </summary>
    public static Sprite BackButton() => Make("help.back", 220, 70, a => a
        .RoundRect(0, 4, 220, 66, 33, Color.Black.WithAlpha(0.3f))
        .RoundRect(0, 0, 220, 66, 33, Palette.Panel)
        .RoundRectOutline(0, 0, 220, 66, 33, 2.5f, Palette.Text));

    public static Sprite ButtonLabel(string id, string label) => Make(id, 200, 40, a => a
        .Text(label, 100, 20, 28, Palette.Text, true, 2));
}
