using Quindle.Engine;

namespace Quindle.Presentation;

/// <summary>Fits the camera it sits on when created: 640 design pixels across, 768 on an iPad.</summary>
public class CameraSetting : Component
{
    /// <summary>Design pixels across the screen: 640, or 768 on an iPad.</summary>
    public static int targetWidth = 640;
    /// <summary>Design pixels per world unit.</summary>
    public static float pixelsToUnits = 100f;

    public static void ResetStatics()
    {
        targetWidth = 640;
        pixelsToUnits = 100f;
    }

    protected override void Awake()
    {
        targetWidth = Scene.Platform.DeviceModel.Contains("iPad", StringComparison.Ordinal) ? 768 : 640;
        var cam = GetComponent<Camera>();
        if (cam != null)
            cam.OrthographicSize = CameraFit.OrthographicSize(targetWidth, pixelsToUnits, Scene.Platform.ScreenWidth, Scene.Platform.ScreenHeight);
    }
}
