/*
 * Checks how a DrawList decides whether a recorded frame must be drawn again. A test records
 * commands after Begin, asks NeedsReplay with the facts of the moment, and calls MarkShown to make
 * that recording the one later frames are compared with. The texture and font are structs filled
 * in by hand rather than loaded, and the texts are native strings that the class allocates and
 * frees itself.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quindle.Desktop;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quindle.Desktop.Tests;

public sealed unsafe class DrawListTests : IDisposable
{
    private static readonly Texture2D Card = new() { Id = 7, Width = 64, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    private static readonly Font Sans = new() { BaseSize = 20, GlyphCount = 95, Texture = new Texture2D { Id = 9, Width = 256, Height = 256, Mipmaps = 1 } };
    /// <summary>
    /// Facts that give no reason to draw, so under them only the commands decide. The 0.1 seconds
    /// must stay below DrawList.RefreshSeconds.
    /// </summary>
    private static readonly FrameFacts Calm = new(CapturePending: false, WindowChanged: false, TexturesUnloaded: false, SecondsSinceShown: 0.1);

    // Two lines held like NativeText holds them, so a changed text is a different pointer.
    private readonly IntPtr score = Line("SCORE 0"), scored = Line("SCORE 3");

    /// <summary>
    /// The text becomes UTF-8 with a closing zero byte: "SCORE 0" takes 8 bytes. The memory is
    /// outside the garbage collector, so the pointer stays put until the caller frees it.
    /// </summary>
    private static IntPtr Line(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        var p = NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(p, bytes.Length));
        return (IntPtr)p;
    }

    /// <summary>
    /// xUnit creates an instance for each test case and disposes it afterwards, so each case has
    /// its own two lines.
    /// </summary>
    public void Dispose()
    {
        NativeMemory.Free((void*)score);
        NativeMemory.Free((void*)scored);
    }

    /// <summary>A title-like frame: bars, a clipped viewport, a card, a label and a rounded part.</summary>
    private void Title(DrawList list, Action<DrawList> change = null)
    {
        // A change replaces only what is recorded inside the scissor. The commands around it stay
        // equal, so a difference between two frames comes from the change alone.
        list.Begin();
        list.Clear(new RColor(20, 26, 42, 255));
        list.Rect(new Rectangle(192, 0, 640, 960), new RColor(28, 34, 52, 255));
        list.BeginScissor(192, 0, 640, 960);
        if (change != null) change(list);
        else
        {
            list.Quad(Card, new Rectangle(0, 0, 64, 32), new Rectangle(300, 400, 64, 32), RColor.White);
            list.Text(Sans, score, new Vector2(320, 40), 20, 0, RColor.White);
        }
        list.EndScissor();
    }

    /// <summary>
    /// The flag says whether a redraw is expected. The seven rows after "same" alter the commands;
    /// the last four keep them and alter the facts instead.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "same", false },
        { "moved quad", true },
        { "tint", true },
        { "other texture", true },
        { "text", true },
        { "text moved", true },
        { "font", true },
        { "one command more", true },
        { "capture pending", true },
        { "texture unloaded", true },
        { "window changed", true },
        { "a second since shown", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFrameIsDrawnAgainOnlyWhenWhatItShowsMayDiffer(string change, bool redraw)
    {
        var list = new DrawList();
        Title(list);
        Assert.True(list.NeedsReplay(Calm), "the first frame is always drawn");
        list.MarkShown();

        var facts = Calm;
        var quad = new Rectangle(300, 400, 64, 32);
        var src = new Rectangle(0, 0, 64, 32);
        // Each body departs from the default in one respect, some by the smallest step: X 301 for
        // 300, alpha 254 for 255. The rows without a body get null, and Title then records its
        // default.
        Action<DrawList> body = change switch
        {
            "moved quad" => l => { l.Quad(Card, src, quad with { X = 301 }, RColor.White); l.Text(Sans, score, new Vector2(320, 40), 20, 0, RColor.White); },
            "tint" => l => { l.Quad(Card, src, quad, new RColor(255, 255, 255, 254)); l.Text(Sans, score, new Vector2(320, 40), 20, 0, RColor.White); },
            "other texture" => l => { l.Quad(Card with { Id = 8 }, src, quad, RColor.White); l.Text(Sans, score, new Vector2(320, 40), 20, 0, RColor.White); },
            "text" => l => { l.Quad(Card, src, quad, RColor.White); l.Text(Sans, scored, new Vector2(320, 40), 20, 0, RColor.White); },
            "text moved" => l => { l.Quad(Card, src, quad, RColor.White); l.Text(Sans, score, new Vector2(320, 41), 20, 0, RColor.White); },
            "font" => l => { l.Quad(Card, src, quad, RColor.White); l.Text(Sans with { BaseSize = 24 }, score, new Vector2(320, 40), 20, 0, RColor.White); },
            "one command more" => l => { l.Quad(Card, src, quad, RColor.White); l.Text(Sans, score, new Vector2(320, 40), 20, 0, RColor.White); l.Rect(quad, RColor.Black); },
            _ => null,
        };
        // The last case sets the time to exactly RefreshSeconds, so reaching the limit is already
        // enough.
        facts = change switch
        {
            "capture pending" => facts with { CapturePending = true },
            "texture unloaded" => facts with { TexturesUnloaded = true },
            "window changed" => facts with { WindowChanged = true },
            "a second since shown" => facts with { SecondsSinceShown = DrawList.RefreshSeconds },
            _ => facts,
        };
        // Twice over: the lists swap when a frame is shown, and the one reused must compare the same.
        for (int round = 0; round < 2; round++)
        {
            Title(list, body);
            Assert.Equal(redraw, list.NeedsReplay(facts));
            if (redraw) list.MarkShown();
            // Recorded but not marked as shown: the next Begin discards it, and the comparison
            // stays with the frame shown before.
            Title(list, body);
            Assert.False(list.NeedsReplay(Calm), "the frame after is the one now shown");
            Title(list);
            if (!redraw) Assert.False(list.NeedsReplay(Calm));
            else
            {
                Assert.Equal(body != null, list.NeedsReplay(Calm)); // back to how it was
                // The default frame becomes the shown one again, so the second round starts from
                // the same state as the first.
                list.MarkShown();
            }
        }
    }

    [Fact]
    public void AnInvalidatedFrameAndAShorterOneAreDrawnAndManyCommandsAreKept()
    {
        var list = new DrawList();
        list.Begin();
        for (int i = 0; i < 1000; i++) list.Rect(new Rectangle(i, 0, 1, 1), RColor.White);
        Assert.Equal(1000, list.Count);
        // The last command is read back to see that a long recording keeps its contents, not just
        // its count.
        Assert.Equal(999, list.Commands[999].Dest.X);
        list.MarkShown();

        list.Begin();
        for (int i = 0; i < 1000; i++) list.Rect(new Rectangle(i, 0, 1, 1), RColor.White);
        Assert.False(list.NeedsReplay(Calm));
        // The commands still equal the shown ones, so the answer can turn true only through this
        // call.
        list.Invalidate();
        Assert.True(list.NeedsReplay(Calm));
        list.MarkShown();

        list.Begin();
        // All 999 commands match the start of the shown frame, so only the difference in count can
        // reveal the change.
        for (int i = 0; i < 999; i++) list.Rect(new Rectangle(i, 0, 1, 1), RColor.White);
        Assert.True(list.NeedsReplay(Calm), "a frame with its last command gone");
    }
}
