using System.Numerics;

namespace Quindle.Engine;

/// <summary>Where on the screen a scene object is pressed: what scripts, drivers and state dumps aim at.</summary>
public static class ScreenPoint
{
    /// <summary>The screen point over the centre of the named object's collider (or its rectangle, or its position).</summary>
    /// <exception cref="ArgumentException">No object has that name.</exception>
    public static Vector2 Of(Scene scene, string name)
    {
        var obj = scene.Find(name) ?? throw new ArgumentException($"no scene object named {name}");
        var collider = obj.GetComponent<BoxCollider2D>();
        var world = collider != null ? new Vector3(collider.WorldCenter, 0) : obj.WorldPosition;
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null && collider == null)
        {
            var (tl, size) = rt.ScreenRect();
            return tl + size / 2;
        }
        var cam = scene.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        return cam.WorldToScreen(world);
    }
}
