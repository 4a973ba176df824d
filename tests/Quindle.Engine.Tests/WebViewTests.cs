/*
 * Exercises the HTML view from request to screen. WebRig wires a scene, a fake HTTP client and an
 * HtmlWebView together, records the view's events and messages, and offers helpers that read the
 * visible texts and tap on them. A typical test registers replies, calls Load, which also runs the
 * clock until the replies are in, then taps, types or scrolls and checks lines, events and
 * requests. Replies must be registered before the load or tap that asks for them. A few tests go
 * below the view, to WebHistory or the layout itself.
 */
using System.Numerics;
using Quindle.Engine.Testing;

namespace Quindle.Engine.Tests;

/// <summary>A web view over a 560 x 600 frame in the middle of a 640 x 960 canvas, on a fake HTTP client.</summary>
internal sealed class WebRig : IDisposable
{
    /// <summary>
    /// Ends in a slash, so tests append bare paths to it. Links such as "/session" resolve against
    /// the same host.
    /// </summary>
    public const string Site = "http://site.test/";
    public readonly Rig Rig = new();
    public readonly FakeHttpClient Http;
    public readonly HtmlWebView View;
    public readonly RectTransform Frame;
    public readonly List<string> Events = new();
    public readonly List<WebViewMessage> Messages = new();

    /// <summary>
    /// With show set to false the view is left hidden, for tests of showing it; otherwise it is
    /// shown with a fade of zero seconds. The frame height decides how soon a page has to scroll.
    /// </summary>
    public WebRig(float frameHeight = 600, bool show = true)
    {
        Http = new FakeHttpClient(Rig.Scene);
        // The fake client is put in place before the view is created, so no request can go to a
        // real network.
        Rig.Scene.Services.Http = Http;
        var canvas = Rig.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        Frame = canvas.AddChild("frame").AddComponent(new RectTransform { SizeDelta = new Vector2(560, frameHeight) });
        View = new HtmlWebView(Rig.Scene.CreateObject("host"));
        // The handlers are attached before anything is loaded, so Events holds the full sequence
        // from the first page on, in the order it was raised.
        View.PageStarted += u => Events.Add($"started {u}");
        View.PageFinished += (code, u) => Events.Add($"finished {code} {u}");
        View.PageErrorReceived += (code, m) => Events.Add($"error {code} {m}");
        View.MessageReceived += Messages.Add;
        View.SetFrame(Frame);
        if (show) View.Show(0);
    }

    public (Vector2 TopLeft, Vector2 Size) FrameRect => Frame.ScreenRect();

    public void Load(string path)
    {
        // Loading only queues the work: the events come at later frames, so a test that wants to
        // see the state in between calls View.Load itself and advances the clock by hand.
        View.Load(Site + path);
        Settle();
    }

    /// <summary>Runs until every answer and event due has arrived.</summary>
    public void Settle() => Rig.Driver.Advance(2);

    /// <summary>
    /// A shown text with its screen rectangle. The component is kept too, so that tests can check
    /// font size, weight and colour.
    /// </summary>
    public sealed record Line(string Text, float Left, float Top, float Width, float Height, UiText Ui);

    /// <summary>The texts shown, top to bottom, left to right.</summary>
    public List<Line> Lines() => View.Root!.GetComponentsInChildren<UiText>()
        .Where(t => t.GameObject.ActiveInHierarchy && t.Text.Length > 0)
        .Select(t => (t, r: t.GetComponent<RectTransform>()!.ScreenRect()))
        .Select(x => new Line(x.t.Text, x.r.TopLeft.X, x.r.TopLeft.Y, x.r.Size.X, x.r.Size.Y, x.t))
        .OrderBy(l => l.Top).ThenBy(l => l.Left).ToList();

    /// <summary>
    /// Needs exactly one match. It throws for a text that is scrolled out of view, hidden or shown
    /// twice, and for a phrase that the layout has split into pieces, such as one with a bold word
    /// in it.
    /// </summary>
    public Line Text(string text) => Lines().Single(l => l.Text == text);

