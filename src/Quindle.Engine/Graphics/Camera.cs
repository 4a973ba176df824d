using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// An orthographic camera: it shows OrthographicSize world units above and below its centre, and
/// as much across as the screen's aspect allows. Screen points are in pixels, y down.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 4.8f;
    public Color Background { get; set; } = Color.Black;

    private Vector2 Screen => new(Scene.Platform.ScreenWidth, Scene.Platform.ScreenHeight);

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => OrthographicSize * 2f / Math.Max(1, Screen.Y);

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = GameObject.WorldPosition;
        var s = Screen;
        float k = UnitsPerPixel;
        return new Vector3(c.X + (screen.X - s.X / 2f) * k, c.Y - (screen.Y - s.Y / 2f) * k, 0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = GameObject.WorldPosition;
        var s = Screen;
        float k = UnitsPerPixel;
        return new Vector2(s.X / 2f + (world.X - c.X) / k, s.Y / 2f - (world.Y - c.Y) / k);
    }
}
