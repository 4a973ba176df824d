namespace Quindle.Engine;

/// <summary>Collects what a frame draws, in drawing order, into lists the caller keeps.</summary>
public static class RenderList
{
    private static readonly Comparison<SpriteDisplay> order = static (a, b) =>
    {
        int c = a.GameObject.SortingOrder.CompareTo(b.GameObject.SortingOrder);
        if (c != 0) return c;
        c = a.OrderInLayer.CompareTo(b.OrderInLayer);
        return c != 0 ? c : a.GameObject.Order.CompareTo(b.GameObject.Order);
    };

    /// <summary>The sprite displays to draw, bottom first. Allocates nothing once the list has grown.</summary>
    public static void CollectSprites(Scene scene, List<SpriteDisplay> into)
    {
        into.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], into);
        into.Sort(order);
    }

    private static void Walk(SceneObject obj, List<SpriteDisplay> into)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteDisplay d && d.Enabled && d.Visible && d.Sprite != null && d.Color.A > 0) into.Add(d);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], into);
    }

    /// <summary>Active canvases, bottom first.</summary>
    public static void CollectCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++) // by index: no boxed enumerator each frame
            if (canvases[i].IsActiveAndEnabled) into.Add(canvases[i]);
        into.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.GameObject.Order.CompareTo(b.GameObject.Order));
    }
}
