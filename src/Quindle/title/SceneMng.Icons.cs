using System.Collections;
using System.Numerics;
using Quindle.Config;
using Quindle.Engine;
using Quindle.Shell;

namespace Quindle.Title;

/// <summary>The promotion icon buttons: each shows one list position and opens that app's store page.</summary>
public partial class SceneMng
{
    /// <summary>The width and height an icon takes on its button, in world units.</summary>
    public const float IconSize = 0.84f;

    /// <summary>Per button, the list position it shows; -1 while empty.</summary>
    public int[] IconShown = Array.Empty<int>();

    /// <summary>The store id of the app on a button, or null while it is empty.</summary>
    public static string IconStoreId(int button)
    {
        var shown = mng?.IconShown;
        if (shown == null || button < 0 || button >= shown.Length) return null;
        int no = shown[button];
        return no >= 0 && no < DataMng.IconId.Length ? DataMng.IconId[no] : null;
    }

    /// <summary>Loads every button with the next positions of the list, wrapping at its end.</summary>
    public void IconBtnCtr()
    {
        int n = DataMng.IconNums.Length;
        if (n == 0) return;
        if (IconShown.Length != IconBtns.Length) IconShown = Enumerable.Repeat(-1, IconBtns.Length).ToArray();
        for (int b = 0; b < IconBtns.Length; b++)
        {
            IconShown[b] = -1;
            StartSequence(SetIcon(IconCnt, b, IconBtns[b]), nameof(SetIcon) + b);
            IconCnt = (IconCnt + 1) % n;
        }
    }

    /// <summary>Downloads one icon and shows it on its button; a failed download leaves the button empty.</summary>
    public IEnumerator SetIcon(int no, int btn, SceneObject go)
    {
        var http = Scene.Services.Http;
        if (http == null) yield break;
        var name = Uri.EscapeDataString(DataMng.IconPath[no]);
        using var req = http.Get(AppConfig.Current.AppServerBaseUrl.TrimEnd('/') + "/rizuz/Quindl/Icon/" + name + ".png", 0);
        yield return req;
        if (!req.Succeeded)
        {
            Log.Line(req.Error);
            Empty(go);
            yield break;
        }
        Texture texture;
        try
        {
            var path = ImageFolder.PathOf(Scene.Platform, "Icon" + btn + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, req.Bytes);
            texture = Functions.ReadTexture(path, 0, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("Icon " + btn + ": " + e.Message);
            Empty(go);
            yield break;
        }
        if (texture.Width <= 0 || texture.Height <= 0)
        {
            Log.Line("Icon " + btn + ": not an image");
            Empty(go);
            yield break;
        }
        var sprite = Sprite.FromTexture("Icon" + btn, texture);
        go.GetComponent<SpriteDisplay>().Sprite = sprite;
        // Any size of picture fills the button; the collider and the cover keep their world size.
        float scale = IconSize / MathF.Max(sprite.WorldSize.X, sprite.WorldSize.Y);
        go.Scale = new Vector2(scale, scale);
        foreach (var child in go.Children) child.Scale = new Vector2(1 / scale, 1 / scale);
        var collider = go.GetComponent<BoxCollider2D>();
        collider.Size = new Vector2(IconSize / scale, IconSize / scale);
        IconShown[btn] = no;
        collider.Enabled = true;
    }

    /// <summary>A button whose icon did not come: no picture of an earlier showing, nothing to press.</summary>
    private static void Empty(SceneObject go)
    {
        go.GetComponent<SpriteDisplay>().Sprite = null;
        go.GetComponent<BoxCollider2D>().Enabled = false;
    }
}
