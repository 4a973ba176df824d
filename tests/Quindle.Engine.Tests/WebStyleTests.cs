/*
 * Covers how pages are styled, on two levels. The layout tests hand HTML with an embedded sheet to
 * Lay, which parses it and runs the layout with a simple text measure, then check the position,
 * size and colours of the resulting pieces. The loading tests go through WebRig, where a fake HTTP
 * client serves pages and linked sheets with chosen delays or failures, and look at events,
 * requests and the texts shown. Sheet and Body are shared between them, so changing a number in
 * either shifts the expected values of several tests.
 */
using Quindle.Engine.Testing;

namespace Quindle.Engine.Tests;

/// <summary>How the view reads a page's CSS: the computed styles it lays out by, and the sheets it waits for.</summary>
public class WebStyleTests
{
    /// <summary>
    /// Source of the numbers expected below. Tests tell a styled page by them: the heading is 26
    /// here, against 32 in the view's own look.
    /// </summary>
    private const string Sheet = """
        html { background: #141a2a; }
        body { margin: 0 auto; max-width: 400px; padding: 10px 20px; color: #eef1fa; font-size: 16px; line-height: 1.5; }
        h1 { font-size: 26px; margin: 0 0 12px; color: #ffffff; }
        .card { margin: 0 0 16px; padding: 14px 16px; background: #1d2540; border: 2px solid #2b3558; border-radius: 14px; }
        .centre { text-align: center; }
        label { display: block; color: #8891b4; font-size: 15px; }
        input { display: block; box-sizing: border-box; width: 100%; height: 48px; padding: 0 12px; border: 2px solid #36426b; background: #141a2a; color: #eef1fa; font-size: 17px; }
        button { display: block; box-sizing: border-box; width: 100%; height: 48px; border: 0; border-radius: 12px; background: #6c8cff; color: #ffffff; font-size: 17px; font-weight: bold; }
        .menu a { display: inline-block; min-height: 44px; line-height: 44px; padding: 0 12px; background: #1d2540; color: #eef1fa; text-decoration: none; }
        .gone { display: none; }
        """;

    /// <summary>
    /// Has one element for each rule under test, with texts that differ within a piece kind so that
    /// Find can pick them out. "Name" is both the label's text and the field's name.
    /// </summary>
    private const string Body = """
        <h1>Reward points</h1>
        <nav class="menu"><a href="m.php">Missions</a></nav>
        <section class="card"><p class="centre">Short</p>
        <form method="post" action="signin.php"><label for="n">Name</label><input id="n" name="Name"><button type="submit">Sign in</button></form></section>
        <p class="gone">Hidden</p>
        """;

    private static string Styled(string head) => $"<html><head>{head}</head><body>{Body}</body></html>";

    /// <summary>
    /// Lays a page out without a scene. Text is measured as length times size times one half, which
    /// makes widths easy to predict: "Short" at 16 pixels is 5 * 16 * 0.5 = 40 wide.
    /// </summary>
    private static PageLayout Lay(string html, float width = 560)
    {
        var page = HtmlPage.Parse(html, new Uri("http://site.test/p"));
        return HtmlLayout.Run(page, width, 20, (text, size, bold) => text.Length * size * 0.5f, _ => null, cssPixel: 1);
    }

    /// <summary>
    /// Throws when no piece matches or when several do, so a lookup also checks that the text was
    /// laid out once and in one piece.
    /// </summary>
    private static Piece Find(PageLayout l, PieceKind kind, string text) => l.Pieces.Single(p => p.Kind == kind && p.Text == text);

