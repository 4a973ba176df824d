using Quindle.Config;
using Quindle.Engine.Testing;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Points;
using Quindle.Rules;
using Quindle.Shell;

namespace Quindle.Tests;

/// <summary>A clock for the embedded server that stands still until the test moves it.</summary>
public sealed class MovableClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

public class ZelvoJourneyTests
{
    // The shipped app and missions, with points and prices a few days of play can pay.
    private const string Rewards = """
        [ { "Secret": "Qd7Lm2Xv9Rt4Kp1N", "Name": "Quindle",
            "Missions": [
              { "Secret": "Hx3Tb8Qw1Zr6Lm4Vn9Kc2Pd7Fs5Gj0Ya", "Position": 0, "Rule": "sum", "Title": "Play a game", "Target": 1, "Points": 10 },
              { "Secret": "Mw5Rk2Xt8Lb1Qv7Zn4Hc9Pd3Fs6Gj0Tu", "Position": 1, "Rule": "sum", "Title": "Watch a video", "Target": 1, "Points": 50 },
              { "Secret": "Bz9Lq4Wx1Tr7Km2Vn6Hc3Pd8Fs5Gj0Ne", "Position": 2, "Rule": "best", "Title": "Score 300", "Target": 300, "Points": 30 } ],
            "Items": [
              { "Id": 2, "Kind": "NoAds", "Nums": 30, "Cost": 20, "Title": "No ads for 30 days" },
              { "Id": 3, "Kind": "NoAds", "Nums": 0, "Cost": 80, "Title": "No ads for good" } ],
            "Links": [] } ]
        """;

    private sealed class Journey
    {
        public DateTime GameNow = new(2026, 12, 23, 10, 0, 0);
        // 10:00 in Tokyo, the service's day.
        public MovableClock ServerClock { get; } = new(new DateTimeOffset(2026, 12, 23, 1, 0, 0, TimeSpan.Zero));
        public GameHarness H;
        public FakeAdNetwork Ads;
        public ZelvoSDK Sdk => ZelvoSDK.mng;

        /// <summary>Starts the app in Japan against the server, its banner showing.</summary>
        public void Start(string server, IPreferences prefs)
        {
            Ads = new FakeAdNetwork();
            H = new GameHarness(prefs: prefs, showContent: false, ads: Ads, realServer: server, platform: new PlatformInfo
            {
                PersistentDataPath = TestPaths.Data, TemporaryCachePath = TestPaths.Cache,
                LocalNow = () => GameNow, UtcNow = () => GameNow,
            });
            Ads.Clock = () => H.Scene.Now;
            H.Services.WebViews = new HtmlWebViewFactory();
            Assert.True(H.RunUntil(() => DataMng.Area == "JP" && ZelvoSDK.MissionSecret.Count == 3, 30), Tail());
            // The harness points the service at the server's root; it lives under its base path.
            AppConfig.Current.RewardServiceBaseUrl = Sdk.zvurl = server + "/zelvo/";
            Ads.CompleteInit();
            Ads.BannerLoads();
            Assert.True(H.RunUntil(() => !CmnMng.mng.StartCover.ActiveSelf, 30), Tail());
        }

        public string Tail() => string.Join(" | ", H.LogCapture.Lines.TakeLast(8));

        public void Settle() => Assert.True(H.RunUntil(() => H.Scene.Settled, 30), Tail());

        public void Open()
        {
            Sdk.Show();
            Assert.True(H.RunUntil(() => Sdk.webView?.Url?.Contains("signin_connect.php") == true && Sdk.CloseButton.Interactable, 30), Tail());
            Settle();
        }

        public void Close()
        {
            Sdk.Hide();
            H.Advance(1);
            Settle();
        }

        private IEnumerable<UiText> Shown() =>
            ((HtmlWebView)Sdk.webView).Root.GetComponentsInChildren<UiText>().Where(t => t.GameObject.ActiveInHierarchy);

        private void TapAt(Component c)
        {
            var (tl, size) = c.GetComponent<RectTransform>().ScreenRect();
            H.Driver.PressAt(tl + size / 2);
            H.Driver.ReleaseAt(tl + size / 2);
            H.Advance(0.5);
            Settle();
        }

        /// <summary>Taps the one text shown with these words, as a player would.</summary>
        public void Tap(string text)
        {
            var shown = Shown().Where(t => t.Text == text).ToList();
            Assert.True(shown.Count == 1, $"'{text}' shown {shown.Count} times on {Sdk.webView.Url}: " + string.Join(" / ", Shown().Select(t => t.Text)));
            TapAt(shown[0]);
        }

        /// <summary>Taps the nth form button with this label.</summary>
        public void TapButton(string label, int nth)
        {
            var buttons = Shown().Where(t => t.Text == label && t.GameObject.Name == "Label").ToList();
            Assert.True(buttons.Count > nth, $"{buttons.Count} '{label}' buttons on {Sdk.webView.Url}");
            TapAt(buttons[nth]);
        }

