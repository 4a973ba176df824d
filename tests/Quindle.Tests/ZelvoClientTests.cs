/*
 * Drives ZelvoSDK, the client of a reward service, and checks the requests it sends, its portal
 * window and the named calls it makes on the game. ZelvoRig builds a game harness, puts its own
 * Route in front of the harness's HTTP replies and starts the client. A test then acts through
 * Sdk, moves time on with H.Advance and reads the outcome from Recorder, Data, PagesLoaded or the
 * client's static fields. Since much of the client's state is static, the tests dispose one rig
 * before building the next. The last test replaces the faked service with a started AppServer and
 * polls until its replies have taken effect.
 */
using Quindle.Engine;
using Quindle.Engine.Testing;
using Quindle.Points;

namespace Quindle.Tests;

/// <summary>Records the reward client's named calls, as the common manager receives them.</summary>
public sealed class ZvRecorder : Component
{
    /// <summary>
    /// Keeps the calls in order of arrival, an argument following its name after a space, so that
    /// one sequence comparison checks names, order, arguments and the absence of extra calls.
    /// </summary>
    public List<string> Calls { get; } = new();
    public void ZVPortalOpen() => Calls.Add("ZVPortalOpen");
    public void ZVCloseComplete() => Calls.Add("ZVCloseComplete");
    public void ZVPlayVideo() => Calls.Add("ZVPlayVideo");
    public void ZVExchangeItem(string text) => Calls.Add("ZVExchangeItem " + text);
    public void ZVMissionComplete(string id) => Calls.Add("ZVMissionComplete " + id);
    public void ZVInfoShowComplete() => Calls.Add("ZVInfoShowComplete");
    public void ZVInfoCloseComplete() => Calls.Add("ZVInfoCloseComplete");
}

