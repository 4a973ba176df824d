using System.Numerics;

namespace Quindle.Engine;

/// <summary>A box in world units around its object's position; enabled colliders take the pointer.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public bool Hittable => Enabled && GameObject.ActiveInHierarchy;

    public Vector2 WorldCenter
    {
        get
        {
            var p = GameObject.WorldPosition;
            var s = GameObject.WorldScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    public bool Contains(Vector2 world)
    {
        var c = WorldCenter;
        var s = GameObject.WorldScale;
        float hw = Size.X * MathF.Abs(s.X) / 2f, hh = Size.Y * MathF.Abs(s.Y) / 2f;
        return world.X >= c.X - hw && world.X <= c.X + hw && world.Y >= c.Y - hh && world.Y <= c.Y + hh;
    }
}

/// <summary>The 2D point query.</summary>
public static class Physics2D
{
    /// <summary>The topmost enabled collider on an active object at the world point, or null.</summary>
    public static BoxCollider2D? OverlapPoint(Scene scene, Vector2 world)
    {
        BoxCollider2D? best = null;
        // By index: a foreach over the list's interface boxes an enumerator on every pointer move.
        var colliders = scene.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Hittable || !c.Contains(world)) continue;
            if (best == null || IsAbove(c, best)) best = c;
        }
        return best;
    }

    private static bool IsAbove(BoxCollider2D a, BoxCollider2D b)
    {
        int sa = a.GameObject.SortingOrder, sb = b.GameObject.SortingOrder;
        if (sa != sb) return sa > sb;
        return a.GameObject.Order > b.GameObject.Order;
    }
}
