/*
 * Launches the game on in-memory preferences to pin which keys a launch seeds, that it leaves keys
 * already present alone, and how stored dates are written and read. The launch tests compare
 * SeededValues taken before and after a GameHarness is built on the same store. The date tests
 * change the current culture, which outlives a test, so they put it back in a finally block.
 */
using System.Globalization;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Points;
using Quindle.Rules;
using Quindle.Shell;

namespace Quindle.Tests;

public class StoredPreferencesTests
{
    /// <summary>
    /// The order matters: each StoredBefore row is matched to these keys by index.
    /// </summary>
    private static readonly string[] Seeded = { "recBestScr", "setNoAdsFlag", "recRewardCnt", "recRewardTime", "recRewardGetFlag" };

    /// <summary>
    /// An absent key is left out, so a lost or added key makes two results unequal. Values keep
    /// their stored type, so the number 1 and the text "1" differ.
    /// </summary>
    private static Dictionary<string, object> SeededValues(IPreferences prefs) =>
        Seeded.Where(prefs.HasKey).ToDictionary(k => k, k => prefs.Snapshot()[k]);

    [Fact]
    public void TheFirstLaunchSeedsTheRecordsAndFlags()
    {
        var before = StoredDate.Format(DateTime.Today.AddDays(-1));
        using var h = new GameHarness();
        var after = StoredDate.Format(DateTime.Today.AddDays(-1)); // in case midnight passed

        var seeded = SeededValues(h.Prefs);
        Assert.Equal(0, seeded["recBestScr"]);
        Assert.Equal(0, seeded["setNoAdsFlag"]);
        Assert.Equal(0, seeded["recRewardCnt"]);
        Assert.Equal("False", seeded["recRewardGetFlag"]);
        // The launch read the clock between the two readings, so either text is right; they differ
        // only if the day changed meanwhile.
        Assert.Contains(seeded["recRewardTime"], new[] { before, after });
        Assert.True(StoredDate.TryParse((string)seeded["recRewardTime"], out var yesterday));
        Assert.Equal(TimeSpan.Zero, yesterday.TimeOfDay);
        Assert.False(DataMng.NoAdsFlag);
        // The preferences are reached through a static, so this shows that it points at this
        // launch's store and not at one from an earlier test.
        Assert.Same(h.Prefs, ZelvoData.Prefs);
    }

    public static TheoryData<object[]> StoredBefore => new()
    {
        // whatever a key holds, of either type, stays as it is
        new object[] { 42, 2, 7, "2020-02-29T13:45:00", "True" },
        new object[] { -1, 0, int.MaxValue, "not a date", "" },
        new object[] { "text", "1", "", "", "maybe" },
    };

    [Theory]
    [MemberData(nameof(StoredBefore))]
    public void ALaterLaunchChangesNoSeededKey(object[] values)
    {
        var prefs = new MemoryPreferences();
        for (int i = 0; i < Seeded.Length; i++)
        {
            // A row may hold only ints and strings; another type would fail in the cast.
            if (values[i] is int n) prefs.SetInt(Seeded[i], n);
            else prefs.SetString(Seeded[i], (string)values[i]);
        }
        var stored = SeededValues(prefs);

        using (new GameHarness(prefs: prefs)) Assert.Equal(stored, SeededValues(prefs));
        // The first comparison runs while its harness is still open, so this second launch also
        // catches a change made when the first one closed.
        using (new GameHarness(prefs: prefs)) Assert.Equal(stored, SeededValues(prefs));
    }

    [Fact]
    public void ASecondLaunchAfterTheFirstKeepsTheFirstSeeds()
    {
        var prefs = new MemoryPreferences();
        using (new GameHarness(prefs: prefs)) { }
        // A fresh seed would be yesterday's date, the same as the first launch wrote. An old date
        // makes an overwrite visible.
        prefs.SetString("recRewardTime", "2001-01-01T00:00:00");
        var stored = SeededValues(prefs);
        using (new GameHarness(prefs: prefs)) Assert.Equal(stored, SeededValues(prefs));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)] // only 1 turns advertising off for good
    [InlineData(-1, false)]
    public void OnlyAStoredNoAdsFlagOf1TurnsAdsOff(int stored, bool noAds)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("setNoAdsFlag", stored);
        using var h = new GameHarness(prefs: prefs);
        Assert.Equal(noAds, DataMng.NoAdsFlag);
        // The launch reads the flag without tidying it: a stored 2 or -1 is still there
        // afterwards.
        Assert.Equal(stored, prefs.GetInt("setNoAdsFlag"));
    }

    /// <summary>
    /// Arabic (Saudi Arabia), Thai and Persian cultures default to non-Gregorian calendars: under
    /// th-TH, formatting 2026 by culture would write 2569. The text must therefore be independent
    /// of both writer and reader.
    /// </summary>
    [Theory]
    [InlineData("en-US", "ja-JP")]
    [InlineData("ar-SA", "en-US")] // another calendar
    [InlineData("th-TH", "de-DE")]
    [InlineData("fa-IR", "fa-IR")]
    public void AStoredDateReadsBackUnderAnyCulture(string writer, string reader)
    {
        var culture = CultureInfo.CurrentCulture;
        var date = new DateTime(2026, 12, 31, 23, 59, 58, DateTimeKind.Local);
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(writer);
            var text = StoredDate.Format(date);
            CultureInfo.CurrentCulture = new CultureInfo(reader);
            Assert.True(StoredDate.TryParse(text, out var read));
            Assert.Equal("2026-12-31T23:59:58", text);
            Assert.Equal(date, read);
            Assert.Equal(DateTimeKind.Local, read.Kind);
        }
        finally { CultureInfo.CurrentCulture = culture; }
        // The same instant given as UTC is turned into local time before it is written, so both
        // calls yield one text.
        Assert.Equal(StoredDate.Format(date), StoredDate.Format(date.ToUniversalTime()));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("12/31/2026 00:00:00")] // the device-culture form of older builds
    [InlineData("2026-12-31")]
    [InlineData("2026-13-01T00:00:00")]
    [InlineData("2026-12-31T00:00:00Z")]
    public void AStoredDateThatDoesNotParseCountsAsAbsent(string text)
    {
        // Only the full date and time without a zone mark is accepted: a bare date, month 13 and a
        // trailing Z all fail. Null and empty text return false instead of throwing.
        Assert.False(StoredDate.TryParse(text, out var value));
        Assert.Equal(default, value);
    }

    [Fact]
    public void AGameEndOfASignedInUserStoresTodayInTheStoredDateForm()
    {
        var culture = CultureInfo.CurrentCulture;
        // Set before the harness is built, so the whole game, including the write at its end, runs
        // under a non-Gregorian calendar.
        CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
        try
        {
            using var h = new GameHarness();
            ZelvoSDK.Logined = true;
            DataMng.Area = "JP";
            ZelvoSDK.MissionSecret = new List<string> { "play", "video", "score" };
            h.Tap("StartBtn");
            h.Advance(0.2);
            h.Tap("StopBtn");
            Assert.True(h.RunUntil(() => !GmMng.startFlag, 10));

            Assert.True(StoredDate.TryParse(h.Prefs.GetString("recRewardTime"), out var played));
            // The launch seeded yesterday, so today's date can only come from the game that just
            // ended.
            Assert.Equal(DateTime.Today, played);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
