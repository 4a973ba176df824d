namespace Quindle.Engine;

/// <summary>What a piece of a laid-out page is drawn as.</summary>
internal enum PieceKind { Text, Box, Image, Button, Field }

/// <summary>One thing to draw on a laid-out page, in page units with y down from the page's top.</summary>
internal sealed class Piece
{
    public PieceKind Kind;
    public float X, Y, W, H;
    public string Text = "";
    public float Size;
    public bool Bold;
    public Color Color;
    public float Radius;
    /// <summary>A styled page's colours: a button's or field's text, a field's fill, a box's or field's border and its width.</summary>
    public Color? TextColor, Fill;
    public Color BorderColor;
    public float Border;
    /// <summary>How far a field's value sits inside its edge; half the text size when the page says nothing.</summary>
    public float? Inset;
    /// <summary>A box that may be taller than the frame: it is cut to the frame, not switched off, when it is partly outside.</summary>
    public bool Clip;
    /// <summary>The link a text piece opens, as written in the page.</summary>
    public string? Href;
    public Sprite? Image;
    /// <summary>A field piece's field, or the field a label's text gives the keyboard to.</summary>
    public HtmlField? Field;
    /// <summary>The form a button submits, and the button's own name and value.</summary>
    public HtmlForm? Form;
    public string? SubmitName, SubmitValue;

    public override string ToString() => $"{Kind} '{Text}' ({X:0},{Y:0} {W:0}x{H:0})";
}

/// <summary>A page laid out in a width: its pieces in drawing order, its height and where its anchors are.</summary>
internal sealed class PageLayout
{
    public readonly List<Piece> Pieces = new();
    /// <summary>From the page's top to below its last piece, padding included, in page units.</summary>
    public float Height;
    /// <summary>Where elements with an id begin, for links to "#id".</summary>
    public readonly Dictionary<string, float> Anchors = new();
    /// <summary>The page had more than <see cref="HtmlLayout.MaxPieces"/> pieces; the rest is not shown.</summary>
    public bool Truncated;
    /// <summary>The page's own background (its body's, or else its root's); null for the view's.</summary>
    public Color? Background;
}
