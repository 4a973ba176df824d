using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// Makes the UI objects of one laid-out piece (a text, a box, an image, a button or a field) and
/// what a click on it does. Every graphic goes into the view's fade, every field into its focus.
/// </summary>
internal sealed class WebPieceBuilder(WebFade fade, TextFieldFocus fields, Func<string, float, float> measure,
    Action<string> open, Action<HtmlForm, string?, string?> submit)
{
    /// <summary>Builds the piece under the parent, at its size; where it goes is up to the caller, as it scrolls.</summary>
    public (SceneObject Obj, RectTransform Rt) Build(Piece p, SceneObject parent)
    {
        var obj = parent.AddChild(p.Kind switch
        {
            PieceKind.Text => p.Href != null ? "Link" : "Text",
            _ => p.Kind.ToString(),
        });
        var rt = obj.AddComponent(new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), SizeDelta = new Vector2(p.W, p.H) });
        switch (p.Kind)
        {
            case PieceKind.Text:
                fade.Add(obj.AddComponent(new UiText { Text = p.Text, FontSize = p.Size, Bold = p.Bold, Color = p.Color, Align = TextAlign.Left }));
                break;
            case PieceKind.Box:
                Painted(obj, p, p.Color, raycast: false);
                break;
            case PieceKind.Image:
                fade.Add(obj.AddComponent(new UiImage { Sprite = p.Image, Color = p.Color, RaycastTarget = false }));
                break;
            case PieceKind.Button:
                Painted(obj, p, p.Color, raycast: true);
                var label = obj.AddChild("Label");
                label.AddComponent<RectTransform>().Stretch();
                fade.Add(label.AddComponent(new UiText { Text = p.Text, FontSize = p.Size, Bold = p.Bold, Color = p.TextColor ?? Color.White }));
                break;
            case PieceKind.Field:
                Field(obj, p);
                break;
        }
        if ((p.Kind is PieceKind.Text or PieceKind.Image or PieceKind.Button) && (p.Href != null || p.Form != null)) Clickable(obj, p);
        else if (p is { Kind: PieceKind.Text, Field: { } labelled }) obj.AddComponent<UiButton>().Clicked += () => fields.Focus(labelled);
        return (obj, rt);
    }

    /// <summary>
    /// A filled rectangle with its rounded corners, and with its border when it has one: the border's
    /// colour behind, the fill inset by the border's width over it.
    /// </summary>
    private UiImage Painted(SceneObject obj, Piece p, Color fill, bool raycast)
    {
        if (p.Border <= 0)
        {
            var plain = obj.AddComponent(new UiImage { Color = fill, CornerRadius = p.Radius, RaycastTarget = raycast });
            fade.Add(plain);
            return plain;
        }
        var edge = obj.AddComponent(new UiImage { Color = p.BorderColor, CornerRadius = p.Radius, RaycastTarget = raycast });
        fade.Add(edge);
        var inner = obj.AddChild("Fill");
        inner.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-2 * p.Border, -2 * p.Border) });
        fade.Add(inner.AddComponent(new UiImage { Color = fill, CornerRadius = Math.Max(0, p.Radius - p.Border), RaycastTarget = false }));
        return edge;
    }

    /// <summary>A bordered box with the value inside; a click gives it the keyboard.</summary>
    private void Field(SceneObject obj, Piece p)
    {
        // The view's own look: a thin grey edge round a white field.
        if (p.Border <= 0 && p.Fill == null) p.Border = 1.5f;
        p.BorderColor = p.Color;
        var border = Painted(obj, p, p.Fill ?? PageStyle.FieldFill, raycast: true);
        float inset = p.Inset ?? p.Size / 2;
        var value = obj.AddChild("Value");
        value.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-2 * inset, 0) });
        var text = value.AddComponent(new UiText { FontSize = p.Size, Color = p.TextColor ?? PageStyle.Text, Align = TextAlign.Left });
        fade.Add(text);
        var box = obj.AddComponent(new HtmlTextBox
        {
            Group = fields, Fade = fade, Measure = measure, Field = p.Field!, Border = border, Value = text, Placeholder = p.Text, Width = p.W - 2 * inset,
        });
        if (p.TextColor is { } styled)
        {
            // A styled page's field: its own edge, brighter while it has the keyboard.
            box.EdgeColour = p.Color;
            box.FocusColour = styled;
            box.TextColour = styled;
            box.PlaceholderColour = styled.WithAlpha(styled.A * 0.5f);
        }
        fields.Add(box);
        obj.AddComponent<UiButton>().Clicked += () => fields.Focus(box);
    }

    /// <summary>A link opens its address; a submit button sends its form with its own name and value.</summary>
    private void Clickable(SceneObject obj, Piece p)
    {
        var button = obj.GetComponent<UiButton>() ?? obj.AddComponent<UiButton>();
        string? href = p.Href;
        var form = p.Form;
        string? name = p.SubmitName, submitValue = p.SubmitValue;
        button.Clicked += () =>
        {
            if (href != null) open(href);
            else if (form != null) submit(form, name, submitValue);
        };
    }
}