    [Fact]
    public void AStyledPageIsLaidOutByItsComputedStyles()
    {
        var l = Lay(Styled($"<style>{Sheet}</style>"));

        Assert.Equal(Color.Hex("#141a2a"), l.Background);
        // The body's content is 400 wide (440 with its padding), centred in 560 by its auto margins.
        var h1 = Find(l, PieceKind.Text, "Reward points");
        // X is the auto margin plus the padding: (560 - 440) / 2 = 60, and 60 + 20 = 80.
        Assert.Equal((26f, true, Color.White, 80f), (h1.Size, h1.Bold, h1.Color, h1.X));
        Assert.Equal(10f, h1.Y, 1f); // below the body's padding, in the middle of its line

        // The card is the one clipped box: the html background goes to the layout's Background,
        // and the link and the button carry their fill in their own pieces.
        var card = Assert.Single(l.Pieces, p => p.Kind == PieceKind.Box && p.Clip);
        Assert.Equal((Color.Hex("#1d2540"), Color.Hex("#2b3558"), 2f, 14f), (card.Color, card.BorderColor, card.Border, card.Radius));
        Assert.Equal((80f, 400f), (card.X, card.W));
        // Drawn before, so behind, what it holds.
        Assert.True(l.Pieces.IndexOf(card) < l.Pieces.IndexOf(Find(l, PieceKind.Button, "Sign in")));

        // Inside the card's border and padding: 400 - 2 * (2 + 16) = 364 wide.
        var button = Find(l, PieceKind.Button, "Sign in");
        // The left edge is 80 + 2 + 16 = 98. With border-box sizing the 100% width is the full 364
        // and nothing is added to the height of 48.
        Assert.Equal((98f, 364f, 48f), (button.X, button.W, button.H));
        Assert.Equal((Color.Hex("#6c8cff"), Color.White, 12f, true), (button.Color, button.TextColor!.Value, button.Radius, button.Bold));
        Assert.NotNull(button.Form);
        var field = Assert.Single(l.Pieces, p => p.Kind == PieceKind.Field);
        Assert.Equal((98f, 364f, 48f, 17f), (field.X, field.W, field.H, field.Size));
        // The inset joins the field's border and left padding: 2 + 12 = 14.
        Assert.Equal((Color.Hex("#36426b"), 2f, 14f), (field.Color, field.Border, field.Inset!.Value));
        Assert.True(Find(l, PieceKind.Text, "Name").Y + 15 <= field.Y, "a block label sits above its field");
        Assert.True(field.Y + field.H <= button.Y, "a block field and button each take a line");

        // A centred line: its room split either side. The inline-block link is one piece, 44 tall, not underlined.
        var centred = Find(l, PieceKind.Text, "Short");
        // With the 40 wide text this comes to 98 + (364 - 40) / 2 = 260.
        Assert.Equal(98 + (364 - centred.W) / 2, centred.X, 0.01f);
        var menu = Find(l, PieceKind.Button, "Missions");
        Assert.Equal(("m.php", 44f, Color.Hex("#1d2540")), (menu.Href, menu.H, menu.Color));
        Assert.DoesNotContain(l.Pieces, p => p.Text == "Hidden");
    }

    /// <summary>The stylesheet the server's pages share, read from the source tree.</summary>
    private static string SiteSheet()
    {
        // Climbs from the test binaries towards the root, trying the sheet's path under each
        // folder. Parent is null at the root, which ends the loop, and the throw then fails the
        // test instead of letting it run on an empty sheet.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string file = Path.Combine(dir.FullName, "src", "Quindle.Server", "content", "site.css");
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        throw new FileNotFoundException("site.css is not in any folder above the tests");
    }

    [Theory]
    [InlineData(320)]
    [InlineData(400)]
    [InlineData(1000)]
    public void InTheSitesStylesheetEveryControlAndLinkIsAtLeast44PixelsTall(float width)
    {
        // Each kind of control and link the portal's and the site's pages have.
        const string body = """
            <nav class="menu"><a href="m.php">Missions</a><a href="e.php">Exchange</a></nav>
            <h1>Reward points</h1><p class="notice">Collected 30 points.</p>
            <section class="card"><h2>Sign in</h2><form method="post" action="signin.php"><label for="n">Name</label><input id="n" name="Name">
            <label for="p">Password</label><input id="p" type="password" name="Password"><button type="submit">Sign in</button></form>
            <p><a class="go" href="quindle://videoPlay">Watch a video to collect double</a></p></section>
            <ul><li>No ads (150 points): <a href="quindle://changeItem">Receive it in the game</a></li></ul>
            <p>Text with <a href="../jp/">日本語</a> · <a href="help.php">a link</a> inside it.</p>
            """;
        var l = Lay($"<html><head><style>{SiteSheet()}</style></head><body>{body}</body></html>", width);

        // Picks buttons, fields and any piece with a link target, since a link inside running text
        // need not be a button piece.
        var controls = l.Pieces.Where(p => p.Kind is PieceKind.Button or PieceKind.Field || p.Href != null).ToList();
        // A link cut over two lines is two pieces, each of them tall enough.
        Assert.Equal(9, controls.Select(p => p.Href ?? p.Field?.Name ?? p.Text).Distinct().Count());
        // The nine names counted above are six links, two fields and one button. Counting them
        // first matters, because a control missing from the layout would otherwise pass this check
        // unnoticed.
        Assert.All(controls, p => Assert.True(p.H >= 44, $"{p} is {p.H} tall"));
        // The small allowance absorbs float rounding at the right edge. It is the 320 wide case
        // that presses hardest on this rule.
        Assert.All(controls, p => Assert.True(p.X >= 0 && p.X + p.W <= width + 0.01f, $"{p} is outside {width}"));
    }