/// <summary>
/// The real scene with the reward service faked: replies to the three modes chosen per test,
/// portal pages on the service's host, the HTML web view, and a recorder as the common manager.
/// </summary>
public sealed class ZelvoRig : IDisposable
{
    public const string Secret = "Ab28Hc60Qx94Kx45";
    /// <summary>
    /// The order matters: the start-up test expects the "Complete" requests in this sequence, and
    /// the tests pick a mission by its index.
    /// </summary>
    public static readonly string[] Missions = { "M0aaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "M1bbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", "M2cccccccccccccccccccccccccccccc" };
    /// <summary>
    /// Compared with the whole request address, so a data request carrying a query string would not
    /// match; the mode and its arguments are read from the form fields instead.
    /// </summary>
    public const string DataUrl = FakeMakerServer.Base + "/" + ZelvoSDK.DataPage;

    /// <summary>
    /// The order of the steps counts: the faked routes, clock, recorder, secrets and optional user
    /// are in place before Initialize, because the client's start already reads them and, for a
    /// signed-in user, sends requests.
    /// </summary>
    public ZelvoRig(string userId = null, IPreferences prefs = null)
    {
        H = new GameHarness(prefs: prefs);
        Day = new DateTime(2026, 12, 23, 10, 0, 0);
        // The lambda reads Day at each call, so a test moves the client's calendar by assigning
        // Day. H.Advance leaves Day as it is.
        H.Services.Platform.LocalNow = () => Day;
        H.Services.WebViews = new HtmlWebViewFactory();
        // The previous handler is captured in a local first; calling H.Http.Routes from inside the
        // new lambda would call the lambda itself without end.
        var fallback = H.Http.Routes;
        H.Http.Routes = call => Route(call) ?? fallback(call);
        Recorder = H.Scene.CreateObject("Recorder").AddComponent<ZvRecorder>();
        ZelvoSDK.CallbackScript = Recorder;
        ZelvoSDK.AppSecret = Secret;
        ZelvoSDK.MissionSecret = Missions.ToList();
        // Saved before Initialize so that the start finds a signed-in player. With a null userId
        // nothing is saved and the start is a signed-out one.
        if (userId != null) ZelvoData.SaveString("UserID", userId);
        Sdk.Initialize();
        // Lets the start-up requests go out and the undelayed replies arrive, so a test begins
        // with that traffic already recorded in Data.
        H.Advance(0.1);
    }

    public GameHarness H { get; }
    public ZvRecorder Recorder { get; }
    public ZelvoSDK Sdk => ZelvoSDK.mng;
    public DateTime Day { get; set; }

    /// <summary>The reply to each mode; "Complete" may differ per mission.</summary>
    public Dictionary<string, FakeHttpReply> Complete { get; } = new();
    /// <summary>
    /// Route reads the reply properties when a request arrives. The start-up requests therefore get
    /// these defaults, and a reply assigned after construction applies from the next request on.
    /// </summary>
    public FakeHttpReply Yet { get; set; } = FakeHttpReply.Ok("0");
    public FakeHttpReply Action { get; set; } = FakeHttpReply.Ok("1");
    /// <summary>Delay of the portal pages.</summary>
    public double PageDelay { get; set; }
    /// <summary>The body of every portal page.</summary>
    public string PageBody { get; set; } = "<p>page</p>";

    /// <summary>
    /// Gives the data requests in the order sent, for one mode or, with null, for all modes. The
    /// result is a snapshot, so a count taken before an action can be compared with a later one.
    /// </summary>
    public List<FakeHttpCall> Data(string mode = null) =>
        H.Http.Calls.Where(c => c.Url == DataUrl && (mode == null || c.Field("mode") == mode)).ToList();

    /// <summary>Portal pages fetched: GETs of pages directly under the service's base address.</summary>
    public List<string> PagesLoaded => H.Http.Calls.Where(c => c.Method == "GET" && IsPortalPage(c.Url)).Select(c => c.Url).ToList();

    /// <summary>
    /// The slash after the base address keeps longer host names and other ports from matching. The
    /// query is cut off before looking for a further slash: "mission.php?to=a/b" leaves
    /// "mission.php" and counts as a page, while "auth/login" lies in a folder and does not.
    /// </summary>
    private static bool IsPortalPage(string url) =>
        url.StartsWith(FakeMakerServer.Base + "/", StringComparison.Ordinal) && !url[(FakeMakerServer.Base.Length + 1)..].Split('?')[0].Contains('/');

    private FakeHttpReply Route(FakeHttpCall call)
    {
        // Tested before the page rule, since the data page also lies directly under the base
        // address. A mission without an entry in Complete answers "0"; an unknown mode gives null
        // and so goes to the harness's own routes.
        if (call.Url == DataUrl)
        {
            return call.Field("mode") switch
            {
                "Complete" => Complete.TryGetValue(call.Field("MissionSecret"), out var r) ? r : FakeHttpReply.Ok("0"),
                "Yet" => Yet,
                "Action" => Action,
                _ => null,
            };
        }
        var uri = new Uri(call.Url);
        // Pages of shop.test are served whatever their path, because the outside sign-in test
        // loads one from a folder there. PageBody and PageDelay are taken at the time of the
        // request.
        if (call.Method == "GET" && (IsPortalPage(call.Url) || uri.Host == "shop.test"))
            return FakeHttpReply.Ok("<html><body>" + PageBody + "</body></html>", PageDelay) with { ContentType = "text/html" };
        // Null means "not mine": the constructor's lambda then asks the captured fallback.
        return null;
    }

    /// <summary>Opens the portal and lets the slide and the sign-in page finish.</summary>
    public void Open()
    {
        Sdk.Show();
        // One second outlasts the slide, which another test finds finished after half a second. It
        // covers the page as well while PageDelay is zero; a test with a longer delay has to
        // advance further itself.
        H.Advance(1);
    }

    /// <summary>Taps a text shown in the portal's web view, as a player would.</summary>
    public void TapText(string text)
    {
        // The cast holds because the constructor installed HtmlWebViewFactory. The portal must be
        // open, as webView is null once it has closed.
        var root = ((HtmlWebView)Sdk.webView).Root;
        // Single makes the tap fail loudly when the text is missing or shown twice, where a first
        // match could press the wrong link.
        var ui = root.GetComponentsInChildren<UiText>().Single(t => t.GameObject.ActiveInHierarchy && t.Text == text);
        var (tl, size) = ui.GetComponent<RectTransform>().ScreenRect();
        // Presses the middle of the text: a corner at (10, 20) with size (100, 40) gives (60, 40).
        // The release at the same point completes the tap, and the second that follows lets a page
        // load.
        H.Driver.PressAt(tl + size / 2);
        H.Driver.ReleaseAt(tl + size / 2);
        H.Advance(1);
    }

    public void Dispose() => H.Dispose();
}

public class ZelvoClientTests
{
    private static IEnumerable<string> Fields(FakeHttpCall c) => c.Form.Select(f => f.Key + "=" + f.Value);

