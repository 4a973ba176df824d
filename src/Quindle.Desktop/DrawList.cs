using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quindle.Desktop;

public enum DrawKind : byte { Clear, Rect, Quad, Text, BeginScissor, EndScissor }

/// <summary>One raylib call of a frame, with everything that decides its pixels.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RColor Tint;
    public Texture2D Texture;
    public Font Font;
    /// <summary>Quad: the texture's part; unused otherwise.</summary>
    public Rectangle Source;
    /// <summary>Quad and rect: where it lands; text: position in X and Y; scissor: the clip.</summary>
    public Rectangle Dest;
    /// <summary>Text: a NUL-terminated UTF-8 line held by <see cref="NativeText"/>.</summary>
    public IntPtr Text;
    public float Size, Spacing;

    public readonly bool SameAs(in DrawCommand o) =>
        Kind == o.Kind && Tint.R == o.Tint.R && Tint.G == o.Tint.G && Tint.B == o.Tint.B && Tint.A == o.Tint.A
        && Same(Texture, o.Texture) && Same(Font, o.Font) && Same(Source, o.Source) && Same(Dest, o.Dest)
        && Text == o.Text && Size == o.Size && Spacing == o.Spacing;

    private static bool Same(in Texture2D a, in Texture2D b) =>
        a.Id == b.Id && a.Width == b.Width && a.Height == b.Height && a.Format == b.Format && a.Mipmaps == b.Mipmaps;

    private static unsafe bool Same(in Font a, in Font b) =>
        a.BaseSize == b.BaseSize && a.GlyphCount == b.GlyphCount && a.GlyphPadding == b.GlyphPadding
        && Same(a.Texture, b.Texture) && a.Recs == b.Recs && a.Glyphs == b.Glyphs;

    private static bool Same(in Rectangle a, in Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}

/// <summary>
/// The frame as a list of draw commands, recorded by the painters instead of drawn at once, so
/// a frame that would put the same pixels on screen as the one showing need not be drawn: on a
/// software renderer, drawing an unchanged title 60 times a second took more than a core.
/// Two lists are kept and reused (the one recorded, the one on screen), so recording allocates
/// nothing once they have grown to the frame's size.
///
/// A text command keeps its line's native pointer, not its bytes: <see cref="NativeText"/>
/// frees only texts unused for many frames, so a pointer in the list on screen (recorded at the
/// last frame, or equal to one recorded then) is still live, and a different text cannot sit at
/// the same address. Texture and font ids can be reused once unloaded, which the caller has to
/// tell (<see cref="FrameFacts.TexturesUnloaded"/>).
/// </summary>
public sealed class DrawList
{
    /// <summary>A frame is drawn at least this often even when nothing changed: raylib tells of no expose.</summary>
    public const double RefreshSeconds = 1;

    private DrawCommand[] recorded = new DrawCommand[256], shown = new DrawCommand[256];
    private int recordedCount, shownCount = -1;

    public int Count => recordedCount;
    public ReadOnlySpan<DrawCommand> Commands => recorded.AsSpan(0, recordedCount);

    /// <summary>Starts recording a frame.</summary>
    public void Begin() => recordedCount = 0;

    public void Clear(RColor color) => Add(new DrawCommand { Kind = DrawKind.Clear, Tint = color });

    public void Rect(Rectangle dest, RColor color) => Add(new DrawCommand { Kind = DrawKind.Rect, Dest = dest, Tint = color });

    public void Quad(Texture2D texture, Rectangle source, Rectangle dest, RColor tint) =>
        Add(new DrawCommand { Kind = DrawKind.Quad, Texture = texture, Source = source, Dest = dest, Tint = tint });

    public void Text(Font font, IntPtr line, Vector2 position, float size, float spacing, RColor tint) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Font = font, Text = line, Dest = new Rectangle(position.X, position.Y, 0, 0), Size = size, Spacing = spacing, Tint = tint });

    public void BeginScissor(int x, int y, int width, int height) =>
        Add(new DrawCommand { Kind = DrawKind.BeginScissor, Dest = new Rectangle(x, y, width, height) });

    public void EndScissor() => Add(new DrawCommand { Kind = DrawKind.EndScissor });

    private void Add(in DrawCommand command)
    {
        if (recordedCount == recorded.Length) Array.Resize(ref recorded, recorded.Length * 2);
        recorded[recordedCount++] = command;
    }

    /// <summary>Whether the recorded frame is, command for command, the one on screen.</summary>
    public bool SameAsShown()
    {
        if (recordedCount != shownCount) return false;
        for (int i = 0; i < recordedCount; i++)
            if (!recorded[i].SameAs(shown[i])) return false;
        return true;
    }

    /// <summary>Whether the recorded frame has to be drawn: it differs from the one on screen, or what is on screen may be stale.</summary>
    public bool NeedsReplay(in FrameFacts facts) =>
        facts.CapturePending || facts.WindowChanged || facts.TexturesUnloaded || facts.SecondsSinceShown >= RefreshSeconds || !SameAsShown();

    /// <summary>The recorded frame is now on screen; the list it replaces is reused for the next one.</summary>
    public void MarkShown()
    {
        (recorded, shown) = (shown, recorded);
        shownCount = recordedCount;
        recordedCount = 0;
    }

    /// <summary>Forgets the frame on screen, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => shownCount = -1;

    /// <summary>Issues the recorded commands to raylib, between BeginDrawing and EndDrawing.</summary>
    public unsafe void Replay()
    {
        for (int i = 0; i < recordedCount; i++)
        {
            ref readonly var c = ref recorded[i];
            switch (c.Kind)
            {
                case DrawKind.Clear: Raylib.ClearBackground(c.Tint); break;
                case DrawKind.Rect: Raylib.DrawRectangleRec(c.Dest, c.Tint); break;
                case DrawKind.Quad: Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0, c.Tint); break;
                case DrawKind.Text: Raylib.DrawTextEx(c.Font, (sbyte*)c.Text, new Vector2(c.Dest.X, c.Dest.Y), c.Size, c.Spacing, c.Tint); break;
                case DrawKind.BeginScissor: Raylib.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height); break;
                case DrawKind.EndScissor: Raylib.EndScissorMode(); break;
            }
        }
    }
}

/// <summary>What, besides the commands, says the frame on screen may no longer be right.</summary>
/// <param name="CapturePending">A capture reads the pixels of this very frame.</param>
/// <param name="WindowChanged">Resized, moved, refocused or restored: the window's contents may have been lost.</param>
/// <param name="TexturesUnloaded">A texture or font was unloaded since the frame on screen was drawn, so an id in the list may now name other pixels.</param>
/// <param name="SecondsSinceShown">Since the frame on screen was drawn.</param>
public readonly record struct FrameFacts(bool CapturePending, bool WindowChanged, bool TexturesUnloaded, double SecondsSinceShown);
