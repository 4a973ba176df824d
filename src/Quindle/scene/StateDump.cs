using System.Text.Json;
using Quindle.Engine;
using Quindle.Game;

namespace Quindle.Scenes;

/// <summary>
/// One JSON line describing what the app shows: the active objects, the visible UI texts, the
/// game and the stored preferences, and where on the screen each object that takes a press can
/// be hit (for drivers that send real input). Screens of the shell add their own sections.
/// </summary>
public static class StateDump
{
    /// <summary>Extra sections by name, filled by the parts that own them.</summary>
    public static readonly Dictionary<string, Func<Scene, object?>> Sections = new();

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
        foreach (var (name, section) in Sections) doc[name] = section(scene);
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
                if (t.IsActiveAndEnabled && t.Color.A > 0 && t.Text.Length > 0) texts.Add(t.Text);
        }
        return texts;
    }

    private static object? Game(Scene scene)
    {
        var gm = scene.Find("GameScene")?.GetComponent<GmMng>();
        if (gm == null) return null;
        return new Dictionary<string, object>
        {
            ["score"] = GmMng.Score,
            ["tempo"] = gm.BPM,
            ["best"] = scene.Preferences.GetInt("recBestScr"),
            ["pads"] = gm.PadMngs.Select(p => p.MyNo).ToArray(),
            ["turn"] = GmMng.turnFlag ? "player" : "computer",
            ["beat"] = GmMng.ClapCnt,
            ["running"] = GmMng.startFlag,
            ["padFlag"] = GmMng.padFlag,
        };
    }
}