    [Fact]
    public void AStartSignedInAsksEachMissionAndThePointsWithTheFieldsInOrderAndASignedOutStartAsksNothing()
    {
        // The block form disposes the signed-out rig before the signed-in one is built, as both
        // work on the same static client. Even a signed-out start writes "Info" and stamps
        // "NoAdsTime" with the rig's Day.
        using (var signedOut = new ZelvoRig())
        {
            Assert.Empty(signedOut.Data());
            Assert.False(ZelvoSDK.Logined);
            Assert.Equal("False", ZelvoData.LoadString("Info", ""));
            Assert.Equal("2026-12-23T10:00:00", ZelvoData.LoadString("NoAdsTime", ""));
        }

        using var rig = new ZelvoRig("U42");
        Assert.True(ZelvoSDK.Logined);
        var complete = rig.Data("Complete");
        Assert.Equal(ZelvoRig.Missions, complete.Select(c => c.Field("MissionSecret")));
        // Comparing whole sequences pins the order of the form fields as well as their names and
        // values.
        Assert.Equal(new[] { "mode=Complete", $"AppSecret={ZelvoRig.Secret}", $"MissionSecret={ZelvoRig.Missions[0]}", "UserId=U42", "AppOS=Android" }, Fields(complete[0]));
        var yet = Assert.Single(rig.Data("Yet"));
        Assert.Equal(new[] { "mode=Yet", $"AppSecret={ZelvoRig.Secret}", "UserId=U42", "AppOS=Android" }, Fields(yet));
        Assert.Equal("http://maker.test/", yet.Headers["referer"]);

        // The third mission can still send, since its start-up check was answered with the default
        // "0". The count of 187 must appear between the mission and the user.
        rig.Sdk.postActionData(ZelvoRig.Missions[2], 187);
        rig.H.Advance(0.1);
        var action = Assert.Single(rig.Data("Action"));
        Assert.Equal(new[] { "mode=Action", $"AppSecret={ZelvoRig.Secret}", $"MissionSecret={ZelvoRig.Missions[2]}", "Count=187", "UserId=U42", "AppOS=Android" }, Fields(action));
    }

    /// <summary>
    /// Each case starts from flag false, count 4 and points 9, so a kept 4 or 9 shows a reply that
    /// was ignored. An empty reply is ignored for "Complete" but means zero points for "Yet". The
    /// status 500 case has the readable body "7" to show that the status decides. The reply delayed
    /// by 20 seconds falls within the 30 the test waits, so its unchanged 9 shows that it was
    /// dropped, not merely still on its way.
    /// </summary>
    public static TheoryData<string, FakeHttpReply, bool?, int, int> Replies() => new()
    {
        // mode, reply, mission 0's flag after (null: untouched false), its count after, points after (from 9, count from 4)
        { "Complete", FakeHttpReply.Ok("true"), true, 4, 9 },
        { "Complete", FakeHttpReply.Ok("5\n"), false, 5, 9 },
        { "Complete", FakeHttpReply.Ok(""), null, 4, 9 },
        { "Complete", FakeHttpReply.Ok("Error: no such app"), null, 4, 9 },
        { "Complete", FakeHttpReply.Ok("lots"), null, 4, 9 },
        { "Complete", new FakeHttpReply(500, "7"), null, 4, 9 },
        { "Yet", FakeHttpReply.Ok(""), null, 4, 0 },
        { "Yet", FakeHttpReply.Ok("12"), null, 4, 12 },
        { "Yet", FakeHttpReply.Ok("Error"), null, 4, 9 },
        { "Yet", FakeHttpReply.Fail(), null, 4, 9 },
        { "Yet", FakeHttpReply.Ok("1", delay: 20), null, 4, 9 },
        { "Action", FakeHttpReply.Ok("3"), null, 3, 9 },
        { "Action", FakeHttpReply.Ok("Error: db"), null, 4, 9 },
    };

