namespace Quindle.Engine;

/// <summary>Takes typed text while it is the scene's <see cref="Scene.Focus"/>.</summary>
public interface ITextInputTarget
{
    void OnTextInput(char c);

    /// <summary>An editing key: "Backspace", "Enter" or "Tab".</summary>
    void OnTextKey(string key);
}

/// <summary>A UI element that scrolls: the wheel over it, or a drag that starts on it.</summary>
public interface IScrollable
{
    /// <summary>Screen pixels to move the content; positive moves it down (the wheel turned up, a drag downwards).</summary>
    void OnScroll(float deltaY);
}