    /// <summary>
    /// Presses and releases at the same point, the middle of the rectangle, so that it counts as a
    /// tap and not as the start of a drag. No frame is run here; callers advance the clock to see
    /// the effect.
    /// </summary>
    public void TapAt(RectTransform rt)
    {
        var (tl, size) = rt.ScreenRect();
        Rig.Driver.PressAt(tl + size / 2);
        Rig.Driver.ReleaseAt(tl + size / 2);
    }

    public void Tap(string text) => TapAt(Text(text).Ui.GetComponent<RectTransform>()!);

    /// <summary>
    /// Finds objects by the names the view gives them, such as "Field", "Box" or "Image", and
    /// leaves out inactive ones. Renaming those objects in the view breaks these tests.
    /// </summary>
    public List<SceneObject> Shown(string name) => View.Root!.GetComponentsInChildren<RectTransform>()
        .Select(r => r.GameObject).Where(o => o.Name == name && o.ActiveInHierarchy).ToList();

    public void Dispose() => Rig.Dispose();
}

public class WebViewTests
{
    /// <summary>
    /// Words are separated by single spaces, so joining the wrapped lines with a space gives back
    /// exactly this text.
    /// </summary>
    private const string Paragraph =
        "A metronome beats in groups of three, and during the computer's group it places one, two and three on a grid " +
        "of five by five pads, one number per beat; during yours you tap one empty pad per beat, and the pad gets the " +
        "number of that beat, so three pads in a straight line that read one, two, three clear half a beat later.";

    [Fact]
    public void APageLaysOutHeadingsWrappedParagraphsAndListsInsideItsFrame()
    {
        using var w = new WebRig();
        w.Http.Page(WebRig.Site + "a", $"<h1>How to play</h1><p>{Paragraph}</p>" +
                                       "<ul><li>First item</li><li>Second <b>bold</b> item</li></ul><ol><li>One</li><li>Two</li></ol>");
        w.Load("a");

        var lines = w.Lines();
        var (frameTl, frameSize) = w.FrameRect;
        // Lines keep at least 10 units from the frame's left and right edges, and may touch its
        // top and bottom.
        Assert.All(lines, l => Assert.True(l.Left >= frameTl.X + 10 && l.Left + l.Width <= frameTl.X + frameSize.X - 10
                                                                      && l.Top >= frameTl.Y && l.Top + l.Height <= frameTl.Y + frameSize.Y, $"{l} outside the frame"));
        var title = lines[0];
        Assert.Equal("How to play", title.Text);
        // The first bullet marks where the paragraph ends: lines between the title and this height
        // are the wrapped body.
        float listTop = lines.First(l => l.Text == "•").Top;
        var body = lines.Where(l => l.Top > title.Top && l.Top < listTop).ToList();
        Assert.True(title.Ui.Bold && title.Ui.FontSize > body[0].Ui.FontSize);
        Assert.InRange(body.Count, 3, 8);
        // Proves that wrapping loses, repeats and reorders no word.
        Assert.Equal(Paragraph, string.Join(" ", body.Select(l => l.Text)));
        Assert.All(body.Zip(body.Skip(1)), p => Assert.True(p.Second.Top >= p.First.Top + p.First.Height - 0.01f, "lines overlap"));
        Assert.All(body, l => Assert.Equal(body[0].Left, l.Left));

        // Markers sit left of their items on the same line; bold text is its own piece.
        foreach (var (marker, item) in new[] { ("1.", "One"), ("2.", "Two") })
            Assert.True(w.Text(marker).Left < w.Text(item).Left && w.Text(marker).Top == w.Text(item).Top);
        var bullets = lines.Where(l => l.Text == "•").ToList();
        // A bullet has the same top as the first piece of its item. The second item is laid out as
        // three pieces, "Second", "bold" and "item", since the weight changes within it.
        Assert.Equal([w.Text("First item").Top, w.Text("Second").Top], bullets.Select(b => b.Top));
        Assert.True(w.Text("bold").Ui.Bold && w.Text("bold").Top == w.Text("item").Top);
    }

