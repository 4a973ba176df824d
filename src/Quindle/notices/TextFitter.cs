using Quindle.Engine;

namespace Quindle.Notices;

/// <summary>
/// Sizes a box to its text: wraps the text to the box's width and sets the box's height to fit,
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
        var measure = Scene.Services.TextMeasurer;
        float width = Math.Max(40, rect.CanvasRect().Size.X - Padding * 2);
        var lines = new List<string>();
        foreach (var paragraph in Text.Text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure.Width(candidate, Text.FontSize, Text.Bold) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        laidOut = Text.Text = string.Join('\n', lines);
        rect.SizeDelta = rect.SizeDelta with { Y = lines.Count * Text.FontSize * 1.2f + Padding * 2 };
    }
}