    [Theory, MemberData(nameof(Replies))]
    public void EachReplyChangesOnlyWhatItsRuleSays(string mode, FakeHttpReply reply, bool? flag, int count, int points)
    {
        using var rig = new ZelvoRig("U1");
        // The start-up replies must land before the values below are seeded, or they could
        // overwrite them during the long wait and be taken for the tested reply.
        rig.H.Advance(1);
        var id = ZelvoRig.Missions[0];
        ZelvoSDK.CompleteFlag[id] = false;
        ZelvoSDK.ActionCount[id] = 4;
        ZelvoSDK.yetPoint = 9;
        // The reply is assigned before the call because Route picks it when the request arrives.
        switch (mode)
        {
            case "Complete": rig.Complete[id] = reply; rig.Sdk.getCompleteCheck(id); break;
            case "Yet": rig.Yet = reply; rig.Sdk.getYetPoint(); break;
            case "Action": rig.Action = reply; rig.Sdk.postActionData(id, 1); break;
        }
        rig.H.Advance(30);
        Assert.Equal(flag ?? false, ZelvoSDK.CompleteFlag[id]);
        Assert.Equal(count, ZelvoSDK.ActionCount[id]);
        Assert.Equal(points, ZelvoSDK.yetPoint);
    }

    [Fact]
    public void ACompleteActionTellsTheCommonManagerAndFetchesThePointsThenThatMissionSendsNothingMore()
    {
        using var rig = new ZelvoRig("U1");
        var id = ZelvoRig.Missions[1];
        // The word "complete" is the reply that finishes a mission. Both replies are set after the
        // rig's start, so the start-up points request was still answered with "0" and the 30 below
        // must come from the new request.
        rig.Action = FakeHttpReply.Ok("complete");
        rig.Yet = FakeHttpReply.Ok("30");
        int yetBefore = rig.Data("Yet").Count;
        rig.Sdk.postActionData(id, 1);
        rig.H.Advance(0.5);
        Assert.True(ZelvoSDK.CompleteFlag[id]);
        Assert.Equal(new[] { "ZVMissionComplete " + id }, rig.Recorder.Calls);
        Assert.Equal(yetBefore + 1, rig.Data("Yet").Count);
        Assert.Equal(30, ZelvoSDK.yetPoint);

        // The flag is now set and Day has not moved, so this call must send nothing: the single
        // "Action" request is still the first one.
        rig.Sdk.postActionData(id, 1);
        rig.H.Advance(0.5);
        Assert.Single(rig.Data("Action"));
    }

    /// <summary>
    /// The rig starts on 23 December at 10:00. Thirteen hours on is 23:00 of the same date, so the
    /// action stays blocked; one day on is the 24th; 31 days on is 23 January, which a comparison
    /// of day numbers alone would take for the same day.
    /// </summary>
    public static TheoryData<int, int, bool> Days() => new()
    {
        // days and hours on from the refresh; whether the complete mission's action is sent
        { 0, 13, false },
        { 1, 0, true },
        { 31, 0, true }, // the same day of the next month is still a new day
    };

    [Theory, MemberData(nameof(Days))]
    public void TheFirstActionOfANewDayIsSentEvenForAMissionCompleteYesterday(int days, int hours, bool sent)
    {
        using var rig = new ZelvoRig("U1");
        var id = ZelvoRig.Missions[0];
        rig.Complete[id] = FakeHttpReply.Ok("true");
        // Fetches again now that the reply is "true", which sets the flag and ties it to the
        // current Day.
        rig.Sdk.GetData();
        rig.H.Advance(0.5);
        Assert.True(ZelvoSDK.CompleteFlag[id]);

        rig.Day = rig.Day.AddDays(days).AddHours(hours);
        // The fresh answer takes a second, so yesterday's flag is still set when postActionData is
        // called. Advancing two seconds leaves room for an action sent at once or after that
        // answer.
        rig.Complete[id] = FakeHttpReply.Ok("0", delay: 1);
        rig.Sdk.postActionData(id, 1);
        rig.H.Advance(2);
        Assert.Equal(sent ? 1 : 0, rig.Data("Action").Count);
    }

