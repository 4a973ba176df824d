namespace Quindle.Engine;

/// <summary>How wide a single line of text is, in the same units as its size.</summary>
public interface ITextMeasurer
{
    float Width(string text, float size, bool bold);
}

/// <summary>A guess without fonts, for headless runs: 0.55 em a character, 1 em for CJK ones.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public float Width(string text, float size, bool bold)
    {
        float em = 0;
        foreach (var r in text.EnumerateRunes()) em += r.Value >= 0x2E80 ? 1f : 0.55f;
        return em * size * (bold ? 1.05f : 1f);
    }
}
