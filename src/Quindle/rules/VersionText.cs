using System.Globalization;

namespace Quindle.Rules;

/// <summary>Version texts such as "1.2.10", compared part by part as numbers.</summary>
public static class VersionText
{
    /// <summary>The numbered parts, or null when the text is not digits and points.</summary>
    public static int[]? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Trim().Split('.');
        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Length == 0 || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
                return null;
        return numbers;
    }

    /// <summary>Whether <paramref name="newest"/> is a later version than <paramref name="own"/>; missing parts count as 0.</summary>
    public static bool IsNewer(int[] newest, int[] own)
    {
        for (int i = 0; i < Math.Max(newest.Length, own.Length); i++)
        {
            int a = i < newest.Length ? newest[i] : 0, b = i < own.Length ? own[i] : 0;
            if (a != b) return a > b;
        }
        return false;
    }
}
