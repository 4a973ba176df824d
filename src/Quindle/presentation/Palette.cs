using Quindle.Engine;

namespace Quindle.Presentation;

/// <summary>The game's colours: a calm night blue with one colour per number.</summary>
public static class Palette
{
    public static readonly Color Background = Color.Hex("#141A2A");
    public static readonly Color Panel = Color.Hex("#1D2540");
    public static readonly Color PanelEdge = Color.Hex("#2B3558");
    public static readonly Color PadTop = Color.Hex("#2A3454");
    public static readonly Color PadBottom = Color.Hex("#222A45");
    public static readonly Color PadEdge = Color.Hex("#36426B");
    public static readonly Color Text = Color.Hex("#EEF1FA");
    public static readonly Color Muted = Color.Hex("#8891B4");
    public static readonly Color Start = Color.Hex("#6C8CFF");
    public static readonly Color Stop = Color.Hex("#FF7A8A");

    /// <summary>The colours of the numbers 1, 2 and 3 (and of their beats).</summary>
    public static readonly Color[] Numbers =
    {
        Color.Hex("#FF6B81"),
        Color.Hex("#FFC75F"),
        Color.Hex("#4FD1C5"),
    };

    public static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
