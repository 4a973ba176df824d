using System.Numerics;
using Quindle.Engine;

namespace Quindle.Presentation;

/// <summary>
/// Stacks rows down a card from its top, only the rows that show, and sizes the card to them, so a
/// hidden row leaves no empty band. A row is one or more rectangles side by side (each keeps its
/// x); it shows while its first object is active. Laid out again when a row shows or hides.
/// </summary>
public class UiColumn : Component
{
    public RectTransform Card = null!;
    public float Padding = 30, Gap = 24;

    private readonly List<(RectTransform[] Parts, float Height)> rows = new();
    private long laidOut = -1;

    public UiColumn Add(float height, params SceneObject[] parts)
    {
        rows.Add((parts.Select(p => p.GetComponent<RectTransform>()!).ToArray(), height));
        laidOut = -1;
        return this;
    }

    /// <summary>The card's height for its showing rows.</summary>
    public float Height { get; private set; }

    protected override void OnEnable() => Lay();

    protected override void Update()
    {
        if (Showing() != laidOut) Lay();
    }

    private long Showing()
    {
        long mask = 0;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Parts[0].GameObject.ActiveSelf) mask |= 1L << i;
        return mask;
    }

    public void Lay()
    {
        laidOut = Showing();
        float total = 2 * Padding;
        int shown = 0;
        for (int i = 0; i < rows.Count; i++)
            if ((laidOut & (1L << i)) != 0) { total += rows[i].Height; shown++; }
        total += Math.Max(0, shown - 1) * Gap;
        Height = total;
        Card.SizeDelta = new Vector2(Card.SizeDelta.X, total);
        float top = total / 2 - Padding;
        for (int i = 0; i < rows.Count; i++)
        {
            if ((laidOut & (1L << i)) == 0) continue;
            var (parts, height) = rows[i];
            foreach (var part in parts) part.AnchoredPosition = new Vector2(part.AnchoredPosition.X, top - height / 2);
            top -= height + Gap;
        }
    }
}
