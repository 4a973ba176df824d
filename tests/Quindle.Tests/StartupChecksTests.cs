/*
 * Checks the chain of questions put to the server at start-up, and the alerts, prompts and page
 * viewer around it. A chain test shapes the replies on a FakeMakerServer, builds a GameHarness and
 * reads which alert is up and whether StartCover still hides the title: a held start keeps the
 * cover, a free one loses it. Retry tests change the replies or the address under the live harness
 * and tap NetworkLink. The last class runs the same chain against a real server on this machine.
 */
using Quindle.Engine;
using Quindle.Engine.Testing;
using Quindle.Notices;
using Quindle.Shell;

namespace Quindle.Tests;

public class StartupChecksTests
{
    /// <summary>
    /// Both clocks stand on the same date, and the difference of their hours is the time zone the
    /// app sees: At(10, 1) is UTC+9 and At(10, 10) is UTC itself. A zone that crosses midnight
    /// gives a negative difference, such as 2 - 17 = -15, which is 9 after adding 24.
    /// </summary>
    private static PlatformInfo At(int localHour, int utcHour, string language = "English", string version = "1.0.0") => new()
    {
        SystemLanguage = language,
        AppVersion = version,
        PersistentDataPath = TestPaths.Data,
        LocalNow = () => new DateTime(2026, 12, 23, localHour, 0, 0),
        UtcNow = () => new DateTime(2026, 12, 23, utcHour, 0, 0),
    };

    /// <summary>
    /// An alert missing from the scene counts as not shown, since null == true is false.
    /// ActiveInHierarchy also needs active parents, so an alert under a switched-off parent is not
    /// shown either.
    /// </summary>
    private static bool Shown(GameHarness h, string alert) => h.Scene.Find(alert)?.ActiveInHierarchy == true;
    private static bool Covered(GameHarness h) => h.Scene.Find("StartCover").ActiveSelf;

    [Fact]
    public void TheFourQuestionsGoInOrderWithTheirFieldsAndTheAppContinues()
    {
        using var h = new GameHarness(platform: At(10, 10));
        var calls = FakeMakerServer.StartupCalls(h.Http);
        Assert.Equal(new[] { "GET", "POST", "POST", "POST" }, calls.Take(4).Select(c => c.Method));
        Assert.EndsWith("/rizuz/ipcheck_v2.php", calls[0].Url);
        Assert.Equal(new[] { "CommonInfo", "Property", "Nortification" }, calls.Skip(1).Take(3).Select(c => c.Field("Mode")));
        Assert.Equal("Quindl", calls[2].Field("Bundle"));
        Assert.Equal(("Android", "Quindl"), (calls[3].Field("OS"), calls[3].Field("Bundle")));
        Assert.Equal("EN", DataMng.Area);
        Assert.False(h.Scene.Find("Velmora").GetComponent<BoxCollider2D>().Enabled);
        Assert.True(h.LogCapture.Contains("Notification is null"));
    }

    [Theory]
    [InlineData("US", 200, 10, 1, "US")]  // the reply wins over the time zone
    [InlineData("JPN", 200, 10, 1, "JP")] // three letters: the time-zone rule
    [InlineData("", 200, 2, 17, "JP")]    // -15 hours is UTC+9 too
    [InlineData("", 200, 9, 1, "EN")]     // UTC+8
    [InlineData("", 200, 11, 1, "EN")]    // UTC+10
    [InlineData("FR", 500, 10, 10, "EN")] // an error reply names no region
    public void TheRegionComesFromATwoLetterReplyElseFromTheTimeZone(string body, int status, int local, int utc, string area)
    {
        var server = new FakeMakerServer { Region = new FakeHttpReply(status, body) };
        using var h = new GameHarness(platform: At(local, utc), server: server);
        Assert.Equal(area, DataMng.Area);
    }