    [Fact]
    public void ALinkLoadsTheNextPageWithEventsInOrderAndBackReturnsFromTheCache()
    {
        using var w = new WebRig();
        w.View.SpinnerEnabled = true;
        w.Http.Page(WebRig.Site + "dir/a.html", "<p>Go to <a href=\"next.html?x=1\">the next page</a>.</p>");
        // The half second delay leaves a time in which the page is still loading, so that the
        // spinner can be seen after a single frame.
        w.Http.On("GET", WebRig.Site + "dir/next.html?x=1", FakeHttpReply.Ok("<h1>Next</h1>", delay: 0.5));
        string a = WebRig.Site + "dir/a.html", b = WebRig.Site + "dir/next.html?x=1";
        w.View.Load(a);
        Assert.Empty(w.Events); // raised at a frame, not inside the call
        w.Settle();
        Assert.False(w.View.CanGoBack);

        w.Tap("the next page");
        w.Rig.Driver.Frame();
        Assert.True(w.View.Root!.Find("Spinner")!.ActiveSelf);
        // The address changes as soon as the load begins, before the answer is there.
        Assert.Equal(b, w.View.Url);
        w.Settle();
        Assert.False(w.View.Root.Find("Spinner")!.ActiveSelf);
        Assert.Equal("Next", w.Lines().Single().Text);
        Assert.Equal("GET", w.Http.Calls[^1].Method);
        Assert.Equal(QuindleView(), w.Http.Calls[^1].Headers["User-Agent"]);

        Assert.True(w.View.CanGoBack);
        w.View.GoBack();
        w.Settle();

        // The link is a piece of its own, so the sentence comes back as three texts, ordered by
        // top and then by left edge.
        Assert.Equal(["Go to", "the next page", "."], w.Lines().Select(l => l.Text));
        Assert.Equal(a, w.View.Url);
        // Going back made no third request, yet the started and finished events are raised again
        // as for a fresh load.
        Assert.Equal(2, w.Http.Calls.Count);
        Assert.Equal([$"started {a}", $"finished 200 {a}", $"started {b}", $"finished 200 {b}", $"started {a}", $"finished 200 {a}"], w.Events);
    }

    private static string QuindleView() => HtmlWebView.DefaultUserAgent;

