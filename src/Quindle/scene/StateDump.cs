using System.Runtime.CompilerServices;
using System.Text.Json;
using Quindle.Engine;
using Quindle.Game;

namespace Quindle.Scenes;

/// <summary>
/// One JSON line describing what the app shows: the active objects, the visible UI texts, the
/// game and the stored preferences, and where on the screen each object that takes a press can
/// be hit (for drivers that send real input). The builder of each screen of the shell adds its
/// own section to the scene it builds into.
/// </summary>
public static class StateDump
{
    /// <summary>Each scene's extra sections by name, in the order they were added.</summary>
    private static readonly ConditionalWeakTable<Scene, Dictionary<string, Func<object?>>> Sections = new();

    /// <summary>Adds (or replaces) a section of the scene's dump.</summary>
    public static void AddSection(Scene scene, string name, Func<object?> section) => Sections.GetOrCreateValue(scene)[name] = section;

    public static string Write(Scene scene)
    {
        var doc = new Dictionary<string, object?>
        {
            ["time"] = Math.Round(scene.Now, 4),
            ["active"] = ActivePaths(scene),
            ["texts"] = VisibleTexts(scene),
            ["game"] = Game(scene),
            ["prefs"] = scene.Preferences.Snapshot(),
            ["points"] = Points(scene),
        };
        if (Sections.TryGetValue(scene, out var own))
            foreach (var (name, section) in own) doc[name] = section();
        return JsonSerializer.Serialize(doc);
    }

    private static List<string> ActivePaths(Scene scene)
    {
        var paths = new List<string>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            paths.Add(o.Path);
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var r in scene.Roots) Walk(r);
        return paths;
    }

    /// <summary>
    /// Path to [x, y] in screen pixels of every shown object that takes a press (an enabled
    /// collider, or an interactable button on a shown canvas): the point a script tap presses.
    /// </summary>
    private static Dictionary<string, float[]> Points(Scene scene)
    {
        var points = new Dictionary<string, float[]>();
        void Add(SceneObject o)
        {
            var p = ScreenPoint.Of(scene, o.Path);
            points[o.Path] = [MathF.Round(p.X, 1), MathF.Round(p.Y, 1)];
        }
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<BoxCollider2D>() is { Enabled: true }) Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        if (scene.MainCamera != null)
            foreach (var r in scene.Roots) Walk(r);
        foreach (var canvas in scene.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var b in canvas.GameObject.GetComponentsInChildren<UiButton>())
                if (b.IsActiveAndEnabled && b.Interactable) Add(b.GameObject);
        }
        return points;
    }

    private static List<string> VisibleTexts(Scene scene)
    {
        var texts = new List<string>();
        foreach (var canvas in scene.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var t in canvas.GameObject.GetComponentsInChildren<UiText>())
                if (t.IsActiveAndEnabled && t.Color.A > 0 && t.Text.Length > 0 && OnScreen(scene, t)) texts.Add(t.Text);
        }
        return texts;
    }

    /// <summary>Whether any of the text's rectangle is on the screen: the portal waits below it, shown but not seen.</summary>
    private static bool OnScreen(Scene scene, UiText text)
    {
        if (text.GetComponent<RectTransform>() is not { } rt) return true;
        var (tl, size) = rt.ScreenRect();
        return tl.X < scene.Platform.ScreenWidth && tl.Y < scene.Platform.ScreenHeight && tl.X + size.X > 0 && tl.Y + size.Y > 0;
    }

    private static object? Game(Scene scene)
    {
        var root = scene.Find("GameScene");
        if (root?.GetComponent<GmMng_>() is { } tiles) return TileGame(scene, tiles);
        var gm = root?.GetComponent<GmMng>();
        if (gm == null) return null;
        return new Dictionary<string, object>
        {
            ["score"] = GmMng.Score,
            ["tempo"] = gm.BPM,
            ["best"] = GmMng.StoredBest(scene.Preferences),
            ["pads"] = gm.PadMngs.Select(p => p.MyNo).ToArray(),
            ["turn"] = GmMng.turnFlag ? "player" : "computer",
            ["beat"] = GmMng.ClapCnt,
            ["running"] = GmMng.startFlag,
            ["padFlag"] = GmMng.padFlag,
        };
    }

    /// <summary>The tile variant's state: like the game's, with the tiles and the player's next number.</summary>
    private static object TileGame(Scene scene, GmMng_ gm) => new Dictionary<string, object>
    {
        ["score"] = GmMng_.Score,
        ["tempo"] = gm.BPM,
        ["tiles"] = gm.TileMngs.Select(t => t?.MyNo ?? 0).ToArray(), // filled when the scene loads
        ["turn"] = GmMng_.turnFlag ? "player" : "computer",
        ["beat"] = gm.ClapCnt,
        ["running"] = GmMng_.startFlag,
        ["next"] = GmMng_.Next1stNo,
        ["canPlace"] = GmMng_.click,
    };
}
