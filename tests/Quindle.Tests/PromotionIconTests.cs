/*
 * Checks the three promotion icons on the title, from the server's list through the shuffle to the
 * picture, collider and store id of each button. Each test starts a GameHarness on a
 * FakeMakerServer, runs until the icons load or the requests are counted, then reads DataMng,
 * SceneMng and the AppBtn objects. DataMng.IconNums holds the shuffled app numbers, and SceneMng's
 * IconShown holds each button's position in it. Hiding and showing CmnScene starts another
 * showing, which fetches icons again but not the list.
 */
using Quindle.Config;
using Quindle.Engine.Testing;
using Quindle.Engine;
using Quindle.Shell;
using Quindle.Title;

namespace Quindle.Tests;

public class PromotionIconTests
{
    /// <summary>
    /// An enabled collider is the sign of a loaded icon, since a button without a picture has its
    /// collider off.
    /// </summary>
    private static bool AllLoaded(GameHarness h) =>
        Enumerable.Range(0, 3).All(b => h.Scene.Find($"AppBtn{b}").GetComponent<BoxCollider2D>().Enabled);

    /// <summary>A return to the title, as the end of a game makes it.</summary>
    private static void Return(GameHarness h)
    {
        var title = h.Scene.Find("CmnScene");
        title.SetActive(false);
        title.SetActive(true);
        // Without this check the wait below could pass at once on the icons of the previous
        // showing.
        Assert.False(AllLoaded(h)); // emptied first
        Assert.True(h.RunUntil(() => AllLoaded(h), 5));
    }

    /// <summary>
    /// Positions run on across showings and wrap at the count: button b of showing s gets (3s + b)
    /// % count. With two apps the second showing starts at 3 % 2 = 1 and gives 1,0,1.
    /// </summary>
    [Theory]
    [InlineData(1, "0,0,0|0,0,0|0,0,0")]
    [InlineData(2, "0,1,0|1,0,1|0,1,0")]
    [InlineData(3, "0,1,2|0,1,2|0,1,2")]
    [InlineData(19, "0,1,2|3,4,5|6,7,8")]
    public void EachShowingTakesTheNextPositionsOfANewShuffle(int count, string expected)
    {
        var server = new FakeMakerServer { IconList = FakeHttpReply.Ok(FakeMakerServer.IconListBody(count)) };
        using var h = new GameHarness(server: server);
        Assert.True(h.RunUntil(() => AllLoaded(h), 5));
        var seen = new List<string>();
        for (int showing = 0; showing < 3; showing++)
        {
            if (showing > 0) Return(h);
            var mng = SceneMng.mng;
            seen.Add(string.Join(",", mng.IconShown));
            for (int b = 0; b < 3; b++)
            {
                int no = mng.IconShown[b];
                // Each button shows the app of its position and opens that app's store page.
                Assert.Equal($"and.app{DataMng.IconNums[no]}", SceneMng.IconStoreId(b));
                Assert.Equal($"app{DataMng.IconNums[no]}", DataMng.IconPath[no]);
            }
        }
        Assert.Equal(expected, string.Join("|", seen));
        // App 17 is left out of the numbers, so a count of 19 uses 0 to 16, 18 and 19.
        Assert.Equal(Enumerable.Range(0, 20).Where(k => k != 17).Take(count).Order(), DataMng.IconNums.Order());
        Assert.DoesNotContain("app17", server.IconsFetched);
        // Three buttons in three showings make nine fetches, even when one app fills them all: a
        // repeated icon is fetched again.
        Assert.Equal(9, server.IconsFetched.Count);
        Assert.Single(h.Http.Calls, c => c.Url.EndsWith("/Property_v3.php")); // once a run
    }