    [Theory]
    [InlineData("a < b", "a a b")] // back at the first entry stays there
    [InlineData("a b c < <", "a b c b a")]
    [InlineData("a b c < < d < <", "a b c b a d a a")] // opening after going back drops b and c
    [InlineData("a b < c < d", "a b a c a d")]
    public void HistoryStepsBackOneEntryAndOpeningAfterGoingBackDropsWhatLayAhead(string steps, string shown)
    {
        // In the steps a letter opens a page and "<" goes back; the trail notes the current entry
        // after each step. For "a b < c < d" it reads a b a c a d: opening c drops b, so the next
        // step back leads to a.
        var history = new WebHistory();
        var opened = new Dictionary<WebHistoryEntry, string>();
        var trail = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            // Arguments are evaluated from left to right, so CanGoBack is read before Back moves.
            // At the first entry it is false, Back gives null and the current entry stays.
            if (step == "<") Assert.Equal(history.CanGoBack, history.Back() != null);
            else opened[history.Open(new Uri(WebRig.Site + step), null)] = step;
            // The same entry comes back, with the page and scroll it kept.
            trail.Add(opened[history.Current!]);
        }
        Assert.Equal(shown, string.Join(" ", trail));
    }

    [Fact]
    public void FormsSendWhatWasTypedAPostOnItsButtonAndAGetOnEnter()
    {
        using var w = new WebRig();
        w.Http.Page(WebRig.Site + "login", """
            <form method="post" action="/session">
              <label>User <input type="text" name="user"></label>
              <label>Password <input type="password" name="pass"></label>
              <input type="hidden" name="k" value="v 1"><input type="submit" name="go" value="Sign in">
            </form>
            <form action="search?old=1"><input name="q"><button>Find</button></form>
            """);
        // Answers with the user name taken from the request, so the page that follows shows
        // whether the field arrived at the other end.
        w.Http.Routes = call => FakeHttpReply.Ok($"<p>Hello {call.Field("user")}</p>");
        w.Load("login");
        var fields = w.Shown("Field");
        // The two text inputs and the password of both forms get a field; the hidden input and the
        // submit button do not.
        Assert.Equal(3, fields.Count);

        w.TapAt(fields[0].GetComponent<RectTransform>()!);
        foreach (char c in "bob") w.Rig.Scene.TextInput(c);
        // Tab moves the focus on to the next field, so the characters that follow go to the
        // password without another tap.
        w.Rig.Driver.Key("Tab");
        foreach (char c in "s3cr3t!") w.Rig.Scene.TextInput(c);
        w.Rig.Driver.Key("Backspace");
        // Seven characters less one deleted leave six dots. The bar is the caret, which only the
        // focused field shows; the first field lost it with the Tab.
        Assert.Equal(["bob", "••••••|"], fields.Take(2).Select(f => f.Find("Value")!.GetComponent<UiText>()!.Text));
        w.Tap("Sign in");
        w.Settle();

        var post = w.Http.Calls[^1];
        Assert.Equal(("POST", WebRig.Site + "session"), (post.Method, post.Url));
        // Values go out in document order, with the hidden one and the name and value of the
        // button that was pressed.
        Assert.Equal([new("user", "bob"), new("pass", "s3cr3t"), new("k", "v 1"), new("go", "Sign in")], post.Form);
        Assert.Equal("Hello bob", w.Lines().Single().Text);

        w.View.GoBack();
        w.Settle();
        // Index 2 is the input of the second form. The objects are looked up again because the
        // view has shown another page since.
        w.TapAt(w.Shown("Field")[2].GetComponent<RectTransform>()!);
        foreach (char c in "a b") w.Rig.Scene.TextInput(c);
        w.Rig.Driver.Key("Enter");
        w.Settle();
        // A GET form replaces the query its action already had: "old=1" is gone. The space is sent
        // as %20, and the button without a name adds nothing.
        Assert.Equal(("GET", WebRig.Site + "search?q=a%20b"), (w.Http.Calls[^1].Method, w.Http.Calls[^1].Url));
    }

    [Fact]
    public void DeepNestingAndHugeTextsStayABoundedPage()
    {
        static PageLayout Lay(string html) =>
            HtmlLayout.Run(HtmlPage.Parse(html, new Uri(WebRig.Site)), 560, 16, (t, size, bold) => t.Length * size * 0.5f, _ => null);

        // Lists thousands deep stop indenting while a line still holds words, so the text is not one letter a line.
        var deep = Lay(string.Concat(Enumerable.Repeat("<ul><li>", 3000)) + "words at the bottom of it all");
        // Single characters are left out, which drops the list markers and would also drop text
        // broken into one letter a line.
        var words = deep.Pieces.Where(p => p.Kind == PieceKind.Text && p.Text.Length > 1).ToList();
        Assert.Contains(words, p => p.Text.Contains("bottom"));
        Assert.All(deep.Pieces, p => Assert.InRange(p.X, -100, 560));
        // Three thousand nested items may not leave a piece each.
        Assert.True(deep.Pieces.Count < 100, $"{deep.Pieces.Count} pieces");
        Assert.False(deep.Truncated);

        // A megabyte of text is cut at the limit, not laid out as a million pieces.
        var huge = Lay("<p>start</p><p>" + new string('W', 1_000_000) + "</p>" + string.Concat(Enumerable.Repeat("<p>more</p>", 30_000)));
        Assert.True(huge.Truncated);
        // The limit may be overrun a little, by up to 50 pieces, so code that relies on MaxPieces
        // must not take it as an exact bound.
        Assert.InRange(huge.Pieces.Count, HtmlLayout.MaxPieces, HtmlLayout.MaxPieces + 50);
        Assert.Equal("start", huge.Pieces[0].Text);

        using var w = new WebRig();
        w.Http.Page(WebRig.Site + "huge", "<h1>Top</h1><p>" + new string('W', 1_000_000) + "</p>");
        w.Load("huge");
        Assert.Equal("Top", w.Lines()[0].Text);
        // The view reports the cut in the log, and the part of the page before it is still shown.
        Assert.True(w.Rig.Logged.Contains("too long to show whole"));
    }

    [Fact]
    public void AFieldWithAHugeValueShowsItsEndAndTakesTyping()
    {
        using var w = new WebRig();
        string value = new string('[', 200_000) + "tail";
        w.Http.Page(WebRig.Site + "huge", $"<form><input name=\"q\" value=\"{value}\"><button>Go</button></form>");
        w.Load("huge");
        var field = w.Shown("Field").Single();
        var shown = field.Find("Value")!.GetComponent<UiText>()!;
        Assert.EndsWith("[tail", shown.Text);
        // The text on screen is a short tail of the value. The upper bound keeps 200,000
        // characters from reaching the text component.
        Assert.InRange(shown.Text.Length, 6, 200);

        w.TapAt(field.GetComponent<RectTransform>()!);
        w.Rig.Scene.TextInput('!');
        w.Settle();
        Assert.EndsWith("tail!|", shown.Text);
        // The whole value is sent, not the part in view.
        w.Rig.Driver.Key("Enter");
        w.Settle();
        Assert.EndsWith("tail%21", w.Http.Calls[^1].Url);
        // Brackets are escaped in the address, so it has to be unescaped before the long run can
        // be found in it.
        Assert.Contains(new string('[', 1000), Uri.UnescapeDataString(w.Http.Calls[^1].Url));
    }

    [Theory]
    [InlineData("quindle://userdata?token=a%20b%2Bc&userid=42", "quindle|userdata|token=a b+c;userid=42")]
    [InlineData("appid://com.example.app", "appid|com.example.app|")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("data:text/html,hi", null)]
    public void MessageSchemeLinksBecomeMessagesAndOtherSchemesAreRefused(string href, string expected)
    {
        using var w = new WebRig();
        // "appid" has to be registered before its links are taken as messages; "quindle" needs no
        // such call here.
        w.View.AddUrlScheme("appid");
        w.Http.Page(WebRig.Site + "a", $"<p><a href=\"{href}\">go</a></p>");
        w.Load("a");
        w.Tap("go");
        w.Settle();

        // The one request is the page itself: neither a message link nor a refused one may cause a
        // load.
        Assert.Single(w.Http.Calls);
        Assert.Equal(WebRig.Site + "a", w.View.Url);
        if (expected == null)
        {
            Assert.Empty(w.Messages);
            Assert.Contains(w.Rig.Logged.Lines, l => l.Contains("refused") && l.Contains(href));
            return;
        }
        var m = Assert.Single(w.Messages);
        // Arguments arrive decoded, so "a%20b%2Bc" becomes "a b+c", while RawMessage keeps the
        // link as it was written.
        Assert.Equal(expected, $"{m.Scheme}|{m.Path}|{string.Join(";", m.Args.Select(a => $"{a.Key}={a.Value}"))}");
        Assert.Equal(href, m.RawMessage);
    }

    [Fact]
    public void ScrollingShowsOnlyWhatLiesWhollyInsideTheFrame()
    {
        using var w = new WebRig(frameHeight: 300);
        w.Http.Page(WebRig.Site + "long", string.Concat(Enumerable.Range(1, 30).Select(i => $"<p>Line {i}</p>")));
        w.Load("long");
        var (tl, size) = w.FrameRect;
        // Reads the lines afresh at each call, so it can be repeated after each scroll.
        void AllInside() => Assert.All(w.Lines(), l => Assert.True(l.Top >= tl.Y && l.Top + l.Height <= tl.Y + size.Y, $"{l.Text} at {l.Top}"));

        AllInside();
        Assert.Equal("Line 1", w.Lines()[0].Text);
        Assert.DoesNotContain(w.Lines(), l => l.Text == "Line 30");

        w.Rig.Driver.MoveTo(tl + size / 2);
        w.Rig.Scene.Pointer.Scroll(-100_000); // far past the end: it stops there
        w.Rig.Driver.Frame();
        AllInside();
        Assert.Equal("Line 30", w.Lines()[^1].Text);
        Assert.DoesNotContain(w.Lines(), l => l.Text == "Line 1");

        float end = w.View.ScrollOffset;
        w.Rig.Driver.PressAt(tl + size / 2);
        w.Rig.Driver.MoveTo(tl + size / 2 + new Vector2(0, 120)); // a drag down shows earlier lines
        w.Rig.Driver.Release();
        // The drag moves the page by its full 120 units, including the part within the slop, and
        // downwards means a smaller offset.
        Assert.Equal(end - 120, w.View.ScrollOffset, 0.01f);
        AllInside();
    }

    [Theory]
    [InlineData(0, null, "error -1 Cannot connect to destination host", "Cannot connect to destination host")]
    [InlineData(404, null, "error 404 HTTP/1.1 404 Not Found", "Page not found")]
    [InlineData(404, "text/plain", "error 404 HTTP/1.1 404 Not Found", "Page not found")]
    // The server's own error page is shown, as a browser shows it, and the error still raised.
    [InlineData(401, "text/html; charset=utf-8", "error 401 HTTP/1.1 401 Unauthorized", "Wrong name or password")]
    public void APageThatFailsRaisesAnErrorThenFinishesAndSaysWhy(int status, string type, string error, string shown)
    {
        using var w = new WebRig();
        // Status 0 stands for a request that got no answer: its error code is -1, while the
        // finished event reports 0. Other cases send the same body, and the content type decides
        // whether it is shown; null and plain text get the view's own message.
        w.Http.Routes = _ => status == 0 ? FakeHttpReply.Fail()
            : new FakeHttpReply(status, "<h1>Wrong name or password</h1>") { ContentType = type };
        w.Load("gone");

        Assert.Equal([$"started {WebRig.Site}gone", error, $"finished {status} {WebRig.Site}gone"], w.Events);
        Assert.Contains(w.Lines(), l => l.Text.Contains(shown));
    }

    [Fact]
    public void TheViewStaysHiddenUntilShownFadesInAndMakesRoomForAnImageOnceItArrives()
    {
        using var w = new WebRig(show: false);
        w.Http.Page(WebRig.Site + "pic", "<p>Before</p><img src=\"img/p.png\"><p>After</p>");
        // The picture's body is replaced by the opening bytes of a PNG, enough to give its size of
        // 200 by 100.
        w.Http.On("GET", WebRig.Site + "img/p.png", FakeHttpReply.Ok("") with { Bytes = PngHeader(200, 100), Delay = 1 });
        w.Load("pic");
        Assert.False(w.View.Root!.ActiveInHierarchy);

        w.View.Show(0.4);
        w.Rig.Driver.Frame();
        Assert.Equal(0, w.View.Root.GetComponent<UiImage>()!.Color.A);
        w.Rig.Driver.Advance(0.2);
        // After 0.2 of the 0.4 seconds the fade is halfway. Texts fade along with the background
        // checked above.
        Assert.Equal(0.5f, w.Text("After").Ui.Color.A, 0.01f);
        w.Settle();

        var image = Assert.Single(w.Shown("Image")).GetComponent<UiImage>()!;
        Assert.Equal((200, 100), (image.Sprite!.Texture!.Width, image.Sprite.Texture.Height));
        var (top, size) = image.GetComponent<RectTransform>()!.ScreenRect();
        Assert.Equal(new Vector2(200, 100), size);
        // The paragraph after the picture has to start below its full height, so the layout made
        // room for it.
        Assert.True(w.Text("After").Top >= top.Y + size.Y);
        Assert.Equal(1, w.Text("After").Ui.Color.A);
    }

    [Fact]
    public void AShownPageThatIsNotLoadingCostsNoAllocationPerFrame()
    {
        using var w = new WebRig();
        w.View.SpinnerEnabled = true;
        w.Http.Page(WebRig.Site + "a", $"<h1>Title</h1><p>{Paragraph}</p><form><input name=\"q\"><button>Go</button></form>");
        w.Load("a");
        w.TapAt(w.Shown("Field")[0].GetComponent<RectTransform>()!); // a focused field too
        // A second driver on the same scene steps in frames of a sixtieth of a second, as a
        // running game would, so two seconds are about 120 frames.
        var frames = new SceneDriver(w.Rig.Scene, 1 / 60.0);
        // Lets first-use costs, such as compiling methods and growing buffers, happen before the
        // count begins.
        frames.Advance(2); // warm-up

        // The counter covers the current thread alone, so the frames have to run on the test's own
        // thread to be measured. A single object allocated in any of them makes the difference
        // nonzero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        frames.Advance(2);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>The start of a PNG file: what the view reads the size from.</summary>
    private static byte[] PngHeader(int width, int height) =>
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
         (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
         (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0];
}