    /// <summary>
    /// Each row spoils one question: no connection, an error text with status 200, an empty body,
    /// JSON cut short, an error status over a readable body, a value that is neither true nor
    /// false, or an object in place of a list. They must all end the same way.
    /// </summary>
    public static TheoryData<string, FakeHttpReply> Faults => new()
    {
        { "CommonInfo", FakeHttpReply.Fail() },
        { "CommonInfo", FakeHttpReply.Ok("Error: database") },
        { "CommonInfo", FakeHttpReply.Ok("") },
        { "Property", FakeHttpReply.Ok("[{\"Bundle\":") },
        { "Property", new FakeHttpReply(500, "[]") },
        { "Property", FakeHttpReply.Ok("""[{"Bundle":"Quindl","AndroidVer":"1.0.0","ReviewVer":"0.0.0","AndroidAdMob":"maybe","AndroidAdMobVideo":"true","Maintenance":"false"}]""") },
        { "News", FakeHttpReply.Ok("Error") },
        { "News", FakeHttpReply.Ok("{}") },
        { "News", FakeHttpReply.Ok("null", delay: 5) }, // past the time-out
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedOrUnreadableReplyHoldsTheStartBehindTheNetworkAlert(string step, FakeHttpReply reply)
    {
        var server = new FakeMakerServer();
        switch (step)
        {
            case "CommonInfo": server.CommonInfo = reply; break;
            case "Property": server.Property = reply; break;
            default: server.News = reply; break;
        }
        // The time-out is 2 s and the slowest row answers after 5 s, so advancing 10 s goes past
        // both. The late reply must not take the alert away.
        using var h = new GameHarness(platform: At(10, 10), server: server, showContent: false, velmoraTimeout: 2);
        h.Advance(10);
        Assert.True(Shown(h, "AlertNetwork"));
        Assert.True(Covered(h));
    }

    [Fact]
    public void RetryAfterTheServerComesBackContinuesAndTakesTheAlertAway()
    {
        var server = new FakeMakerServer { Region = FakeHttpReply.Fail(), CommonInfo = FakeHttpReply.Fail(), Property = FakeHttpReply.Fail(), News = FakeHttpReply.Fail() };
        using var h = new GameHarness(platform: At(10, 10), server: server, showContent: false);
        h.Advance(3);
        Assert.True(Shown(h, "AlertNetwork"));
        Assert.Equal("No Network Connection", h.Scene.Find("AlertNetworkIndex").GetComponent<UiText>().Text);

        var back = new FakeMakerServer();
        h.Http.Routes = back.Route;
        h.Tap("NetworkLink");
        h.Tap("NetworkLink"); // a second retry while the chain runs is ignored
        Assert.True(h.RunUntil(() => !Covered(h), 10));
        Assert.False(Shown(h, "AlertNetwork"));
        // Four calls come from the failed chain and four from the retry, so a failed step does not
        // cut the chain short. A second chain from the second tap would have made it 12.
        Assert.Equal(8, FakeMakerServer.StartupCalls(h.Http).Count);
    }

    /// <summary>
    /// In the news row the first chain is given an item to show but CommonInfo fails; in the update
    /// row it is given version 9.0.0 and News fails. The retry gets the default replies, so an
    /// AlertNews or AlertUpdate after it would come from values kept from the first chain.
    /// </summary>
    [Theory]
    [InlineData("news")]
    [InlineData("update")]
    public void ARetryJudgesTheRepliesAfreshAndForgetsWhatTheFailedChainRead(string leftOver)
    {
        // The failed chain read a news item or a newer version before its last question failed.
        var server = new FakeMakerServer
        {
            CommonInfo = leftOver == "news" ? FakeHttpReply.Fail() : FakeHttpReply.Ok("""[{"Kind":"iPadModel","Data":"iPad8"}]"""),
            Property = FakeHttpReply.Ok(FakeMakerServer.PropertyRows(version: leftOver == "update" ? "9.0.0" : "1.0.0")),
            News = leftOver == "news" ? FakeHttpReply.Ok(FakeMakerServer.NewsRows("Old news", null)) : FakeHttpReply.Fail(),
        };
        using var h = new GameHarness(platform: At(10, 10), server: server, showContent: false);
        h.Advance(3);
        Assert.True(Shown(h, "AlertNetwork"));

        h.Http.Routes = new FakeMakerServer().Route;
        h.Tap("NetworkLink");
        Assert.True(h.RunUntil(() => !Covered(h), 10), "the retry showed " + string.Join(", ", new[] { "AlertNews", "AlertUpdate", "AlertNetwork" }.Where(a => Shown(h, a))));
    }

    /// <summary>
    /// Versions are compared part by part as numbers, not as text: 1.2.10 is newer than 1.2.3
    /// because 10 &gt; 3, and 1.10 is newer than 1.9.5 because the second part decides. With its
    /// third part missing, 1.0 is older than 1.0.1.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.2.10", true)]
    [InlineData("1.2.10", "1.3", true)]
    [InlineData("1.10", "1.9.5", false)]
    [InlineData("1.0", "1.0.1", true)]
    [InlineData("1.2.10", "1.2.3", false)]
    [InlineData("1.0.0", "1.0.0", false)]
    public void ANewerPublishedVersionShowsTheUpdateAlert(string own, string newest, bool update)
    {
        var server = new FakeMakerServer { Property = FakeHttpReply.Ok(FakeMakerServer.PropertyRows(newest)) };
        using var h = new GameHarness(platform: At(10, 10, version: own), server: server, showContent: false);
        h.Advance(3);
        Assert.Equal(update, Shown(h, "AlertUpdate"));
        Assert.Equal(update, Covered(h));
    }

    [Fact]
    public void TheVersionUnderReviewIsNeverAskedToUpdate()
    {
        // At gives the app version 1.0.0, which equals reviewVer, and that match outweighs the
        // newer 2.0.0. Without it the same reply would raise the alert.
        var server = new FakeMakerServer { Property = FakeHttpReply.Ok(FakeMakerServer.PropertyRows("2.0.0", reviewVer: "1.0.0")) };
        using var h = new GameHarness(platform: At(10, 10), server: server);
        Assert.False(Shown(h, "AlertUpdate"));
    }

    /// <summary>
    /// Maintenance can be switched on for all apps or for this one, and either is enough: a true in
    /// one row must not be undone by a false in the other.
    /// </summary>
    [Theory]
    [InlineData("false", "true", true)] // the app's row says maintenance after "All" said no
    [InlineData("true", "false", true)]
    [InlineData("false", "false", false)]
    public void MaintenanceHoldsTheStart(string all, string app, bool held)
    {
        var server = new FakeMakerServer { Property = FakeHttpReply.Ok(FakeMakerServer.PropertyRows(maintenance: app, allMaintenance: all)) };
        using var h = new GameHarness(platform: At(10, 10), server: server, showContent: false);
        h.Advance(3);
        Assert.Equal(held, Shown(h, "AlertMaintenance"));
    }

    [Theory]
    [InlineData("https://velmora.example/news", true)]
    [InlineData(null, false)]
    public void NewsShowsItsButtonsOnceTheTextIsLaidOutAndClosingItContinues(string link, bool check)
    {
        var server = new FakeMakerServer { News = FakeHttpReply.Ok(FakeMakerServer.NewsRows("No Error today: new boards!", link)) };
        using var h = new GameHarness(platform: At(10, 10), server: server, showContent: false);
        h.Advance(3);
        Assert.True(Shown(h, "AlertNews")); // a news text that mentions an error is still news
        Assert.Equal("No Error today: new boards!", h.Scene.Find("NewsDiscript").GetComponent<UiText>().Text);
        Assert.Equal(check, Shown(h, "NewsCheckObj"));
        Assert.True(Shown(h, "NewsCloseObj"));

        if (check)
        {
            h.Tap("NewsCheckObj");
            Assert.Equal(new[] { link }, h.System.Opened);
            Assert.True(Shown(h, "AlertNews")); // opening the link keeps the alert
        }
        h.Tap("NewsCloseObj");
        Assert.False(Shown(h, "AlertNews"));
        Assert.True(h.RunUntil(() => !Covered(h), 10));
        Assert.False(h.Scene.Find("Velmora").GetComponent<BoxCollider2D>().Enabled);
    }

    [Fact]
    public void AJapaneseSystemKeepsTheSceneTextsAndReadsTheJapaneseNews()
    {
        // CommonInfo fails so that the network alert is due as well. The English news text passed
        // in must not appear on a Japanese system.
        var server = new FakeMakerServer { News = FakeHttpReply.Ok(FakeMakerServer.NewsRows("English news", null)), CommonInfo = FakeHttpReply.Fail() };
        using var h = new GameHarness(platform: At(10, 10, language: "Japanese"), server: server, showContent: false);
        h.Advance(3);
        Assert.Equal("ネットワークエラー", h.Scene.Find("AlertNetworkIndex").GetComponent<UiText>().Text);
        Assert.Equal("お知らせです", h.Scene.Find("NewsDiscript").GetComponent<UiText>().Text);
    }
}

public class PromptTests
{
    /// <summary>
    /// Plays the store's review flow. Both operations are finished before they are returned, so a
    /// caller has no player to wait for. The request succeeds each time, completes decides how the
    /// launch ends, and Launched counts failed launches too.
    /// </summary>
    private sealed class FakeReview(bool completes) : IInAppReview
    {
        public int Launched;
        public ReviewOperation RequestReviewFlow()
        {
            var op = new ReviewOperation();
            op.Complete("info");
            return op;
        }

