namespace Quindle.Engine;

/// <summary>
/// Which of a page's text boxes takes the typing: a click focuses one (scrolled into view), Tab
/// moves on in page order, Enter submits its form, and a click beside them lets go.
/// </summary>
internal sealed class TextFieldFocus(Scene scene, Action<SceneObject> reveal, Action<HtmlForm> submit)
{
    private readonly List<HtmlTextBox> boxes = new();
    private ITextInputTarget? lastFocus;

    /// <summary>Takes a box of the page being drawn, in page order.</summary>
    public void Add(HtmlTextBox box) => boxes.Add(box);

    /// <summary>Forgets the boxes of a page that was taken down.</summary>
    public void Clear() => boxes.Clear();

    /// <summary>Gives the box the keyboard and brings it into view.</summary>
    public void Focus(HtmlTextBox box)
    {
        scene.Focus = box;
        reveal(box.GameObject);
        Refresh();
    }

    /// <summary>Focuses the box of this field (a click on its label); one not shown stays as it is.</summary>
    public void Focus(HtmlField field)
    {
        foreach (var box in boxes)
            if (box.Field == field) Focus(box);
    }

    /// <summary>Takes the keyboard back from this view's boxes; one held by something else stays there.</summary>
    public void Blur()
    {
        if (scene.Focus is HtmlTextBox b && b.Group == this) scene.Focus = null;
        Refresh();
    }

    /// <summary>Focuses the box after this one, the first after the last.</summary>
    public void FocusNext(HtmlTextBox box)
    {
        int i = boxes.IndexOf(box);
        if (boxes.Count > 0) Focus(boxes[(i + 1) % boxes.Count]);
    }

    /// <summary>Submits the box's form, when it is in one.</summary>
    public void Submit(HtmlTextBox box)
    {
        if (box.Field.Form is { } form) submit(form);
    }

    /// <summary>Redraws every box, for a page just laid out.</summary>
    public void RefreshAll()
    {
        foreach (var b in boxes) b.Refresh();
    }

    /// <summary>Redraws the boxes when the keyboard went elsewhere since, so a caret never stays behind.</summary>
    public void Tick()
    {
        if (scene.Focus != lastFocus) Refresh();
    }

    private void Refresh()
    {
        lastFocus = scene.Focus;
        RefreshAll();
    }
}
