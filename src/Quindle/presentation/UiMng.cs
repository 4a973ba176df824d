using System.Numerics;
using Quindle.Engine;

namespace Quindle.Presentation;

/// <summary>
/// Fits the main camera and the UI canvas to the screen, measures how tall the screen is, and
/// starts the maker's start-up module. On the desktop the window can change size, so the camera
/// is fitted again on every resize.
/// </summary>
public class UiMng : Component
{
    public SceneObject VelmoraObject;
    // The start-up module sits above the fitting, so the scene builder hands in its two starts:
    // the module on VelmoraObject once the screen is fitted, its page viewer once the safe area is known.
    public Action VelmoraInit;
    public Action WebviewInit;
    public Canvas Cnvs;
    public float pixelsToUnits = 100f;

    /// <summary>Design pixels across the canvas.</summary>
    public static int targetWidth = 640;
    /// <summary>The screen's height in world units, with its width fitted to the design width.</summary>
    public static float scrnHeight;
    /// <summary>The screen is taller than twice its width, so the tall-screen margin is on.</summary>
    public static bool safeArea;
    /// <summary>Canvas pixels added at the bottom for the tall-screen margin: 0 or 50.</summary>
    public static int addBot;

    public static void ResetStatics()
    {
        targetWidth = 640;
        scrnHeight = 0;
        safeArea = false;
        addBot = 0;
    }

    protected override void OnEnable()
    {
        safeArea = false;
        if (Scene.Platform.Platform == RuntimePlatform.Android) Scene.Platform.FullScreen = true;
        Fit();
        Scene.ScreenResized += Fit;
        VelmoraInit?.Invoke();
    }

    protected override void OnDisable() => Scene.ScreenResized -= Fit;

    private void Fit()
    {
        var p = Scene.Platform;
        if (Scene.MainCamera != null)
            Scene.MainCamera.OrthographicSize = CameraFit.OrthographicSize(targetWidth, pixelsToUnits, p.ScreenWidth, p.ScreenHeight);
        float e = Math.Min(p.ScreenWidth, p.ScreenHeight) / (targetWidth * 0.5f);
        scrnHeight = p.ScreenHeight / e / 100f;
        var scaler = Cnvs?.GetComponent<CanvasScaler>();
        if (scaler != null) scaler.ReferenceResolution = new Vector2(targetWidth, 960);
    }

    /// <summary>Turns on the tall-screen margin when the screen is taller than twice its width.</summary>
    public void UIControl()
    {
        if (scrnHeight > 6.4f)
        {
            safeArea = true;
            addBot = 50;
        }
        WebviewInit?.Invoke();
    }
}
