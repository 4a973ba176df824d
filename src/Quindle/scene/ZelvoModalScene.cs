using System.Numerics;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Presentation;
using Quindle.Shell;

namespace Quindle.Scenes;

/// <summary>
/// The reward modal on a canvas of its own: a dark card with today's mission, the video button,
/// the points not yet collected, the no-ads end, the portal link and a close button. It starts closed.
/// </summary>
internal static class ZelvoModalScene
{
    /// <summary>Above the title's overlays, below the start-up alerts and the portal.</summary>
    public const int SortOrder = 420;

    public static ZelvoMng Build(Scene scene, CmnMng cmnMng)
    {
        var root = scene.CreateObject("ZelvoModal");
        // Closed before anything is added, so its set-up runs only when the menu opens it.
        root.SetActive(false);
        var canvasObj = root.AddChild("ZelvoModalCanvas");
        canvasObj.AddComponent(new Canvas { SortOrder = SortOrder });
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent(new RectTransform().Stretch());
        var dim = Ui.Stretched(canvasObj, "ZelvoModalDim");
        // Catches presses so nothing on lower canvases is clicked through the card.
        dim.AddComponent(new UiImage { Color = Color.Black.WithAlpha(0.65f) });
        var card = Ui.Centered(dim, "ZelvoModalCard", Vector2.Zero, new Vector2(560, 680));
        card.AddComponent(new UiImage { Color = Palette.Panel, CornerRadius = 28 });

        // The rows' heights; their places come from the column, which leaves out the hidden ones.
        var m = root.AddComponent<ZelvoMng>();
        var words = TextTable.Of(scene);
        var title = Ui.Text(Ui.Centered(card, "ZelvoModalTitle", new Vector2(0, 0), new Vector2(440, 60)), words[TextId.MissionTitle], 30, Palette.Text, true);
        var close = Button(card, "ZelvoClose", "×", new Vector2(230, 0), new Vector2(60, 60), Palette.PanelEdge, Palette.Text, 36, m.OnClose);

        var mission = Ui.Centered(card, "ZelvoMission", Vector2.Zero, new Vector2(500, 190));
        mission.AddComponent(new UiImage { Color = Palette.Background.WithAlpha(0.6f), CornerRadius = 18, RaycastTarget = false });
        m.ClearText = Ui.Text(Ui.Centered(mission, "ZelvoClear", new Vector2(0, 62), new Vector2(300, 40)), words[TextId.MissionClear], 28, Palette.Numbers[2], true);
        m.DiscriptText = Ui.Text(Ui.Centered(mission, "ZelvoDiscript", new Vector2(0, 0), new Vector2(480, 80)), "", 22, Palette.Text, false);
        m.CountText = Ui.Text(Ui.Centered(mission, "ZelvoCount", new Vector2(0, -58), new Vector2(480, 40)), "", 22, Palette.Numbers[1], true);

        m.VideoButton = Button(card, "ZelvoVideoBtn", words[TextId.WatchVideo], Vector2.Zero, new Vector2(300, 60), Palette.Numbers[0], Palette.Background, 22, m.OnVideoButton);

        // The points: only while signed in, as there are none to show otherwise.
        m.PointsRow = Ui.Centered(card, "ZelvoPoints", Vector2.Zero, new Vector2(440, 96));
        Ui.Text(Ui.Centered(m.PointsRow, "ZelvoUngainedLabel", new Vector2(0, 32), new Vector2(440, 30)), words[TextId.PointsNotCollected], 18, Palette.Muted, true);
        m.UngainedText = Ui.Text(Ui.Centered(m.PointsRow, "ZelvoUngained", new Vector2(0, -16), new Vector2(440, 56)), "-", 44, Palette.Numbers[1], true);
        m.NoAdsLimitText = Ui.Text(Ui.Centered(card, "ZelvoNoAdsLimit", Vector2.Zero, new Vector2(480, 30)), "", 18, Palette.Numbers[2], false);
        m.NoAdsLimitText.GameObject.SetActive(false);

        var link = Button(card, "ZelvoLink", words[TextId.ToPointSite], Vector2.Zero, new Vector2(320, 60), Palette.Start, Palette.Background, 22, m.OnRewardLink);

        var column = root.AddComponent(new UiColumn { Card = card.GetComponent<RectTransform>()! });
        column.Add(60, title.GameObject, close).Add(190, mission).Add(60, m.VideoButton)
            .Add(96, m.PointsRow).Add(30, m.NoAdsLimitText.GameObject).Add(60, link);

        m.VideoButton.SetActive(false);
        cmnMng.ZelvoModal = root;
        cmnMng.zelvoMng = m;
        return m;
    }

    private static SceneObject Button(SceneObject parent, string name, string label, Vector2 pos, Vector2 size, Color color, Color labelColor, float fontSize, Action clicked)
    {
        var obj = Ui.Centered(parent, name, pos, size);
        obj.AddComponent(new UiImage { Color = color, CornerRadius = size.Y / 2 });
        obj.AddComponent<UiButton>().Clicked += clicked;
        Ui.Text(Ui.Stretched(obj, name + "Label"), label, fontSize, labelColor, true);
        return obj;
    }
}
