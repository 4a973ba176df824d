namespace Quindle.Presentation;

/// <summary>The camera fit for a design width at 100 pixels per world unit.</summary>
public static class CameraFit
{
    /// <summary>
    /// Orthographic size for a screen: the screen's height in design pixels, rounded half to even,
    /// in world units, halved. Float arithmetic, as the layout was made with.
    /// </summary>
    public static float OrthographicSize(int designWidth, float pixelsToUnits, int screenWidth, int screenHeight)
    {
        float h = (float)designWidth / screenWidth * screenHeight;
        float rounded = MathF.Round(h, MidpointRounding.ToEven);
        return rounded / pixelsToUnits * 0.5f;
    }
}
