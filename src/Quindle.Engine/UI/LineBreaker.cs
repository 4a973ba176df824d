using System.Text;

namespace Quindle.Engine;

/// <summary>
/// Breaks a text into lines no wider than a width. Latin words break at spaces; Japanese and
/// Chinese text breaks between any two characters, except that no line starts with closing
/// punctuation, a prolonged sound mark or a small kana, and none ends with an opening bracket
/// (the usual kinsoku rules): such a character goes to the line with its neighbour. A word wider
/// than the whole line is cut between its characters rather than left running over.
/// </summary>
public static class LineBreaker
{
    /// <summary>Characters no line may start with.</summary>
    public const string NoLineStart =
        "。、，．・：；！？」』）】〕〉》］｝〙〗〟’”ー〜ゝゞヽヾ々" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ" +
        "｡､｣ｧｨｩｪｫｬｭｮｯｰ" + ".,:;!?)]}%";

    /// <summary>Characters no line may end with.</summary>
    public const string NoLineEnd = "「『（【〔〈《［｛〘〖〝‘“｢([{";

    /// <summary>The lines of the text, each paragraph ('\n') starting a new line.</summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n')) WrapParagraph(paragraph, width, measure, lines);
        return lines;
    }

    public static List<string> Wrap(string text, float width, ITextMeasurer measurer, float size, bool bold) =>
        Wrap(text, width, s => measurer.Width(s, size, bold));

    /// <summary>Whether the text may break on either side of this character without a space.</summary>
    public static bool BreaksAround(Rune r) => r.Value switch
    {
        >= 0x2E80 and <= 0x9FFF => true,    // CJK radicals, punctuation, kana, ideographs
        >= 0xF900 and <= 0xFAFF => true,    // compatibility ideographs
        >= 0xFE30 and <= 0xFE4F => true,    // vertical forms
        >= 0xFF00 and <= 0xFFEF => true,    // full-width and half-width forms
        >= 0x20000 and <= 0x3FFFF => true,  // ideographs beyond the basic plane
        _ => false,
    };

    /// <summary>One unbreakable piece of a paragraph and whether a space stood before it.</summary>
    private readonly record struct Piece(string Text, bool SpaceBefore);

    private static void WrapParagraph(string paragraph, float width, Func<string, float> measure, List<string> lines)
    {
        string line = "";
        foreach (var piece in Glued(Pieces(paragraph)))
        {
            string joined = line.Length == 0 ? piece.Text : line + (piece.SpaceBefore ? " " : "") + piece.Text;
            if (measure(joined) <= width)
            {
                line = joined;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            line = piece.Text;
            // A piece wider than the line is cut, so nothing runs over the edge; its end goes on.
            while (measure(line) > width)
            {
                int cut = FittingPrefix(line, width, measure);
                if (cut >= line.Length) break;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        lines.Add(line);
    }

    /// <summary>
    /// The length of the longest start of the text that fits, at least one character; a cut the
    /// rules allow is taken over a longer one they do not.
    /// </summary>
    private static int FittingPrefix(string text, float width, Func<string, float> measure)
    {
        int fit = 0, allowed = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int next = fit + r.Utf16SequenceLength;
            if (fit > 0 && measure(text[..next]) > width) break;
            fit = next;
            if (fit < text.Length && !StartsWithNoLineStart(text[fit..]) && !EndsWithNoLineEnd(text[..fit])) allowed = fit;
        }
        return allowed > 0 ? allowed : fit;
    }

    /// <summary>Words between spaces, and each character of CJK text on its own.</summary>
    private static List<Piece> Pieces(string paragraph)
    {
        var pieces = new List<Piece>();
        var word = new StringBuilder();
        bool space = false, wordSpace = false;
        void EndWord()
        {
            if (word.Length == 0) return;
            pieces.Add(new Piece(word.ToString(), wordSpace));
            word.Clear();
        }
        foreach (var r in paragraph.EnumerateRunes())
        {
            if (r.Value == ' ')
            {
                EndWord();
                space = true;
                continue;
            }
            if (BreaksAround(r))
            {
                EndWord();
                pieces.Add(new Piece(r.ToString(), space));
            }
            else
            {
                if (word.Length == 0) wordSpace = space;
                word.Append(r.ToString());
            }
            space = false;
        }
        EndWord();
        return pieces;
    }

    /// <summary>Joins a piece that may not start a line to the one before it, and one that may not end a line to the one after.</summary>
    private static List<Piece> Glued(List<Piece> pieces)
    {
        var glued = new List<Piece>();
        bool holdNext = false;
        foreach (var piece in pieces)
        {
            bool join = glued.Count > 0 && !piece.SpaceBefore && (holdNext || StartsWithNoLineStart(piece.Text));
            if (join) glued[^1] = glued[^1] with { Text = glued[^1].Text + piece.Text };
            else glued.Add(piece);
            holdNext = EndsWithNoLineEnd(piece.Text);
        }
        return glued;
    }

    private static bool StartsWithNoLineStart(string text) =>
        Rune.DecodeFromUtf16(text, out var r, out _) == System.Buffers.OperationStatus.Done && NoLineStart.Contains(r.ToString(), StringComparison.Ordinal);

    private static bool EndsWithNoLineEnd(string text) =>
        Rune.DecodeLastFromUtf16(text, out var r, out _) == System.Buffers.OperationStatus.Done && NoLineEnd.Contains(r.ToString(), StringComparison.Ordinal);
}
