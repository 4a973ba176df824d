using System.Numerics;
using Quindle.Engine;

namespace Quindle.Presentation;

/// <summary>Small builders for the canvases' rectangles, images and texts.</summary>
internal static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A child rectangle: anchored at one point with a size, pivot at its anchor's side (or centre), or stretched over its parent.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, bool stretch = false)
    {
        var obj = parent.AddChild(name);
        var rt = stretch ? new RectTransform().Stretch() : new RectTransform
        {
            AnchorMin = anchorMin,
            AnchorMax = anchorMax,
            Pivot = anchorMin == anchorMax ? anchorMin : Center,
            AnchoredPosition = pos,
            SizeDelta = size,
        };
        obj.AddComponent(rt);
        return obj;
    }

    /// <summary>A rectangle centred on its parent's centre, offset by pos.</summary>
    public static SceneObject Centered(SceneObject parent, string name, Vector2 pos, Vector2 size) =>
        Rect(parent, name, Center, Center, pos, size);

    public static SceneObject Stretched(SceneObject parent, string name) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, stretch: true);

    public static UiImage Image(SceneObject obj, float radius = 0) =>
        obj.AddComponent(new UiImage { CornerRadius = radius, RaycastTarget = false });

    public static UiText Text(SceneObject obj, string text, float size, Color color, bool bold, TextAlign align = TextAlign.Center) =>
        obj.AddComponent(new UiText { Text = text, FontSize = size, Color = color, Bold = bold, Align = align });
}
