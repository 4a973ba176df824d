using Quindle.Engine;

namespace Quindle.Engine.Tests;

public class LineBreakerTests
{
    /// <summary>One unit a character, so a width is a number of characters.</summary>
    private static float Monospace(string s) => s.EnumerateRunes().Count();

    /// <summary>Text, width in characters, the lines expected ('|' between them).</summary>
    public static TheoryData<string, float, string> Cases => new()
    {
        { "the quick brown fox", 10, "the quick|brown fox" },
        { "あいうえおかきくけこ", 4, "あいうえ|おかきく|けこ" },
        // No line starts with 。、」）ー or a small kana: the character before goes along.
        { "あいう。えお", 3, "あい|う。え|お" },
        { "あいう、えお", 3, "あい|う、え|お" },
        { "あい「うえ」お", 4, "あい「う|え」お" },
        { "あいう（え）", 4, "あいう|（え）" },
        { "コーヒーを", 3, "コー|ヒーを" },
        { "ちょっと待って", 3, "ちょっ|と待っ|て" },
        { "ちょっと", 2, "ちょ|っと" },
        // No line ends with 「 or （: it goes to the next line with what it opens.
        { "あい「うえ」", 3, "あい|「う|え」" },
        { "ここ（そこ）", 3, "ここ|（そ|こ）" },
        // Latin words stay whole beside Japanese; breaks on either side of them.
        { "Quindleで遊ぶ", 8, "Quindleで|遊ぶ" },
        { "バージョン1.4を公開", 7, "バージョン|1.4を公開" },
        // A word wider than the line is cut rather than left running over.
        { "abcdefghij", 4, "abcd|efgh|ij" },
        { "ab\n\ncd", 10, "ab||cd" },
        { "", 10, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TextsBreakWhereTheRulesAllow(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join("|", LineBreaker.Wrap(text, width, Monospace)));

    /// <summary>A news text of the kind the server sends, at every width from a few characters to one line.</summary>
    [Fact]
    public void JapaneseNewsKeepsEveryRuleAtEveryWidth()
    {
        const string news = "バージョン1.4を公開しました。新しいタイル盤、落ち着いたメトロノーム、そして起動がさらに速くなりました。"
            + "「クインドル」を毎日遊んでいただき、ありがとうございます（今後ともよろしくお願いします）。ぜひお試しください！";
        for (int width = 4; width <= Monospace(news); width++)
        {
            var lines = LineBreaker.Wrap(news, width, Monospace);
            Assert.Equal(news, string.Concat(lines));
            Assert.All(lines, l => Assert.InRange(Monospace(l), 1, width));
            Assert.All(lines.Skip(1), l => Assert.DoesNotContain(l[0], LineBreaker.NoLineStart));
            Assert.All(lines, l => Assert.DoesNotContain(l[^1], LineBreaker.NoLineEnd));
            Assert.True(lines.Count == 1 || lines.Take(lines.Count - 1).All(l => Monospace(l) >= width - 2),
                $"at {width} a line is left short: {string.Join("|", lines)}");
        }
    }
}
