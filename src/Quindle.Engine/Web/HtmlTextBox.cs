namespace Quindle.Engine;

/// <summary>A text or password field: click to focus, type, Backspace deletes, Enter submits, Tab moves on.</summary>
internal sealed class HtmlTextBox : Component, ITextInputTarget
{
    /// <summary>The focus among the page's boxes, which Enter and Tab go through.</summary>
    public TextFieldFocus Group = null!;
    /// <summary>The view's fade, which the border and text colours go through.</summary>
    public WebFade Fade = null!;
    /// <summary>Width of a text at a size, in page units, as the font draws it.</summary>
    public Func<string, float, float> Measure = null!;
    /// <summary>The value typed, kept by the page, so a relayout or a scroll loses nothing.</summary>
    public HtmlField Field = null!;
    public UiImage Border = null!;
    public UiText Value = null!;
    /// <summary>Shown in place of an empty value while the box is not focused.</summary>
    public string Placeholder = "";
    /// <summary>The room for the value, in page units.</summary>
    public float Width;
    /// <summary>The edge's colour, and while focused; the value's, and the placeholder's.</summary>
    public Color EdgeColour = PageStyle.FieldBorder, FocusColour = PageStyle.Link, TextColour = PageStyle.Text, PlaceholderColour = PageStyle.Muted;

    /// <summary>Whether the box has the keyboard.</summary>
    public bool Focused => Scene.Focus == this;

    /// <summary>Adds a typed character; control characters are keys, not text.</summary>
    public void OnTextInput(char c)
    {
        if (c < ' ') return;
        Field.Value += c;
        Refresh();
    }

    /// <summary>Backspace deletes the last character (a whole surrogate pair), Enter submits, Tab moves on.</summary>
    public void OnTextKey(string key)
    {
        switch (key)
        {
            case "Backspace" when Field.Value.Length > 0:
                int cut = Field.Value.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(Field.Value[cut])) cut--;
                Field.Value = Field.Value[..cut];
                Refresh();
                break;
            case "Enter": Group.Submit(this); break;
            case "Tab": Group.FocusNext(this); break;
        }
    }

    /// <summary>Shows the value (dots for a password) with a caret when focused; the end stays in view.</summary>
    public void Refresh()
    {
        bool focused = Focused;
        Fade.Recolour(Border, focused ? FocusColour : EdgeColour);
        string text = Field.Password ? new string('•', Field.Value.Length) : Field.Value;
        if (text.Length == 0 && !focused)
        {
            Value.Text = Placeholder;
            Fade.Recolour(Value, PlaceholderColour);
            return;
        }
        Fade.Recolour(Value, TextColour);
        if (focused) text += "|";
        // The longest tail that fits, found by halving: a value may be a whole pasted page, and
        // dropping one character at a time would measure it once per character.
        if (text.Length > 1 && Measure(text, Value.FontSize) > Width)
        {
            int lo = 1, hi = text.Length - 1;
            while (lo < hi)
            {
                int mid = lo + (hi - lo) / 2;
                if (Measure(text[mid..], Value.FontSize) <= Width) hi = mid;
                else lo = mid + 1;
            }
            text = text[lo..];
        }
        Value.Text = text;
    }
}
