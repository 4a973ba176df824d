using System.Reflection;
using System.Text.RegularExpressions;
using Quindle.Engine;
using Quindle.Presentation;
using Quindle.Rules;
using Quindle.Scenes;
using Quindle.Shell;
using Quindle.Title;

namespace Quindle.Tests;

/// <summary>Every text the app shows comes from the table of the system language, and each table has every text.</summary>
public class TextTableTests
{
    private static readonly TextTable[] Tables = { TextTable.English, TextTable.Japanese };

    [Fact]
    public void EveryTextHasBothLanguagesWithTheSamePlaceholders()
    {
        foreach (var id in Enum.GetValues<TextId>())
        {
            var english = TextTable.English.Entries.GetValueOrDefault(id);
            var japanese = TextTable.Japanese.Entries.GetValueOrDefault(id);
            Assert.False(string.IsNullOrWhiteSpace(english), $"{id} has no English text");
            Assert.False(string.IsNullOrWhiteSpace(japanese), $"{id} has no Japanese text");
            Assert.Equal(Placeholders(english), Placeholders(japanese));
            Assert.True(japanese != english, $"{id} is not translated: {japanese}");
        }
        Assert.All(Tables, t => Assert.Equal(Enum.GetValues<TextId>().Length, t.Entries.Count));
    }

    private static string[] Placeholders(string format) =>
        Regex.Matches(format, @"\{\d+\}").Select(m => m.Value).Order().ToArray();

    [Theory]
    [InlineData("Japanese")]
    [InlineData("English")]
    [InlineData("French")]
    public void EveryShownTextIsFromTheSystemLanguagesTable(string language)
    {
        var table = TextTable.For(language);
        var platform = new PlatformInfo { SystemLanguage = language, PersistentDataPath = TestPaths.Data, TemporaryCachePath = TestPaths.Cache };
        using var h = new GameHarness(platform: platform);
        var shown = new HashSet<string>();
        void Look(Scene scene) => shown.UnionWith(Texts(scene));

        // The help screen's pages are put in when it first opens; they stay for the scene's life.
        h.Tap("HelpBtn");
        h.Advance(2.5);
        Look(h.Scene);
        h.Tap("HelpScene/BackBtn");
        h.Advance(2.5);
        h.Tap("RankBtn");
        h.Advance(1);
        Look(h.Scene);
        h.Tap("LeaderboardClose");
        h.Tap("ShareBtn");
        h.Advance(1);
        h.Tap("ShareCopyText");
        Look(h.Scene);
        h.Tap("ShareClose");
        CmnMng.mng.RewardVideoPlay();
        h.Advance(1.5);
        Look(h.Scene);
        Look(TileScene.Build(new EngineServices { Platform = platform }));

        var unknown = shown.Where(t => !Known(t, table)).ToArray();
        Assert.True(unknown.Length == 0, $"shown in {language} but not from its table: {string.Join(" | ", unknown)}");
        // The Japanese system gets none of the English texts, and the others none of the Japanese.
        var other = table == TextTable.Japanese ? TextTable.English : TextTable.Japanese;
        Assert.DoesNotContain(shown, t => Matches(t, other) && !Matches(t, table));
    }

    /// <summary>The design's own texts (the reward modal's are Japanese on every system), the logo, and texts with no words.</summary>
    private static bool Known(string text, TextTable table) =>
        !text.Any(char.IsLetter)
        || Matches(text, table)
        || text is "QUINDLE" or "VELMORA GAMES"
        || text is RewardModalView.SignInText or RewardModalView.PlayText or RewardModalView.WatchText
            or RewardModalView.TomorrowText or RewardModalView.NoVideoText;

    private static bool Matches(string text, TextTable table) =>
        table.Entries.Values.Any(format => Regex.IsMatch(text, "^" + Pattern(format) + "$"));

    /// <summary>A format as a pattern that any values match; a line of a text of several lines matches too.</summary>
    private static string Pattern(string format) =>
        "(?:" + string.Join("|", new[] { format }.Concat(format.Split('\n')).Select(f =>
            Regex.Replace(Regex.Escape(f), @"\\\{\d+}", ".*"))) + ")";

    /// <summary>The texts of the scene's UI and of every sprite its components hold, shown now or kept for later.</summary>
    private static IEnumerable<string> Texts(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            // The share sheet's message is the design's, with the game's link.
            foreach (var t in root.GetComponentsInChildren<UiText>())
                if (t.Name != "ShareMessage" && t.Text.Length > 0)
                    yield return t.Text;
            // The help screen keeps the Japanese pages beside the English ones and shows one of them.
            foreach (var c in root.GetComponentsInChildren<Component>())
                foreach (var sprite in c is HelpMng help ? help.Texts.Select(t => t.Sprite) : Sprites(c))
                    foreach (var shape in sprite.Art?.Shapes.OfType<TextShape>() ?? [])
                        yield return shape.Text;
        }
    }

    private static IEnumerable<Sprite> Sprites(Component c)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var values = c.GetType().GetFields(flags).Select(f => f.GetValue(c))
            .Concat(c.GetType().GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && p.CanRead
                && (p.PropertyType == typeof(Sprite) || p.PropertyType == typeof(Sprite[]))).Select(p => p.GetValue(c)));
        foreach (var v in values)
        {
            if (v is Sprite s) yield return s;
            else if (v is Sprite[] many)
                foreach (var m in many)
                    if (m != null) yield return m;
        }
    }
}
