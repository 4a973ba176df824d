namespace Quindle.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A filled rectangle or a sprite laid out by the object's rect transform.</summary>
public sealed class UiImage : Component, IGraphic
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
    /// <summary>Whether the image catches pointer presses (so buttons under it do not).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>Text laid out in the object's rect transform.</summary>
public sealed class UiText : Component, IGraphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
}

/// <summary>A clickable UI element: a press and a release inside it make a click.</summary>
public class UiButton : Component
{
    public bool Interactable { get; set; } = true;
    public event Action? Clicked;
    public bool IsPressed { get; internal set; }

    internal virtual void Click() => Clicked?.Invoke();

    /// <summary>How a pressed button's image is drawn: darker, so the press shows under the finger.</summary>
    public static Color PressedTint(Color color) => Color.Lerp(color, Color.Black, 0.3f).WithAlpha(color.A);
}

/// <summary>A check box: a click flips it and reports the new state.</summary>
public sealed class UiToggle : UiButton
{
    public bool IsOn { get; set; }
    public event Action<bool>? ValueChanged;

    internal override void Click()
    {
        IsOn = !IsOn;
        ValueChanged?.Invoke(IsOn);
        base.Click();
    }
}
