using System.Numerics;
using Quindle.Engine;

namespace Quindle.Presentation;

/// <summary>
/// Spreads a layout made for 640 × 960 over a taller screen: the height above the design's goes
/// partly into each gap instead of staying as empty bands at the top and the bottom. Each object
/// moves by its share of the extra height (up for a positive share) from where the scene put it,
/// again whenever the screen changes size.
/// </summary>
public class TallSpread : Component
{
    /// <summary>The design's height in world units.</summary>
    public const float DesignHeight = 9.6f;

    private readonly List<(SceneObject Obj, float Share, Vector3 Home)> moves = new();

    /// <summary>Moves <paramref name="obj"/> by <paramref name="share"/> of the extra height.</summary>
    public TallSpread Add(SceneObject obj, float share)
    {
        moves.Add((obj, share, obj.Position));
        return this;
    }

    /// <summary>World units the screen shows above the design's height, at the design width.</summary>
    public static float Extra(int screenWidth, int screenHeight) =>
        screenWidth <= 0 || screenHeight <= 0 ? 0
            : Math.Max(0, 2 * CameraFit.OrthographicSize(UiMng.targetWidth, 100, screenWidth, screenHeight) - DesignHeight);

    protected override void OnEnable()
    {
        Fit();
        Scene.ScreenResized += Fit;
    }

    protected override void OnDisable() => Scene.ScreenResized -= Fit;

    private void Fit()
    {
        float extra = Extra(Scene.Platform.ScreenWidth, Scene.Platform.ScreenHeight);
        foreach (var (obj, share, home) in moves) obj.Position = home + new Vector3(0, share * extra, 0);
    }
}