        public ReviewOperation LaunchReviewFlow(object info)
        {
            Launched++;
            var op = new ReviewOperation();
            if (completes) op.Complete();
            else op.Fail("ReviewFlowFailed");
            return op;
        }
    }

    [Fact]
    public void TheReviewFlowStartsEveryRequirePlayCountGamesAndItsGapGrows()
    {
        var review = new FakeReview(completes: true);
        using var h = new GameHarness(review: review);
        Assert.Equal(1, h.Prefs.GetInt("recReviewCnt"));
        Assert.Equal(5, h.Prefs.GetInt("recReviewPlayCnt"));
        var launches = new List<int>();
        for (int game = 1; game <= 30; game++)
        {
            Velmora.mng.RequestReview();
            h.Driver.Frame();
            if (review.Launched > launches.Count) launches.Add(game);
        }
        Assert.Equal(new[] { 5, 10, 30 }, launches); // gaps of 5, then 5 x 1, then 5 x 4
        Assert.Equal(3, h.Prefs.GetInt("setReviewCnt"));
        // This counts the games left until the next launch. After the first launch the gap is 5
        // times the square of the launches so far: 5 x 1, 5 x 4, then 5 x 9 = 45.
        Assert.Equal(45, h.Prefs.GetInt("recReviewPlayCnt"));
    }