        public bool Showing(string words) => Shown().Any(t => t.Text.Contains(words, StringComparison.Ordinal));

        /// <summary>Taps the first field of the page, then types, Tab between values, Enter at the end.</summary>
        public void Type(int tabsFirst, params string[] values)
        {
            var field = ((HtmlWebView)Sdk.webView).Root.GetComponentsInChildren<RectTransform>()
                .FirstOrDefault(r => r.GameObject.ActiveInHierarchy && r.GameObject.Name == "Field");
            Assert.True(field != null, $"no field shown on {Sdk.webView.Url}");
            var (tl, size) = field.ScreenRect();
            H.Driver.PressAt(tl + size / 2);
            H.Driver.ReleaseAt(tl + size / 2);
            H.Advance(0.1);
            for (int i = 0; i < tabsFirst; i++) H.Driver.Key("Tab");
            for (int v = 0; v < values.Length; v++)
            {
                if (v > 0) H.Driver.Key("Tab");
                foreach (var c in values[v]) H.Scene.TextInput(c);
                H.Driver.Frame();
            }
            H.Driver.Key("Enter");
            H.Advance(0.5);
            Settle();
        }

        /// <summary>Moves both clocks on.</summary>
        public void Later(int days)
        {
            GameNow = GameNow.AddDays(days);
            ServerClock.Now = ServerClock.Now.AddDays(days);
        }

        /// <summary>Plays a game to its end with a score of 3: a line on an almost full grid, then a full one.</summary>
        public void PlayAGame()
        {
            GmMng.startFlag = true;
            GmMng.turnFlag = GmMng.padFlag = true;
            GmMng.ClapTime = 60f / 98f;
            H.Scene.Find("CmnScene").SetActive(false);
            for (int i = 3; i < 25; i++) H.Pad(i).NumSet(1);
            H.Pad(0).NumSet(3);
            H.Pad(1).NumSet(2);
            H.Gm.StartSequence(nameof(GmMng.RhythmCtr));
            H.RunUntil(() => GmMng.padFlag);
            H.Tap("Pad2");
            H.Advance(0.31);
            for (int i = 0; i < 3; i++) H.Pad(i).NumSet(1);
            Assert.True(H.RunUntil(() => !GmMng.startFlag, 20));
            Assert.True(GmMng.overFlag);
        }

        /// <summary>The mission video played to its end from the reward modal.</summary>
        public void WatchTheMissionVideo()
        {
            CmnMng.mng.zelvoMng.OnVideoButton();
            Assert.Equal("ZelvoVideo", CmnMng.RewardType);
            CmnMng.mng.GetReward();
        }

        /// <summary>On the portal: collects the points, then exchanges the nth affordable item and receives it in the game.</summary>
        public void Exchange(int nth)
        {
            Open();
            Tap("Missions");
            if (Shown().Any(t => t.GameObject.Name == "Label" && t.Text.StartsWith("Collect", StringComparison.Ordinal)))
                TapButton(Shown().First(t => t.GameObject.Name == "Label" && t.Text.StartsWith("Collect", StringComparison.Ordinal)).Text, 0);
            Tap("Exchange points");
            TapButton("Exchange", nth);
            Assert.True(Showing("Exchanged"), Sdk.webView.Url);
            Tap("Receive it in the game");
        }
    }

