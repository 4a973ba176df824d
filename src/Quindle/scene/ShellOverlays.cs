/*
 * Builds two overlays that start closed over the scene: a ranking list and a share sheet. Each
 * builder calls Frame for the root, the hideable view and the card, puts its component on the
 * root, then hands that component the view and the widgets it fills later. The component exists
 * before its widgets because the buttons bind to its methods and the share sheet takes a size from
 * it. Each builder ends by registering a StateDump section whose lambda reads the component when
 * the dump is written, not when the overlay is built.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Presentation;
using Quindle.StandIns;

namespace Quindle.Scenes;

/// <summary>The desktop's stand-ins that show over the title: the leaderboard and the share sheet.</summary>
internal static class ShellOverlays
{
    /// <summary>
    /// Index 1 is the second entry, the colour TitleArt gives the number 2; here it marks the rank
    /// column.
    /// </summary>
    private static readonly Color Highlight = Palette.Numbers[1];

    /// <summary>A root with its tap-swallowing cover and a canvas over the title; the view starts closed.</summary>
    private static (SceneObject Root, SceneObject View, SceneObject Card) Frame(Scene scene, string name, int sortOrder, Vector2 cardSize)
    {
        // The root stays active while the view below it is switched off, so a component on the
        // root is not disabled along with what it shows.
        var root = scene.CreateObject(name);
        var view = root.AddChild(name + "View");
        view.SortingOrderOverride = 300;
        // The collider sits on the view, so it goes when the view closes. While the view is open,
        // StateDump lists it among the points that take a press.
        view.AddComponent(new BoxCollider2D { Size = new Vector2(6.4f, 30f) });
        var canvasObj = view.AddChild(name + "Canvas");
        canvasObj.AddComponent(new Canvas { SortOrder = sortOrder });
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent(new RectTransform().Stretch());
        // The card is a child of this half-dark sheet, so the two show and hide together.
        var dim = Ui.Stretched(canvasObj, name + "Dim");
        dim.AddComponent(new UiImage { Color = Color.Black.WithAlpha(0.65f) });
        var card = Ui.Centered(dim, name + "Card", Vector2.Zero, cardSize);
        card.AddComponent(new UiImage { Color = Palette.Panel, CornerRadius = 28 });
        // Closing the view is enough to hide everything built under it later: StateDump, for one,
        // stops walking at an inactive object.
        view.SetActive(false);
        return (root, view, card);
    }

    private static UiButton Button(SceneObject parent, string name, string label, Vector2 pos, Vector2 size, Color color, Action clicked)
    {
        var obj = Ui.Centered(parent, name, pos, size);
        // Half the height as corner radius gives round ends: a button 60 high gets a radius of 30.
        obj.AddComponent(new UiImage { Color = color, CornerRadius = size.Y / 2 });
        var button = obj.AddComponent<UiButton>();
        button.Clicked += clicked;
        // The fill decides the label's ink: PanelEdge takes the Text colour and any other fill
        // takes the Background colour. A new dark fill would need its own case here.
        Ui.Text(Ui.Stretched(obj, name + "Label"), label, 22, color == Palette.PanelEdge ? Palette.Text : Palette.Background, true);
        return button;
    }

    public static ServerLeaderboard BuildLeaderboard(Scene scene)
    {
        var (root, view, card) = Frame(scene, "Leaderboard", 550, new Vector2(560, 800));
        var lb = root.AddComponent<ServerLeaderboard>();
        var words = TextTable.Of(scene);
        lb.View = view;
        lb.TitleText = Ui.Text(Ui.Centered(card, "LeaderboardTitle", new Vector2(0, 350), new Vector2(500, 50)), words[TextId.RankingTitle], 34, Palette.Text, true);
        Ui.Text(Ui.Centered(card, "LeaderboardHead", new Vector2(0, 308), new Vector2(500, 26)), words[TextId.RankingHead], 16, Palette.Muted, true);
        // The five arrays below run in parallel: index i means the same row in each, so they must
        // keep one length.
        const int rows = 10;
        lb.Rows = new SceneObject[rows];
        lb.RankTexts = new UiText[rows];
        lb.NameTexts = new UiText[rows];
        lb.ScoreTexts = new UiText[rows];
        lb.RowMarks = new UiImage[rows];
        for (int i = 0; i < rows; i++)
        {
            // Rows are 46 high at steps of 50, leaving gaps of 4. Row 0 sits at 255 and row 9 at
            // 255 - 450 = -195, so its lower edge at -218 clears the player's row, whose top is at
            // -243.
            var row = Ui.Centered(card, $"LeaderboardRow{i}", new Vector2(0, 255 - i * 50), new Vector2(500, 46));
            // The mark starts fully transparent, so a row looks plain until its alpha is raised.
            lb.RowMarks[i] = row.AddComponent(new UiImage { Color = Color.White.WithAlpha(0), CornerRadius = 12, RaycastTarget = false });
            lb.RankTexts[i] = Ui.Text(Ui.Rect(row, $"Rank{i}", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(60, 40)),
                "", 24, Highlight, true, TextAlign.Left);
            lb.NameTexts[i] = Ui.Text(Ui.Rect(row, $"Name{i}", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(290, 40)),
                "", 22, Palette.Text, false, TextAlign.Left);
            lb.ScoreTexts[i] = Ui.Text(Ui.Rect(row, $"Score{i}", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(120, 40)),
                "", 24, Palette.Text, true, TextAlign.Right);
            // Rows start hidden, so unused ones leave no empty texts behind when the list is
            // short.
            row.SetActive(false);
            lb.Rows[i] = row;
        }
        // The status text lies across the area of the rows, near row 4 at height 55, so a message
        // and filled rows compete for the same space.
        lb.StatusText = Ui.Text(Ui.Centered(card, "LeaderboardStatus", new Vector2(0, 60), new Vector2(480, 90)), "", 22, Palette.Muted, false);
        lb.PlayerRow = Ui.Centered(card, "LeaderboardPlayer", new Vector2(0, -268), new Vector2(500, 50));
        lb.PlayerRow.AddComponent(new UiImage { Color = Palette.PanelEdge, CornerRadius = 14, RaycastTarget = false });
        lb.PlayerText = Ui.Text(Ui.Stretched(lb.PlayerRow, "LeaderboardPlayerText"), "", 22, Palette.Text, true);
        lb.PlayerRow.SetActive(false);
        Button(card, "LeaderboardClose", words[TextId.Close], new Vector2(0, -345), new Vector2(240, 60), Palette.Start, lb.Close);
        // ToArray runs the query inside the lambda, so each dump holds the rows as they stand at
        // that moment.
        StateDump.AddSection(scene, "leaderboard", () =>
            new { state = lb.State, player = lb.PlayerName, rows = lb.Shown.Select(r => new { r.Rank, r.Name, r.Score, r.IsPlayer }).ToArray() });
        return lb;
    }

    public static ShareSheetView BuildShareSheet(Scene scene)
    {
        var (root, view, card) = Frame(scene, "ShareSheet", 560, new Vector2(560, 800));
        var sheet = root.AddComponent<ShareSheetView>();
        var words = TextTable.Of(scene);
        sheet.View = view;
        Ui.Text(Ui.Centered(card, "ShareSheetTitle", new Vector2(0, 350), new Vector2(500, 50)), words[TextId.ShareTitle], 34, Palette.Text, true);
        // The extra 16 leaves a border of 8 on each side of the picture. PictureBox is read here
        // once, so a later change to it would not resize the frame.
        var frame = Ui.Centered(card, "SharePictureFrame", new Vector2(0, 150), sheet.PictureBox + new Vector2(16, 16));
        frame.AddComponent(new UiImage { Color = Palette.Background, CornerRadius = 14, RaycastTarget = false });
        sheet.Picture = Ui.Image(Ui.Centered(frame, "SharePicture", Vector2.Zero, sheet.PictureBox));
        sheet.Picture.Color = Color.White;
        sheet.NoPictureText = Ui.Text(Ui.Stretched(frame, "ShareNoPicture"), words[TextId.ShareNoPicture], 20, Palette.Muted, false);
        var box = Ui.Centered(card, "ShareMessageBox", new Vector2(0, -68), new Vector2(500, 96));
        box.AddComponent(new UiImage { Color = Palette.Background.WithAlpha(0.6f), CornerRadius = 14, RaycastTarget = false });
        sheet.MessageText = Ui.Text(Ui.Stretched(box, "ShareMessage"), "", 20, Palette.Text, false);
        // Centres at -128 and 128 with a width of 236 leave a gap of 20 between the two copy
        // buttons.
        Button(card, "ShareCopyText", words[TextId.ShareCopyText], new Vector2(-128, -160), new Vector2(236, 54), Palette.Start, sheet.CopyText);
        // This button and the folder button are kept in fields so that the sheet can reach them
        // after building; the text and close buttons need only their click handlers.
        sheet.CopyPathBtn = Button(card, "ShareCopyPath", words[TextId.ShareCopyPath], new Vector2(128, -160), new Vector2(236, 54), Palette.Start, sheet.CopyImagePath);
        sheet.OpenFolderBtn = Button(card, "ShareOpenFolder", words[TextId.ShareOpenFolder], new Vector2(0, -226), new Vector2(300, 54), Palette.Numbers[2], sheet.OpenFolder);
        sheet.StatusText = Ui.Text(Ui.Centered(card, "ShareStatus", new Vector2(0, -282), new Vector2(500, 30)), "", 18, Palette.Muted, false);
        Button(card, "ShareClose", words[TextId.Close], new Vector2(0, -345), new Vector2(240, 60), Palette.PanelEdge, sheet.Close);
        StateDump.AddSection(scene, "share", () => new { open = sheet.IsOpen, text = sheet.Text, link = sheet.Link, image = sheet.ImagePath });
        return sheet;
    }
}
