namespace Quindle.Engine;

/// <summary>Draws one sprite at its object's position; it can be hidden or given no sprite.</summary>
public sealed class SpriteDisplay : Component, IGraphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Other sprites it shows at times (a digit's other digits, a board's messages): a renderer may make them ahead.</summary>
    public IReadOnlyList<Sprite?>? Later { get; set; }
    /// <summary>Shown or hidden, independent of the object's active flag.</summary>
    public bool Visible { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    /// <summary>Order among displays of the same sorting order; larger is on top.</summary>
    public int OrderInLayer { get; set; }

    public bool IsDrawn => Visible && Sprite != null && Color.A > 0 && GameObject.ActiveInHierarchy;
}
