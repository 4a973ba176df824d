using System.Numerics;
using Quindle.Engine;
using Quindle.Presentation;
using Quindle.Shell;
using Quindle.Title;

namespace Quindle.Scenes;

/// <summary>
/// The title root's content (a panel over the grid with the menu and the promotion icons), the
/// start cover, and the help screen.
/// </summary>
internal static class TitleScene
{
    private const float PanelY = -0.62f;

    /// <summary>The help's picture of a full grid: full, and with no 1-2-3 that would have cleared.</summary>
    internal const string FullGridPicture = "1131223323211221121313233";

    /// <summary>The menu buttons: name, glyph, label, row, column.</summary>
    private static readonly (string Name, string Glyph, TextId Label, int Row, float Col)[] Buttons =
    {
        ("ShareBtn", "↗", TextId.MenuShare, 0, -2f), ("RankBtn", "★", TextId.MenuRanking, 0, -1f), ("VolumeBtn", "♪", TextId.MenuSound, 0, 0f),
        ("HelpBtn", "?", TextId.MenuHowTo, 0, 1f), ("ReviewBtn", "♥", TextId.MenuRate, 0, 2f),
        ("VideoBtn", "▶", TextId.MenuVideo, 1, -1.5f), ("VelmoraBtn", "▦", TextId.MenuMoreApps, 1, -0.5f),
        ("MailBtn", "✉", TextId.MenuContact, 1, 0.5f), ("PrivacyBtn", "shield", TextId.MenuPrivacy, 1, 1.5f),
    };

    public static SceneMng Build(SceneObject title, SceneObject helpScene, SpriteDisplay board)
    {
        title.SortingOrderOverride = 20;
        var sceneMng = title.AddComponent<SceneMng>();
        var words = TextTable.Of(title.Scene);
        sceneMng.BoardText = board;
        var panel = title.AddChild("TitlePanel");
        panel.Position = new Vector3(0, PanelY, 0);
        Display(panel, "Backdrop", TitleArt.TitlePanel(), 0, 0, -1);
        Display(panel, "Card", TitleArt.TitleCard(words[TextId.TitleLine]), 0, 1.95f);

        foreach (var (name, glyph, label, row, col) in Buttons)
        {
            var accent = row == 0 ? Palette.Numbers[(int)(col + 2) % 3] : Palette.Muted;
            if (name == "VolumeBtn") accent = Palette.Numbers[2];
            var btn = panel.AddChild(name);
            btn.Position = new Vector3(col, row == 0 ? 0.75f : -0.55f, 0);
            btn.AddComponent(new BoxCollider2D { Size = new Vector2(0.86f, 0.86f) });
            var menu = btn.AddComponent<CmnMenu>();
            // The sound button's base shows while the sound is off, its lit cover while it is on.
            Display(btn, "Base", TitleArt.MenuButton(name, glyph, accent, lit: false, muted: name == "VolumeBtn"), 0, 0);
            menu.BtnCvr = Display(btn, "Cover", TitleArt.MenuButton(name, glyph, accent, lit: true), 0, 0, 1);
            menu.BtnCvr.Visible = false;
            Display(btn, "Label", TitleArt.MenuLabel(words[label]), 0, -0.56f);
            menu.CmnScene = title;
            menu.HelpScene = helpScene;
            if (name == "VolumeBtn") sceneMng.VolBtnCvr = menu.BtnCvr;
            if (name == "ShareBtn") sceneMng.ShareBtnCvr = menu.BtnCvr;
            if (name == "HelpBtn") sceneMng.HelpBtnCvr = menu.BtnCvr;
        }

        // The reward-point service's button, shown only where the service is offered.
        var zelvo = panel.AddChild("ZelvoBtn");
        zelvo.Position = new Vector3(1.85f, 2.38f, 0);
        zelvo.AddComponent(new BoxCollider2D { Size = new Vector2(1.5f, 0.44f) });
        var zelvoMenu = zelvo.AddComponent<CmnMenu>();
        Display(zelvo, "Base", TitleArt.ZelvoPill(words[TextId.PointsButton]), 0, 0);
        zelvoMenu.BtnCvr = Display(zelvo, "Cover", TitleArt.ZelvoPillLit(words[TextId.PointsButton]), 0, 0, 1);
        zelvoMenu.BtnCvr.Visible = false;
        zelvoMenu.CmnScene = title;
        zelvoMenu.HelpScene = helpScene;
        zelvo.SetActive(false);

        Display(panel, "IconsLabel", TitleArt.MenuLabel(words[TextId.MoreGames]), 0, -1.5f);
        var icons = new SceneObject[3];
        for (int i = 0; i < icons.Length; i++)
        {
            float x = (i - 1) * 1.2f;
            Display(panel, $"IconSlot{i}", TitleArt.IconSlot(), x, -2.22f, -1);
            var icon = panel.AddChild($"AppBtn{i}");
            icon.Position = new Vector3(x, -2.22f, 0);
            icon.AddComponent(new SpriteDisplay());
            icon.AddComponent(new BoxCollider2D { Size = new Vector2(0.84f, 0.84f), Enabled = false });
            var menu = icon.AddComponent<CmnMenu>();
            menu.CmnScene = title;
            menu.HelpScene = helpScene;
            menu.BtnCvr = Display(icon, "Cover", TitleArt.IconSlot(), 0, 0, 1);
            menu.BtnCvr.Visible = false;
            icons[i] = icon;
        }
        sceneMng.IconBtns = icons;
        StateDump.AddSection(title.Scene, "icons", () => sceneMng.IconShown.Select((no, b) => new
        {
            button = "AppBtn" + b,
            position = no,
            storeId = SceneMng.IconStoreId(b),
        }).ToArray());
        return sceneMng;
    }

