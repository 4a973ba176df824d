namespace Quindle.Engine;

/// <summary>
/// Fades everything a view draws in together. Each graphic keeps its own colour here, and the
/// drawn colour is that colour at the view's opacity, so a fade never loses a colour.
/// </summary>
internal sealed class WebFade
{
    private readonly List<(Component Graphic, Color Base)> graphics = new();
    private double start, duration;

    /// <summary>The view's opacity now, 0 to 1.</summary>
    public float Alpha { get; private set; } = 1;

    /// <summary>Takes a graphic (an image or a text) into the fade, at the colour it has now.</summary>
    public void Add(Component graphic)
    {
        var color = graphic switch { UiImage i => i.Color, UiText t => t.Color, _ => Color.White };
        graphics.Add((graphic, color));
    }

    /// <summary>Forgets every graphic, for a view that draws everything anew.</summary>
    public void Clear() => graphics.Clear();

    /// <summary>Forgets the graphics of a page that was taken down.</summary>
    public void DropDestroyed() => graphics.RemoveAll(g => g.Graphic.GameObject.Destroyed);

    /// <summary>Starts a fade in from nothing over the duration in seconds; none when it is 0.</summary>
    public void Start(double now, double seconds)
    {
        start = now;
        duration = seconds;
        Alpha = seconds > 0 ? 0 : 1;
        Apply();
    }

    /// <summary>Moves a fade under way on to this time; a hidden view waits where it is.</summary>
    public void Tick(double now, bool visible)
    {
        if (Alpha >= 1 || !visible) return;
        Alpha = duration > 0 ? (float)Math.Clamp((now - start) / duration, 0, 1) : 1;
        Apply();
    }

    /// <summary>Draws every graphic at its own colour and the view's opacity.</summary>
    public void Apply()
    {
        for (int i = 0; i < graphics.Count; i++)
        {
            var (g, c) = graphics[i];
            Tint(g, c);
        }
    }

    /// <summary>Gives a graphic a new colour of its own (a field's border on focus); the opacity applies on top.</summary>
    public void Recolour(Component graphic, Color color)
    {
        for (int i = 0; i < graphics.Count; i++)
            if (ReferenceEquals(graphics[i].Graphic, graphic)) graphics[i] = (graphic, color);
        Tint(graphic, color);
    }

    private void Tint(Component graphic, Color color)
    {
        var tinted = color.WithAlpha(color.A * Alpha);
        if (graphic is UiImage img) img.Color = tinted;
        else if (graphic is UiText t) t.Color = tinted;
    }
}