    [Fact]
    public void TheShuffleMovesEveryNumberAndMakesBothCyclesOfThree()
    {
        using var h = new GameHarness(random: new SystemRandom(99));
        Assert.True(h.RunUntil(() => AllLoaded(h), 5));
        var dataMng = DataMng.mng;
        var cycles = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            // The copy is needed to compare the order before and after the shuffle.
            var before = DataMng.IconNums.ToArray();
            dataMng.IconDecide();
            Assert.All(Enumerable.Range(0, 3), k => Assert.NotEqual(before[k], DataMng.IconNums[k]));
            // Only from 0,1,2 does the new order read directly as the cycle applied. Three numbers
            // have just two orders that leave none in place, 1,2,0 and 2,0,1, and the fixed seed
            // makes both turn up on each run.
            if (before.SequenceEqual(new[] { 0, 1, 2 })) cycles.Add(string.Join(",", DataMng.IconNums));
        }
        Assert.Equal(new[] { "1,2,0", "2,0,1" }, cycles.Order());
    }

    [Fact]
    public void AnIconFitsItsButtonWhateverItsSizeAndOnIosTakesTheIosIdButOpensNothing()
    {
        var server = new FakeMakerServer { IconPixels = 300 };
        var ios = new PlatformInfo { Platform = RuntimePlatform.IPhonePlayer, PersistentDataPath = TestPaths.Data, TemporaryCachePath = TestPaths.Cache };
        using var h = new GameHarness(server: server, platform: ios);
        Assert.True(h.RunUntil(() => AllLoaded(h), 5));
        var btn = h.Scene.Find("AppBtn1");
        var sprite = btn.GetComponent<SpriteDisplay>().Sprite;
        // A 300-pixel picture must still come out 0.84 units wide, its own size times the button's
        // scale. The collider's size is local, so it is scaled the same way; otherwise the tap
        // area would not match the picture.
        Assert.Equal(0.84f, sprite.WorldSize.X * btn.WorldScale.X, 3);
        var collider = btn.GetComponent<BoxCollider2D>();
        Assert.Equal(0.84f, collider.Size.X * btn.WorldScale.X, 3);
        Assert.True(File.Exists(Path.Combine(TestPaths.Cache, "Icon1.png"))); // the image folder on iOS

        int no = SceneMng.mng.IconShown[1];
        Assert.Equal($"ios.app{DataMng.IconNums[no]}", SceneMng.IconStoreId(1));
        h.Tap("AppBtn1"); // the iOS branch opens no store page
        Assert.Empty(h.System.Opened);
    }

    /// <summary>
    /// Each reply spoils the list in one way. The replaced texts must match IconListBody's output
    /// exactly, or the row would serve a good list. Count 20 claims one entry more than the body
    /// holds, and the renamed IconUri2 leaves one of three entries incomplete.
    /// </summary>
    public static TheoryData<string, FakeHttpReply> BrokenLists => new()
    {
        { "fails", FakeHttpReply.Fail() },
        { "slower than 5 s", FakeHttpReply.Ok(FakeMakerServer.IconListBody(3), delay: 6) },
        { "server error", new FakeHttpReply(500, "oops") },
        { "not JSON", FakeHttpReply.Ok("<html>") },
        { "an array", FakeHttpReply.Ok("[]") },
        { "count as a number", FakeHttpReply.Ok("""{"IconCnt":3}""") },
        { "count 0", FakeHttpReply.Ok(FakeMakerServer.IconListBody(3).Replace("\"IconCnt\":\"3\"", "\"IconCnt\":\"0\"")) },
        { "count 20", FakeHttpReply.Ok(FakeMakerServer.IconListBody(19).Replace("\"IconCnt\":\"19\"", "\"IconCnt\":\"20\"")) },
        { "a name missing", FakeHttpReply.Ok(FakeMakerServer.IconListBody(3).Replace("\"IconUri2\"", "\"IconUriX\"")) },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void ABrokenListLeavesEveryIconOffForTheRun(string why, FakeHttpReply reply)
    {
        using var h = new GameHarness(server: new FakeMakerServer { IconList = reply });
        // Eight seconds outlast the 6 s reply too, so a list that arrives after the time limit is
        // shown to be ignored.
        h.Advance(8);
        Assert.False(SceneMng.iconFlag, why);
        Assert.Empty(h.Server.IconsFetched);
        Assert.Contains(h.LogCapture.Lines, l => l.StartsWith("Icon list: "));
        // Showing the title again must not ask for icons either: the failed list holds for the
        // whole run.
        h.Scene.Find("CmnScene").SetActive(false);
        h.Scene.Find("CmnScene").SetActive(true);
        h.Advance(2);
        Assert.Empty(h.Server.IconsFetched);
        Assert.All(Enumerable.Range(0, 3), b => Assert.False(h.Scene.Find($"AppBtn{b}").GetComponent<BoxCollider2D>().Enabled));
    }

    [Fact]
    public void OneFailedIconLeavesOnlyItsButtonEmpty()
    {
        var server = new FakeMakerServer();
        server.FailingIcons.Add("app1");
        using var h = new GameHarness(server: server);
        // AllLoaded would never become true here, so the wait counts requests, the failed one
        // included; the extra second lets the last reply be handled.
        Assert.True(h.RunUntil(() => server.IconsFetched.Count == 3, 5));
        h.Advance(1);
        // On the first showing button b takes position b, so the index found in IconPath is also
        // the button's number.
        int failed = Enumerable.Range(0, 3).Single(b => DataMng.IconPath[b] == "app1");
        for (int b = 0; b < 3; b++)
        {
            var btn = h.Scene.Find($"AppBtn{b}");
            Assert.Equal(b != failed, btn.GetComponent<BoxCollider2D>().Enabled);
            Assert.Equal(b != failed, btn.GetComponent<SpriteDisplay>().Sprite != null);
        }
        Assert.True(h.LogCapture.Contains("HTTP/1.1 404 Not Found"));
        h.Tap($"AppBtn{failed}");
        Assert.Empty(h.System.Opened);
    }

    [Fact]
    public void AnIconThatFailsOnAReturnToTheTitleTakesTheEarlierPictureAwayToo()
    {
        var server = new FakeMakerServer();
        using var h = new GameHarness(server: server);
        Assert.True(h.RunUntil(() => server.IconsFetched.Count == 3, 5));
        h.Advance(1);
        Assert.True(h.Scene.Find("AppBtn0").GetComponent<BoxCollider2D>().Enabled);

        // The reply succeeds but its body is no image, so this covers a decoding failure rather
        // than a failed request.
        server.IconReply = _ => FakeHttpReply.Ok("not a picture");
        h.Scene.Find("CmnScene").SetActive(false);
        h.Scene.Find("CmnScene").SetActive(true);
        // Three fetches from the first showing and three from this one make six.
        Assert.True(h.RunUntil(() => server.IconsFetched.Count == 6, 5));
        h.Advance(1);
        for (int b = 0; b < 3; b++)
        {
            var btn = h.Scene.Find($"AppBtn{b}");
            Assert.False(btn.GetComponent<BoxCollider2D>().Enabled);
            Assert.Null(btn.GetComponent<SpriteDisplay>().Sprite);
        }
    }
}