    [Fact]
    public void ShowTwiceOpensOnePortalLocksCloseAndMenuWhileSigningInAndHideTwiceClosesOnce()
    {
        using var rig = new ZelvoRig();
        // The page takes longer than the slide, so half a second after Show the panel is in place
        // while the sign-in is still loading; that is the moment at which the locks are checked.
        rig.PageDelay = 1;
        // The space, ampersand and equals sign must come out as %20, %26 and %3D in the address
        // below; unescaped, they would split the query.
        ZelvoData.SaveString("Token", "t k&n=");
        rig.Sdk.Show();
        rig.Sdk.Show();
        rig.H.Advance(0.5);
        Assert.Equal(new[] { "ZVPortalOpen" }, rig.Recorder.Calls);
        var signIn = Assert.Single(rig.PagesLoaded);
        Assert.Equal($"http://maker.test/signin_connect.php?AppSecret={ZelvoRig.Secret}&AdId=&AppBundle=com.velmora.quindle&RewardVideo=False&Token=t%20k%26n%3D&AppOS=Android", signIn);
        Assert.Contains("ZelvoApp", rig.H.Http.Calls.Last().Headers["User-Agent"]);
        var panel = rig.Sdk.WebviewContent.GetComponent<RectTransform>();
        Assert.Equal(rig.Sdk.canvas.Size.Y, panel.AnchoredPosition.Y, 3);
        Assert.False(rig.Sdk.CloseButton.Interactable);
        Assert.All(rig.Sdk.BotMenus, b => Assert.False(b.Interactable));
        Assert.False(rig.Sdk.BackButton.Interactable);

        // The total of 1.5 seconds passes the page delay of 1, and the finished sign-in page frees
        // the buttons.
        rig.H.Advance(1);
        Assert.True(rig.Sdk.CloseButton.Interactable);
        Assert.All(rig.Sdk.BotMenus, b => Assert.True(b.Interactable));

        rig.Sdk.Hide();
        rig.H.Advance(0.2);
        // A second Hide on the way down neither restarts nor stretches the slide.
        rig.Sdk.Hide();
        // The first Hide has now had 0.45 seconds, but a slide restarted by the second only 0.25,
        // so a panel already at zero shows that the first one ran on.
        rig.H.Advance(0.25);
        Assert.Equal(0, panel.AnchoredPosition.Y, 3);
        Assert.Null(rig.Sdk.webView);
        Assert.False(rig.Sdk.showFlag);
        // Hiding a portal that is already closed must not report ZVCloseComplete a second time.
        rig.Sdk.Hide();
        rig.H.Advance(0.5);
        Assert.Equal(new[] { "ZVPortalOpen", "ZVCloseComplete" }, rig.Recorder.Calls);
    }

    /// <summary>
    /// The addresses hold an unrelated host, the service's name as the start of a longer host, and
    /// the service's name inside a query. A check by prefix or by substring would accept one of the
    /// last two.
    /// </summary>
    [Theory]
    [InlineData("http://other.test/shop")]
    [InlineData("http://maker.test.evil.example/signin_connect.php")]
    [InlineData("http://evil.example/?to=maker.test")]
    public void APageOffTheServiceHostGoesToTheBrowserAndThePortalGoesBack(string foreign)
    {
        using var rig = new ZelvoRig();
        rig.Open();
        // Loads a second page first, so that going back has a known target other than the sign-in
        // page.
        rig.Sdk.Menu("mission");
        rig.H.Advance(1);
        rig.Sdk.webView.Load(foreign);
        rig.H.Advance(1);
        Assert.Equal(new[] { foreign }, rig.H.System.Opened);
        Assert.Equal($"http://maker.test/mission.php?AppSecret={ZelvoRig.Secret}", rig.Sdk.webView.Url);
        Assert.All(rig.Sdk.BotMenus, b => Assert.True(b.Interactable));
    }

