using System.Globalization;
using System.Text;

namespace Quindle.Server.Web;

/// <summary>
/// A name as others see it on a board: no invisible format characters (direction overrides and
/// isolates, zero-width spaces and joiners, the byte-order mark), which let a name reverse or hide
/// itself and what follows it, and no more than a few combining marks on one letter, which pile up
/// over the lines around it.
/// </summary>
internal static class PlayerNames
{
    // Enough for the marks real scripts stack on one letter (Vietnamese two, Thai and Devanagari up to three).
    public const int MaxMarks = 3;

    public static string Clean(string name)
    {
        var text = new StringBuilder(name.Length);
        int marks = 0;
        foreach (var rune in name.Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category == UnicodeCategory.Format) continue;
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
            marks = mark ? marks + 1 : 0;
            if (mark && (marks > MaxMarks || text.Length == 0)) continue;
            text.Append(rune.ToString());
        }
        return text.ToString().Trim();
    }
}