    /// <summary>The full-screen cover with the logo that hides the title until start-up is through.</summary>
    public static (SceneObject Cover, SceneObject Logo) BuildStartCover(Scene scene)
    {
        var cover = scene.CreateObject("StartCover");
        cover.SortingOrderOverride = 200;
        Display(cover, "Backdrop", TitleArt.CoverBackdrop(), 0, 0);
        // Nothing under the cover takes a press while it is there.
        cover.AddComponent(new BoxCollider2D { Size = new Vector2(6.4f, 30f) });
        var logo = Display(cover, "Logo", TitleArt.CoverLogo(), 0, 0.3f, 1).GameObject;
        return (cover, logo);
    }

    /// <summary>The help screen: pages in English with their Japanese versions, and a back button.</summary>
    public static SceneObject BuildHelp(Scene scene, SceneMng sceneMng)
    {
        var help = scene.CreateObject("HelpScene");
        help.SortingOrderOverride = 150;
        var helpMng = help.AddComponent<HelpMng>();
        helpMng.sceneMng = sceneMng;
        Display(help, "Backdrop", TitleArt.HelpBackdrop(), 0, 0, -1);
        help.AddComponent(new BoxCollider2D { Size = new Vector2(6.4f, 30f) });

        var texts = new List<SpriteDisplay>();
        var jp = new List<Sprite>();
        // The scene's sprites are the English pages; the help screen puts in the Japanese ones.
        void Text(SceneObject parent, string id, float x, float y, float size, Color color, TextId text)
        {
            texts.Add(Display(parent, id, TitleArt.HelpText($"help.{id}.en", size, color, TextTable.English.Lines(text)), x, y, 1));
            jp.Add(TitleArt.HelpText($"help.{id}.ja", size, color, TextTable.Japanese.Lines(text)));
        }

        Text(help, "Title", 0, 4.15f, 44, Palette.Text, TextId.HelpTitle);
        var pages = new (string Pattern, string Tapped, TextId Text)[]
        {
            ("..1......2.......3.......", null, TextId.HelpPage1),
            ("..1......2....3..3.......", "..............^..........", TextId.HelpPage2),
            (".....123.................", ".....^^^.................", TextId.HelpPage3),
            (FullGridPicture, null, TextId.HelpPage4),
        };
        for (int i = 0; i < pages.Length; i++)
        {
            var page = help.AddChild($"Page{i}");
            page.Position = new Vector3(0, 3.0f - i * 1.72f, 0);
            Display(page, "Picture", TitleArt.MiniGrid($"help.grid{i}", pages[i].Pattern, pages[i].Tapped), -2.15f, 0, 1);
            Text(page, $"Text{i}", 0.95f, 0, 22, Palette.Text, pages[i].Text);
        }

        var back = help.AddChild("BackBtn");
        back.Position = new Vector3(0, -3.95f, 0);
        back.SortingOrderOverride = 151;
        back.AddComponent(new BoxCollider2D { Size = new Vector2(2.2f, 0.7f) });
        back.AddComponent<HelpMenu>().helpMng = helpMng;
        Display(back, "Base", TitleArt.BackButton(), 0, 0);
        Text(back, "BackLabel", 0, 0, 28, Palette.Text, TextId.HelpBack);

        helpMng.Texts = texts.ToArray();
        helpMng.JpTexts = jp.ToArray();
        // The pages it will show are in the scene from the start, so their art is made before it opens.
        if (scene.Platform.SystemLanguage == "Japanese")
            for (int i = 0; i < texts.Count; i++) texts[i].Sprite = jp[i];
        // Opened for the first time from transparent, like every later opening.
        foreach (var g in help.GetComponentsInChildren<SpriteDisplay>()) g.Color = g.Color.WithAlpha(0);
        help.SetActive(false);
        return help;
    }

    private static SpriteDisplay Display(SceneObject parent, string name, Sprite sprite, float x, float y, int order = 0)
    {
        var obj = parent.AddChild(name);
        obj.Position = new Vector3(x, y, 0);
        return obj.AddComponent(new SpriteDisplay { Sprite = sprite, OrderInLayer = order });
    }
}