    [Fact]
    public void APageWithoutCssKeepsTheViewsOwnLook()
    {
        var l = Lay($"<html><body>{Body}</body></html>");

        Assert.Null(l.Background);
        var h1 = Find(l, PieceKind.Text, "Reward points");
        Assert.Equal((32f, PageStyle.Heading, 24f), (h1.Size, h1.Color, h1.X));
        var button = Find(l, PieceKind.Button, "Sign in");
        // A null text colour means that the page set none for the button, in contrast to the
        // styled page, where it is white.
        Assert.Equal((PageStyle.ButtonFill, (Color?)null), (button.Color, button.TextColor));
        Assert.DoesNotContain(l.Pieces, p => p.Clip);
        // Without CSS nothing says "display: none".
        Assert.Contains(l.Pieces, p => p.Text == "Hidden");
    }

    /// <summary>
    /// Worked through: half of 560 is 280; 200 plus two paddings of 10 and two borders of 5 is 230,
    /// but stays 200 under border-box; a width of 2000 is held to the 560 available.
    /// </summary>
    [Theory]
    // Percent widths of the containing block, max-width, and the border-box sizing.
    [InlineData("div { width: 50%; }", 280)]
    [InlineData("div { width: 200px; padding: 0 10px; border: 5px solid red; }", 230)]
    [InlineData("div { width: 200px; padding: 0 10px; border: 5px solid red; box-sizing: border-box; }", 200)]
    [InlineData("div { max-width: 100px; background: red; }", 100)]
    [InlineData("div { width: 2000px; background: red; }", 560)]
    public void ABoxTakesTheWidthItsStyleGives(string css, float width)
    {
        // The base rule gives the div a background, as a box needs something to draw to become a
        // piece. The case's own rule follows it in the sheet and so wins where both set a
        // property.
        var l = Lay($"<html><head><style>body {{ margin: 0; }} div {{ background: #222; }} {css}</style></head><body><div>x</div></body></html>");
        Assert.Equal(width, Assert.Single(l.Pieces, p => p.Clip).W, 0.01f);
    }

    [Fact]
    public void TheViewWaitsForALinkedSheetKeepsItAndAsksInTheAppsLanguage()
    {
        using var w = new WebRig();
        w.View.Languages = "ja";
        // The two pages spell the sheet's address differently, "/site.css" and "site.css", yet
        // both resolve to the same one. That is what lets the second page reuse the first one's
        // copy.
        w.Http.Page(WebRig.Site + "a", Styled("<link rel=\"stylesheet\" href=\"/site.css\">") + "<a href=\"b\">Next</a>");
        w.Http.Page(WebRig.Site + "b", Styled("<link rel=\"stylesheet\" href=\"site.css\">"));
        // The reply takes one second, so half a second after the load the page has arrived while
        // its sheet is still on the way.
        w.Http.On("GET", WebRig.Site + "site.css", FakeHttpReply.Ok(Sheet, delay: 1));
        w.View.Load(WebRig.Site + "a");
        w.Rig.Driver.Advance(0.5);
        // The page has come, its sheet not yet: nothing is shown unstyled.
        Assert.Equal([$"started {WebRig.Site}a"], w.Events);
        Assert.Empty(w.Lines());

        w.Settle();
        Assert.Equal($"finished 200 {WebRig.Site}a", w.Events[^1]);
        Assert.Equal(26, w.Text("Reward points").Ui.FontSize);
        w.Tap("Next");
        w.Settle();
        Assert.Equal(26, w.Text("Reward points").Ui.FontSize);
        // One request for two pages: the second is styled from the kept sheet.
        Assert.Single(w.Http.Calls, c => c.Url.EndsWith("site.css", StringComparison.Ordinal));
        Assert.All(w.Http.Calls, c => Assert.Equal("ja", c.Headers["Accept-Language"]));
    }

