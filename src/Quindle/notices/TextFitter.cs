using Quindle.Engine;

namespace Quindle.Notices;

/// <summary>
/// Sizes a box to its text: wraps the text to the box's width (Japanese between characters, see
/// <see cref="LineBreaker"/>) and sets the box's height to fit,
/// a frame after the text changes, as a layout pass would.
/// </summary>
public class TextFitter : Component
{
    public UiText Text;
    public float Padding = 24;
    private string laidOut;

    protected override void Update()
    {
        if (Text == null || Text.Text == laidOut) return;
        var rect = GetComponent<RectTransform>();
        float width = Math.Max(40, rect.CanvasRect().Size.X - Padding * 2);
        var lines = LineBreaker.Wrap(Text.Text, width, Scene.Services.TextMeasurer, Text.FontSize, Text.Bold);
        laidOut = Text.Text = string.Join('\n', lines);
        rect.SizeDelta = rect.SizeDelta with { Y = lines.Count * Text.FontSize * 1.2f + Padding * 2 };
    }
}