    [Fact]
    public void AFailedReviewFlowIsTriedAgainAtTheNextGameEnd()
    {
        var review = new FakeReview(completes: false);
        using var h = new GameHarness(review: review);
        // With one game left, the next game end launches the flow. A failure leaves this count at
        // 1 and setReviewCnt at 0, so three game ends give three launches instead of a wait for a
        // new gap.
        h.Prefs.SetInt("recReviewPlayCnt", 1);
        for (int i = 0; i < 3; i++)
        {
            Velmora.mng.RequestReview();
            h.Driver.Frame();
        }
        Assert.Equal(3, review.Launched);
        Assert.Equal(1, h.Prefs.GetInt("recReviewPlayCnt"));
        Assert.Equal(0, h.Prefs.GetInt("setReviewCnt"));
        Assert.True(h.LogCapture.Contains("ReviewFlowFailed"));
    }

    private sealed class DeniedTracking : ITrackingAuthorization
    {
        public bool IsAvailable => true;
        public TrackingStatus Status => TrackingStatus.Denied;
        public void Request(Action<TrackingStatus> answered) => answered(Status);
    }

    [Fact]
    public void TheConsentCheckCountsAndShowsItsAlertAtTheThresholds()
    {
        using var h = new GameHarness();
        Velmora.mng.CheckATT(); // not available on this platform: nothing counts
        Assert.False(h.Prefs.HasKey("recAttCnt"));

        h.Services.Tracking = new DeniedTracking();
        var shownAt = new List<int>();
        for (int check = 1; check <= 22; check++)
        {
            Velmora.mng.CheckATT();
            if (h.Scene.Find("AlertAtt").ActiveInHierarchy)
            {
                shownAt.Add(check);
                if (check == 6) h.Tap("AttExtend"); // postpone: the longer interval follows
                else h.Tap("AttNotAllow");
                h.Advance(0.3);
            }
        }
        // The first alert comes at check 6. Postponing there makes the gap 10 checks, so the next
        // is at 16; refusing at 16 makes it 5, so the next is at 21. Check 22 must show nothing.
        Assert.Equal(new[] { 6, 16, 21 }, shownAt);
        Assert.Equal("False", h.Prefs.GetString("recAttExtend"));
    }
}

public class PageViewerTests
{
    /// <summary>
    /// The rows differ in both language and KidsFlag, and the path follows them: en for an English
    /// system without the flag, kidsjp for a Japanese one with it.
    /// </summary>
    [Theory]
    [InlineData("English", false, "PRIVACY POLICY", "/rizuz/privacy/en/")]
    [InlineData("Japanese", true, "プライバシーポリシー", "/rizuz/privacy/kidsjp/")]
    public void ThePrivacyButtonSlidesThePolicyInAndTheCloseButtonSlidesItOut(string language, bool kids, string title, string path)
    {
        using var h = new GameHarness(platform: new PlatformInfo { SystemLanguage = language, PersistentDataPath = TestPaths.Data });
        Velmora.mng.KidsFlag = kids;
        h.Tap("PrivacyBtn");
        var viewer = h.Scene.Find("WebViewObj").GetComponent<VCWebViewMng>();
        Assert.True(viewer.GameObject.ActiveInHierarchy);
        Assert.Equal(title, viewer.TitleText.Text);
        Assert.Equal(FakeMakerServer.Base + path, viewer.Address);
        Assert.False(h.Display("PrivacyBtn/Cover").Visible);
        Assert.True(CmnMng.processFlag); // until the panel is in
        // The slide is over within 0.25 s each way. The lock is held for that time, so the second
        // CloseBtn tap below does nothing.
        h.Advance(0.25);
        Assert.False(CmnMng.processFlag);
        Assert.Equal(0, viewer.Content.GetComponent<RectTransform>().AnchoredPosition.Y, 3);

        h.Tap("CloseBtn");
        Assert.True(CmnMng.processFlag);
        h.Tap("CloseBtn"); // ignored while it slides out
        h.Advance(0.25);
        Assert.False(viewer.GameObject.ActiveInHierarchy);
        Assert.False(Velmora.mng.canvas.Enabled);
        Assert.False(CmnMng.processFlag);
    }
}

public class RealServerStartupTests
{
    /// <summary>An address on this machine where nothing listens.</summary>
    private static string DeadAddress()
    {
        // Port 0 lets the system choose a free port. Once the listener is stopped nothing answers
        // on that number, so a connection fails without any server being involved.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    [Fact]
    public async Task AgainstTheRealServerADownServerShowsTheNetworkAlertAndRetryGoesOnOnceItIsUp()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-chain").FullName;
        try
        {
            // No time is advanced before the next check, so the harness must have run the chain as
            // far as its alert by the time the constructor returns.
            using var h = new GameHarness(realServer: DeadAddress(), showContent: false, velmoraTimeout: 5);
            Assert.True(h.Scene.Find("AlertNetwork").ActiveInHierarchy);

            await using var server = await Quindle.Server.AppServer.StartAsync(new Quindle.Server.ServerOptions { DataFolder = dir });
            // The retry takes its address from AppConfig.Current, so the new one must be set
            // before NetworkLink is tapped.
            Quindle.Config.AppConfig.Current.AppServerBaseUrl = server.BaseAddress;
            h.Tap("NetworkLink");
            Assert.True(h.RunUntil(() => !h.Scene.Find("StartCover").ActiveSelf, 30));
            Assert.False(h.Scene.Find("AlertNetwork").ActiveInHierarchy);
            Assert.True(h.LogCapture.Contains("Notification is null"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task TheServersMaintenanceSwitchHoldsTheStart()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-chain").FullName;
        try
        {
            await using var server = await Quindle.Server.AppServer.StartAsync(new Quindle.Server.ServerOptions { DataFolder = dir });
            // The operator's switch, through the server's own command line.
            var code = await Quindle.Server.Cli.OperatorCli.RunAsync(new[] { "maintenance", "on", "--data", dir }, TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            // The harness comes last because it runs the chain while it is built. The server was
            // already running when the switch was set, so it has to take up the change in the data
            // folder without a restart.
            using var h = new GameHarness(realServer: server.BaseAddress, showContent: false);
            Assert.True(h.Scene.Find("AlertMaintenance").ActiveInHierarchy);
        }
        finally { Directory.Delete(dir, true); }
    }
}