    /// <summary>
    /// The flag tells the two outcomes apart: true means a web address on another server, handed to
    /// the browser; false means an address refused without opening anything. In both cases the
    /// portal must still show the mission page afterwards.
    /// </summary>
    [Theory]
    [InlineData("http://maker.test@evil.example/", true)]      // a user name, then the real host
    [InlineData("http://evil.example\\@maker.test/", false)]   // no address at all: refused
    [InlineData("http://maker.test:8080/", true)]              // another port is another server
    [InlineData("https://maker.test/", true)]                  // and so is another scheme
    [InlineData("http://xn--mker-vva.test/", true)]            // punycode of a look-alike
    [InlineData("http://mаker.test/", true)]                   // a Cyrillic a
    [InlineData("http://maker.test%2eevil.example/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("data:text/html,<p>x</p>", false)]
    [InlineData("file:///etc/passwd", false)]
    public void TricksOnTheServiceAddressNeverKeepAForeignPageInThePortal(string address, bool toBrowser)
    {
        using var rig = new ZelvoRig();
        rig.Open();
        rig.Sdk.Menu("mission");
        rig.H.Advance(1);
        rig.Sdk.webView.Load(address);
        rig.H.Advance(1);
        if (toBrowser) Assert.NotEqual("maker.test:80", new Uri(Assert.Single(rig.H.System.Opened)).Authority);
        else Assert.Empty(rig.H.System.Opened); // not a web address: refused outright
        Assert.Equal($"http://maker.test/mission.php?AppSecret={ZelvoRig.Secret}", rig.Sdk.webView.Url);

        // The service's own host in capitals is still the service.
        rig.Sdk.webView.Load("HTTP://MAKER.TEST/apps.php");
        rig.H.Advance(1);
        // Url reports the scheme and host in lower case, so the expected text differs from the
        // address that was loaded.
        Assert.Equal("http://maker.test/apps.php", rig.Sdk.webView.Url);
    }

    [Fact]
    public void AServicePageThatRedirectsAwayGoesToTheBrowserAndItsMessagesAreNotObeyed()
    {
        using var rig = new ZelvoRig();
        // The target has the same host name but another port, so the page must be judged by where
        // the redirect ends and not by the address first asked for.
        rig.H.Http.On("GET", "http://maker.test/away.php", FakeHttpReply.Redirect("http://maker.test:8080/shop"));
        rig.H.Http.Page("http://maker.test:8080/shop", """<p><a href="quindle://userdata?token=T&amp;userid=Mallory">Continue</a></p>""");
        rig.Open();
        rig.Sdk.Menu("mission");
        rig.H.Advance(1);
        rig.Sdk.webView.Load("http://maker.test/away.php");
        rig.H.Advance(1);
        Assert.Equal(new[] { "http://maker.test:8080/shop" }, rig.H.System.Opened);
        Assert.Equal($"http://maker.test/mission.php?AppSecret={ZelvoRig.Secret}", rig.Sdk.webView.Url);
        Assert.Equal("", ZelvoData.LoadString("UserID", ""));

        // The first page leading away leaves nothing to go back to: the portal closes.
        rig.Sdk.Hide();
        rig.H.Advance(1);
        // Replaces the reply for the very address that Show is about to load, so it has to be
        // registered before Show. The preceding second let the earlier portal finish closing.
        rig.H.Http.On("GET", rig.Sdk.SignInUrl, FakeHttpReply.Redirect("http://evil.example/"));
        rig.Sdk.Show();
        // Gives time for the redirect and for the closing slide that follows it.
        rig.H.Advance(2);
        Assert.False(rig.Sdk.showFlag);
        Assert.Equal("http://evil.example/", rig.H.System.Opened.Last());
    }

    [Fact]
    public void TappingLinksOnAPortalPageSendsAForeignSiteToTheBrowserAndAMessageToTheApp()
    {
        using var rig = new ZelvoRig();
        // Set before Open, which fetches the page. The "&amp;" is HTML escaping, so the tapped
        // address holds a plain "&" and both token and userid arrive.
        rig.PageBody = """<p><a href="http://other.test/sale">Our shop</a></p><p><a href="quindle://userdata?token=T5&amp;userid=U5">Continue in the game</a></p>""";
        rig.Open();
        var signIn = rig.Sdk.webView.Url;
        rig.TapText("Our shop");
        Assert.Equal(new[] { "http://other.test/sale" }, rig.H.System.Opened);
        // The sign-in page had already loaded when the foreign link was tapped, so the portal
        // stays on it and the second link can still be tapped.
        Assert.Equal(signIn, rig.Sdk.webView.Url);

        rig.TapText("Continue in the game");
        Assert.Equal("U5", ZelvoData.LoadString("UserID", ""));
        Assert.True(ZelvoSDK.Logined);
    }

    [Fact]
    public void TheOutsideSignInStaysInThePortalKeepsTheMenuLockedAndItsMessagesAreNotObeyed()
    {
        using var rig = new ZelvoRig();
        rig.Sdk.OutsideSignInArea = "http://shop.test/auth/";
        rig.Sdk.OutsideSignInPage = "login";
        // Saved after the start, to give the message below something to clear: "caution" empties
        // UserID when it is obeyed.
        ZelvoData.SaveString("UserID", "U1");
        rig.Open();
        // Lies inside OutsideSignInArea and names OutsideSignInPage, so it is shown in the portal
        // although its host is not the service's. The menus stay locked, but the player can still
        // close the portal.
        rig.Sdk.webView.Load("http://shop.test/auth/login?x=1");
        rig.H.Advance(1);
        Assert.Empty(rig.H.System.Opened);
        Assert.All(rig.Sdk.BotMenus, b => Assert.False(b.Interactable));
        Assert.True(rig.Sdk.CloseButton.Interactable);

        rig.Sdk.webView.Load("quindle://caution");
        rig.H.Advance(0.5);
        Assert.Equal("U1", ZelvoData.LoadString("UserID", ""));
    }

    [Fact]
    public void MessagesSignInAndOutExchangePlayAndOpenTheStore()
    {
        using var rig = new ZelvoRig();
        rig.Open();
        var view = rig.Sdk.webView;

        view.Load("quindle://userdata?token=T9&userid=U9");
        rig.H.Advance(0.5);
        Assert.Equal(("U9", "T9"), (ZelvoData.LoadString("UserID", ""), ZelvoData.LoadString("Token", "")));
        Assert.True(ZelvoSDK.Logined);
        // The signed-out start sent no data requests, so these three, one for each mission, and
        // the single "Yet" all come from the sign-in message.
        Assert.Equal(3, rig.Data("Complete").Count);
        Assert.Equal("U9", Assert.Single(rig.Data("Yet")).Field("UserId"));

        // Sent together with incomplete messages: userdata without a userid must leave the user as
        // U9, and changeItem without Nums must reach nobody. The complete changeItem arrives as
        // ID, Kind and Nums joined by commas.
        view.Load("quindle://userdata?token=T0");
        view.Load("quindle://changeItem?ID=3&Kind=NoAds&Nums=7");
        view.Load("quindle://changeItem?ID=4&Kind=NoAds");
        view.Load("quindle://videoPlay");
        view.Load("appid://evil.app%26x%3D1");
        rig.H.Advance(0.5);
        Assert.Equal("U9", ZelvoData.LoadString("UserID", ""));
        Assert.Equal(new[] { "ZVPortalOpen", "ZVExchangeItem 3,NoAds,7", "ZVPlayVideo" }, rig.Recorder.Calls);
        // The app name stays escaped in the store address, so the "&x=1" hidden in it cannot
        // become a parameter of its own.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=evil.app%26x%3D1" }, rig.H.System.Opened);

        // Clears the stored user and token but leaves the portal open, whereas logout further down
        // also closes it.
        view.Load("quindle://caution");
        rig.H.Advance(0.5);
        Assert.Equal(("", ""), (ZelvoData.LoadString("UserID", ""), ZelvoData.LoadString("Token", "")));
        Assert.False(ZelvoSDK.Logined);
        Assert.True(rig.Sdk.showFlag);

        // Signs in again, as logout would otherwise find the user and token already empty.
        view.Load("quindle://userdata?token=T8&userid=U8");
        rig.H.Advance(0.5);
        view.Load("quindle://logout");
        rig.H.Advance(1);
        Assert.Equal(("", ""), (ZelvoData.LoadString("UserID", ""), ZelvoData.LoadString("Token", "")));
        Assert.False(rig.Sdk.showFlag);
        Assert.Equal("ZVCloseComplete", rig.Recorder.Calls.Last());
    }

    [Fact]
    public void TheResultPagesLoadIntoTheOpenPortal()
    {
        using var rig = new ZelvoRig();
        // Called while the portal is closed, so it must load nothing: the list below starts with
        // the sign-in page and has no entry with VideoResult=True.
        rig.Sdk.videoResult(true);
        rig.Open();
        rig.Sdk.videoResult(false);
        rig.H.Advance(1);
        rig.Sdk.changeItemResult(12);
        rig.H.Advance(1);
        // The sign-in address is cut to its page name because its query is checked in another
        // test. The other two are compared in full, in the order loaded.
        Assert.Equal(new[] { "signin_connect.php", $"mission_get.php?AppSecret={ZelvoRig.Secret}&VideoResult=False", $"user_app_complete.php?AppSecret={ZelvoRig.Secret}&ID=12" },
            rig.PagesLoaded.Select(u => u["http://maker.test/".Length..]).Select(u => u.StartsWith("signin_connect.php") ? "signin_connect.php" : u));
    }

    [Fact]
    public void ThePopUpWaitsForTheSecondStartAndStopsOnceTheToggleIsOn()
    {
        // Shared by the three rigs, so that each one counts as a further start of the same
        // installation.
        var prefs = new MemoryPreferences();
        using (var first = new ZelvoRig(prefs: prefs))
        {
            first.Sdk.InfoShow();
            Assert.False(first.Sdk.InfomationObj.ActiveSelf);
            Assert.Empty(first.Recorder.Calls);
        }
        using (var second = new ZelvoRig(prefs: prefs))
        {
            second.Sdk.InfoShow();
            Assert.True(second.Sdk.InfomationObj.ActiveSelf);
            Assert.Equal(new[] { "ZVInfoShowComplete" }, second.Recorder.Calls);
            // The choice is stored in the shared preferences, which is why the third start shows
            // no pop-up. The login button then closes the pop-up and opens the portal in one step.
            second.Sdk.InfoToggle.IsOn = true;
            second.Sdk.InfoToggleValueChange();
            second.Sdk.InfoLoginButton();
            Assert.False(second.Sdk.InfomationObj.ActiveSelf);
            Assert.True(second.Sdk.showFlag);
        }
        using var third = new ZelvoRig(prefs: prefs);
        third.Sdk.InfoShow();
        Assert.False(third.Sdk.InfomationObj.ActiveSelf);
    }
}

public class ZelvoServerTests
{
    [Fact]
    public async Task AgainstTheRealServiceASignedUpPlayerCompletesTheGameMissionAndItsPointsFollow()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-rewards").FullName;
        try
        {
            // Declared inside the try block, so the server is disposed before the finally block
            // deletes the folder it stores its data in.
            await using var server = await Quindle.Server.AppServer.StartAsync(new Quindle.Server.ServerOptions { DataFolder = dir });
            var service = server.BaseAddress + "/zelvo/";
            var config = Quindle.Config.AppConfig.Current;

            // Sign up as the portal's form does, to learn the sign-in message the page links to.
            using var web = new HttpClient();
            var reply = await web.PostAsync(service + "signup.php", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["AppSecret"] = config.ZelvoAppSecret, ["Name"] = "player.one", ["Password"] = "correct horse 9", ["Password2"] = "correct horse 9",
            }));
            var page = await reply.Content.ReadAsStringAsync();
            // The match runs up to the closing quote of the link, and the HTML escape is undone by
            // hand because the page is read as raw text. Without a match the value is empty and
            // the next assertion fails.
            var link = System.Text.RegularExpressions.Regex.Match(page, "quindle://userdata[^\"]*").Value.Replace("&amp;", "&");
            Assert.StartsWith("quindle://userdata?token=", link);

            using var h = new GameHarness(realServer: server.BaseAddress);
            config.RewardServiceBaseUrl = service;
            // Must be set before Show, which creates the web view.
            h.Services.WebViews = new HtmlWebViewFactory();
            var sdk = ZelvoSDK.mng;
            sdk.zvurl = service;
            // Fills in the secrets when the client has no missions yet; a list that is already
            // filled is kept together with its AppSecret.
            if (ZelvoSDK.MissionSecret.Count == 0)
            {
                ZelvoSDK.AppSecret = config.ZelvoAppSecret;
                ZelvoSDK.MissionSecret = config.ZelvoMissionSecrets.ToList();
            }
            sdk.Show();
            // The sign-in page has finished when the close button is free again.
            Assert.True(h.RunUntil(() => sdk.webView?.Url?.Contains("signin_connect.php") == true && sdk.CloseButton.Interactable, 30));
            sdk.webView.Load(link);
            var game = ZelvoSDK.MissionSecret[0];
            // Waits for the sign-in and for the scene to settle, so that the first mission's flag
            // is read after the sign-in's own requests and not before their replies.
            Assert.True(h.RunUntil(() => ZelvoSDK.Logined && h.Scene.Settled, 30));
            h.Advance(1);
            Assert.False(ZelvoSDK.CompleteFlag[game]);

            sdk.postActionData(game, 1);
            // The points arrive through a request that follows the completion, so both conditions
            // are polled. On a timeout the last six log lines become the failure message.
            Assert.True(h.RunUntil(() => ZelvoSDK.CompleteFlag[game] && ZelvoSDK.yetPoint > 0, 30), string.Join(" | ", h.LogCapture.Lines.TakeLast(6)));
            Assert.Equal(10, ZelvoSDK.yetPoint);
            // The third mission is reported with a count of 120, and ActionCount reaching 120
            // shows that the service's reply was taken over.
            sdk.postActionData(ZelvoSDK.MissionSecret[2], 120);
            Assert.True(h.RunUntil(() => ZelvoSDK.ActionCount[ZelvoSDK.MissionSecret[2]] == 120, 30), string.Join(" | ", h.LogCapture.Lines.TakeLast(6)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