    [Fact]
    public async Task APlayerInJapanSignsUpEarnsPointsAndBuysNoAdsFor30DaysTwiceThenForGood()
    {
        var dir = Directory.CreateTempSubdirectory("quindle-journey").FullName;
        var j = new Journey();
        // Both logs of the whole journey, the game's across its restart, to look for secrets in.
        using var gameLog = Log.Capture();
        var serverLog = new System.Collections.Concurrent.ConcurrentQueue<string>();
        try
        {
            var content = Path.Combine(dir, "content");
            Directory.CreateDirectory(content);
            foreach (var seed in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content"), "*.json"))
                File.Copy(seed, Path.Combine(content, Path.GetFileName(seed)));
            File.WriteAllText(Path.Combine(content, "rewards.json"), Rewards);
            if (Directory.Exists(Path.Combine(AppContext.BaseDirectory, "content", "pages")))
                CopyFolder(Path.Combine(AppContext.BaseDirectory, "content", "pages"), Path.Combine(content, "pages"));
            await using var server = await Quindle.Server.AppServer.StartAsync(new Quindle.Server.ServerOptions
            {
                DataFolder = dir, ContentFolder = content, DefaultCountry = "JP", Clock = j.ServerClock, Log = serverLog.Enqueue,
            });
            var prefs = new MemoryPreferences();
            j.Start(server.BaseAddress, prefs);
            var h = j.H;
            var (game, video, score) = (ZelvoSDK.MissionSecret[0], ZelvoSDK.MissionSecret[1], ZelvoSDK.MissionSecret[2]);

            // Sign up in the portal: past the sign-in form's two fields to the sign-up form's three.
            j.Open();
            Assert.False(ZelvoSDK.Logined);
            j.Type(2, "player.jp", "correct horse 9", "correct horse 9");
            Assert.True(j.Showing("Signed in as player.jp"), j.Tail());
            j.Tap("Continue in the game");
            Assert.True(ZelvoSDK.Logined);
            Assert.Matches("^[A-Za-z0-9_-]{8,}$", ZelvoData.LoadString("UserID", ""));
            Assert.NotEqual("", ZelvoData.LoadString("Token", ""));
            j.Settle();
            j.Close();
            Assert.False(ZelvoSDK.CompleteFlag[game]);

            j.PlayAGame();
            Assert.True(h.RunUntil(() => ZelvoSDK.CompleteFlag[game] && ZelvoSDK.ActionCount[score] == 3 && ZelvoSDK.yetPoint == 10, 30), j.Tail());
            // The game stamps and reads this day on the wall clock, not the moved one.
            Assert.Equal(StoredDate.Format(DateTime.Today), h.Prefs.GetString("recRewardTime", ""));

            // The modal is open when the video ends; the video mission's completion refreshes it.
            CmnMng.mng.ZelvoModal.SetActive(true);
            h.Driver.Frame();
            var modal = CmnMng.mng.zelvoMng;
            Assert.False(modal.ClearText.Enabled);
            j.WatchTheMissionVideo();
            Assert.True(h.RunUntil(() => ZelvoSDK.CompleteFlag[video] && ZelvoSDK.yetPoint == 60, 30), j.Tail());
            Assert.True(modal.ClearText.Enabled);
            Assert.False(modal.VideoButton.ActiveSelf);
            modal.OnClose();

            // 30 days for 20 of the 60 points.
            j.Exchange(0);
            Assert.True(StoredDate.TryParse(ZelvoData.LoadString("NoAdsTime", ""), out var end));
            Assert.Equal(j.GameNow.AddDays(30), end);
            Assert.True(DataMng.NoAdsFlag);
            Assert.Contains("user_app_complete.php", j.Sdk.webView.Url);
            Assert.True(j.Showing("No ads for 30 days is yours."), j.Tail());
            j.Close();
            Assert.False(j.Ads.BannerVisible);

            // Ten days on, a new day's missions pay again; the second 30 days run from the first end.
            j.Later(10);
            j.PlayAGame();
            // The game's points wait to be collected again. Its cached flag proves nothing here: the new
            // day's mission-state replies race the action's, and the last one to arrive wins.
            Assert.True(h.RunUntil(() => ZelvoSDK.yetPoint == 10 && h.Scene.Settled, 30), j.Tail());
            j.WatchTheMissionVideo();
            Assert.True(h.RunUntil(() => ZelvoSDK.CompleteFlag[video] && ZelvoSDK.yetPoint == 60, 30), j.Tail());
            j.Exchange(0);
            Assert.True(StoredDate.TryParse(ZelvoData.LoadString("NoAdsTime", ""), out var extended));
            Assert.Equal(end.AddDays(30), extended);
            Assert.Equal(0, h.Prefs.GetInt("setNoAdsFlag"));
            j.Close();

            // 80 points left: no ads for good.
            j.Open();
            j.Tap("Missions");
            j.Tap("Exchange points");
            j.TapButton("Exchange", 1);
            j.Tap("Receive it in the game");
            Assert.Equal(1, h.Prefs.GetInt("setNoAdsFlag"));
            Assert.True(j.Showing("No ads for good is yours."), j.Tail());
            j.Close();
            Assert.False(j.Ads.BannerVisible);
            h.Dispose();
            j.H = null;

            // A restart on the same preferences shows no ads.
            j.Start(server.BaseAddress, prefs);
            Assert.True(DataMng.NoAdsFlag);
            Assert.True(ZelvoSDK.Logined);
            j.H.Advance(2);
            Assert.False(j.Ads.BannerVisible);

            var account = await ((Quindle.Server.Storage.IRewardStore)server.Store).FindRewardAccountAsync("player.jp");
            var config = AppConfig.Current;
            string[] secrets = [ZelvoData.LoadString("Token", ""), "correct horse 9", account!.Value.PasswordHash, config.ZelvoAppSecret,
                .. config.ZelvoMissionSecrets, config.StorePass, config.StoreSalt];
            foreach (var secret in secrets)
            {
                Assert.False(string.IsNullOrEmpty(secret));
                Assert.DoesNotContain(gameLog.Lines, l => l.Contains(secret, StringComparison.Ordinal));
                Assert.DoesNotContain(serverLog, l => l.Contains(secret, StringComparison.Ordinal));
            }
        }
        finally
        {
            j.H?.Dispose();
            Directory.Delete(dir, true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