    [Fact]
    public void ATapOnAFieldsLabelGivesItTheKeyboard()
    {
        using var w = new WebRig();
        w.Http.Page(WebRig.Site + "a", Styled($"<style>{Sheet}</style>"));
        w.Load("a");
        Assert.Null(w.Rig.Scene.Focus);

        w.Tap("Name");
        // The tap lands on the label's text, not on the field; the label's "for" leads to the
        // input with the id "n", whose name is "Name".
        Assert.Equal("Name", Assert.IsType<HtmlTextBox>(w.Rig.Scene.Focus).Field.Name);
        w.Rig.Scene.TextInput('m');
        w.Rig.Driver.Frame();
        Assert.Equal("m", ((HtmlTextBox)w.Rig.Scene.Focus!).Field.Value);
    }

    [Fact]
    public void ASheetThatFailsLeavesThePageReadable()
    {
        using var w = new WebRig();
        w.Http.Page(WebRig.Site + "a", Styled("<link rel=\"stylesheet\" href=\"gone.css\">"));
        w.Http.On("GET", WebRig.Site + "gone.css", new FakeHttpReply(404, "no"));
        w.Load("a");

        // A failed sheet does not change the page's own result: it still finishes with 200, and
        // the failure shows in the log.
        Assert.Equal($"finished 200 {WebRig.Site}a", w.Events[^1]);
        Assert.Contains(w.Rig.Logged.Lines, line => line.Contains("style sheet http://site.test/gone.css not used"));
        Assert.Contains(w.Lines(), l => l.Text == "Reward points");
    }

    [Fact]
    public void ABoxTallerThanTheFrameIsCutToItAsThePageScrolls()
    {
        using var w = new WebRig(frameHeight: 300);
        // Forty paragraphs make the card far taller than the 300 high frame, so that both of its
        // ends can lie outside at once.
        string lines = string.Concat(Enumerable.Range(1, 40).Select(i => $"<p>Line {i}</p>"));
        w.Http.Page(WebRig.Site + "long", $"<html><head><style>body {{ margin: 0; }} .card {{ background: #1d2540; }}</style></head><body><div class=\"card\">{lines}</div></body></html>");
        w.Load("long");
        var (tl, size) = w.FrameRect;
        w.Rig.Driver.MoveTo(tl + size / 2);
        // Negative values move towards the end of the page. A small step takes the card's top
        // above the frame while its bottom is still below.
        w.Rig.Scene.Pointer.Scroll(-3);
        w.Rig.Driver.Frame();

        var card = Assert.Single(w.Shown("Box"));
        var (top, cut) = card.GetComponent<RectTransform>()!.ScreenRect();
        // The box shown is trimmed to the frame at both ends: it has the frame's own top and
        // height, not those of the laid out card.
        Assert.Equal((tl.Y, size.Y), (top.Y, cut.Y));
    }

    [Fact]
    public void TheWarmUpPageTakesItsLinkedSheetAndTheWarmUpRunsOnce()
    {
        // A page the sheet missed would warm only the view's own look, not the style engine.
        var l = WebWarmUp.Run();
        // The colour and the radius come from the style sheet, so finding this box proves that the
        // sheet was applied.
        Assert.Contains(l.Pieces, p => p is { Kind: PieceKind.Box, Radius: 14f } && p.Color == Color.Hex("#1d2540"));
        Assert.Contains(l.Pieces, p => p is { Kind: PieceKind.Field });
        Assert.Contains(l.Pieces, p => p is { Kind: PieceKind.Button, Text: "Send", Bold: true, Radius: 12f });

        var started = WebWarmUp.Start();
        // A second Start hands back the same object and so does not begin another run. The wait is
        // bounded, and returns false when the time is up, so a hang fails the test instead of
        // blocking it.
        Assert.Same(started, WebWarmUp.Start());
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
    }
}
