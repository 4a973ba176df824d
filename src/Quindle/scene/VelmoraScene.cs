/*
 * Builds two object trees in code: the start-up module with its alerts and page viewer, and a
 * separate review dialog. Build creates the Velmora component first, then fills its fields with
 * the objects and labels that Alert, Button and PageViewer hand back, so the module can reach them
 * later without looking them up. Clicks on the alerts' buttons all arrive at Velmora.ButtonControl
 * as an action string, while the review dialog's buttons call Rate on their own component. The
 * alerts, the viewer and the review panel are left inactive, and showing them is up to the
 * components.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Notices;
using Quindle.Presentation;
using Quindle.StandIns;

namespace Quindle.Scenes;

/// <summary>
/// The start-up module's object: its input cover, its canvas with the alert panel (five alerts
/// with their Japanese texts; the English ones are put in on other systems), the page viewer with
/// its own cover, and the review dialog with its cover.
/// </summary>
internal static class VelmoraScene
{
    /// <summary>
    /// Shared by the alert cards, the review card and the viewer's top bar, so a change here
    /// recolours all three.
    /// </summary>
    private static readonly Color PanelColor = Palette.Panel;
    private static readonly Color Accent = Palette.Start;

    /// <summary>
    /// Returns the module with its canvas, Background and start-up collider still on; only the
    /// alerts, their parent, the viewer and the viewer's cover start off.
    /// </summary>
    public static Velmora Build(Scene scene)
    {
        var root = scene.CreateObject("Velmora");
        root.KeepAcrossLoads = true;
        root.SortingOrderOverride = 250;
        var v = root.AddComponent<Velmora>();
        // Lies over the title and takes its taps until the checks let the app go on.
        v.boxCollider = root.AddComponent(new BoxCollider2D { Size = new Vector2(6.4f, 30f) });

        var canvasObj = root.AddChild("VelmoraCanvas");
        // 500 lies above the reward modal's canvas (420) and below the review dialog's (600) and
        // the portal's (900); keep that order when changing any of them.
        v.canvas = canvasObj.AddComponent(new Canvas { SortOrder = 500 });
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent(new RectTransform().Stretch());

        // A sibling of AlertObj and the viewer rather than their parent, so switching either of
        // those off leaves the dimming as it is.
        v.BackgroundObj = Ui.Stretched(canvasObj, "Background");
        v.BackgroundObj.AddComponent(new UiImage { Color = Color.Black.WithAlpha(0.6f) });

        // The alerts' texts are Japanese; the module puts in the English ones on other systems.
        var ja = TextTable.Japanese;
        v.AlertObj = Ui.Stretched(canvasObj, "AlertObj");
        (v.AlertNetwork, v.NetworkIndex, v.NetworkDiscript) = Alert(v.AlertObj, "AlertNetwork", ja[TextId.NetworkIndex], ja[TextId.NetworkDiscript]);
        // "Retry" is the action type the click passes to ButtonControl; it has to match what that
        // method expects, as no compiler check ties the two together.
        v.NetworkLink = Button(v, v.AlertNetwork, "NetworkLink", ja[TextId.NetworkLink], "Retry", new Vector2(0, -120));
        (v.AlertMaintenance, v.MaintenanceIndex, v.MaintenanceDiscript) = Alert(v.AlertObj, "AlertMaintenance", ja[TextId.MaintenanceIndex], ja[TextId.MaintenanceDiscript]);
        v.MaintenanceLink = Button(v, v.AlertMaintenance, "MaintenanceLink", ja[TextId.MaintenanceLink], "Twitter", new Vector2(0, -120));
        (v.AlertUpdate, v.UpdateIndex, v.UpdateDiscript) = Alert(v.AlertObj, "AlertUpdate", ja[TextId.UpdateIndex], ja[TextId.UpdateDiscript]);
        v.UpdateLink = Button(v, v.AlertUpdate, "UpdateLink", ja[TextId.UpdateLink], "Store", new Vector2(0, -120));

        (v.AlertNews, v.NewsIndex, _) = Alert(v.AlertObj, "AlertNews", ja[TextId.NewsIndex], "");
        // Made 460 wide and 0 high, with a TextFitter on the same object that is given the label.
        // The label stretches over this box, so it follows whatever size the box gets. The alert's
        // ordinary description is left empty and its reference dropped, as this one takes its
        // place.
        v.NewsDiscriptObj = Ui.Centered(v.AlertNews, "NewsDiscriptObj", new Vector2(0, 20), new Vector2(460, 0));
        v.NewsDiscriptObj.AddComponent(new UiImage { Color = Palette.Background.WithAlpha(0.6f), CornerRadius = 14, RaycastTarget = false });
        v.NewsDiscript = Ui.Text(Ui.Stretched(v.NewsDiscriptObj, "NewsDiscript"), "", 22, Palette.Text, false);
        v.NewsDiscriptObj.AddComponent(new TextFitter { Text = v.NewsDiscript });
        // At 210 wide and centred on -115 and 115, the two buttons span -220 to -10 and 10 to 220,
        // which leaves a gap of 20 between them.
        v.NewsCheck = Button(v, v.AlertNews, "NewsCheckObj", ja[TextId.NewsCheck], "Check", new Vector2(-115, -150), 210);
        v.NewsClose = Button(v, v.AlertNews, "NewsCloseObj", ja[TextId.NewsClose], "Close", new Vector2(115, -150), 210);
        // Button returns the label, so the button's own object is found one step up. Switching
        // that object hides the image and the label together.
        v.NewsCheckObj = v.NewsCheck.GameObject.Parent;
        v.NewsCloseObj = v.NewsClose.GameObject.Parent;
        v.NewsCheckObj.SetActive(false);
        v.NewsCloseObj.SetActive(false);

        (v.AlertAtt, v.AttIndex, v.AttDiscript) = Alert(v.AlertObj, "AlertAtt", ja[TextId.AttIndex], ja[TextId.AttDiscript]);
        // The app name comes from the scene's own table, while this alert's other texts are taken
        // from the Japanese one.
        v.AttAppName = Ui.Text(Ui.Centered(v.AlertAtt, "AttAppName", new Vector2(0, 150), new Vector2(460, 30)), TextTable.Of(scene)[TextId.AppName], 20, Palette.Muted, true);
        v.AttCaution = Ui.Text(Ui.Centered(v.AlertAtt, "AttCaution", new Vector2(0, -40), new Vector2(480, 30)),
            ja[TextId.AttCaution], 16, Palette.Muted, false);
        // The three choices are 56 high and 65 apart, which leaves 9 between them; each sends a
        // different action type.
        v.AttAllow = Button(v, v.AlertAtt, "AttAllow", ja[TextId.AttAllow], "Allow", new Vector2(0, -95));
        v.AttExtend = Button(v, v.AlertAtt, "AttExtend", ja[TextId.AttExtend], "While", new Vector2(0, -160));
        v.AttNotAllow = Button(v, v.AlertAtt, "AttNotAllow", ja[TextId.AttNotAllow], "NotAllow", new Vector2(0, -225));
        // Each alert and the parent they share are switched off separately, so showing one takes
        // both: AlertObj and the alert itself.
        foreach (var alert in new[] { v.AlertNetwork, v.AlertMaintenance, v.AlertUpdate, v.AlertNews, v.AlertAtt }) alert.SetActive(false);
        v.AlertObj.SetActive(false);

        v.WebViewObj = PageViewer(canvasObj);
        // The viewer's own cover: the module's boxCollider belongs to the start-up and the alerts,
        // whose closing turns it off whatever else is open.
        v.WebViewObj.GetComponent<VCWebViewMng>().Cover =
            root.AddChild("WebViewCover").AddComponent(new BoxCollider2D { Size = new Vector2(6.4f, 30f), Enabled = false });
        return v;
    }

    /// <summary>The review dialog that stands in for the store's review flow, on a canvas of its own.</summary>
    public static ReviewDialog BuildReviewDialog(Scene scene)
    {
        var root = scene.CreateObject("ReviewDialog");
        // The dialog's buttons click whatever colliders lie under them: the cover keeps those from the taps.
        root.SortingOrderOverride = 260;
        var cover = root.AddComponent(new BoxCollider2D { Size = new Vector2(6.4f, 30f), Enabled = false });
        var canvas = root.AddChild("ReviewCanvas");
        // 600 puts the dialog over the start-up module's canvas at 500.
        canvas.AddComponent(new Canvas { SortOrder = 600 });
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent(new RectTransform().Stretch());
        // Added before the buttons because their click handlers capture it.
        var dialog = root.AddComponent<ReviewDialog>();
        var words = TextTable.Of(scene);
        var panel = Ui.Stretched(canvas, "ReviewPanel");
        panel.AddComponent(new UiImage { Color = Color.Black.WithAlpha(0.6f) });
        var card = Ui.Centered(panel, "ReviewCard", Vector2.Zero, new Vector2(520, 340));
        card.AddComponent(new UiImage { Color = PanelColor, CornerRadius = 28 });
        Ui.Text(Ui.Centered(card, "ReviewTitle", new Vector2(0, 115), new Vector2(480, 44)), words[TextId.ReviewTitle], 30, Palette.Text, true);
        Ui.Text(Ui.Centered(card, "ReviewText", new Vector2(0, 65), new Vector2(480, 30)), words[TextId.ReviewLine], 20, Palette.Muted, false);
        for (int i = 1; i <= 5; i++)
        {
            // A for loop has one variable for all its rounds, so a handler that captured i would
            // see 6 after the loop, whichever star was pressed. The copy keeps 1 to 5 apart.
            int stars = i;
            // Centres the row on the third star: i = 1 gives -164, 3 gives 0 and 5 gives 164. With
            // stars 70 wide, 12 is left between neighbours.
            var star = Ui.Centered(card, $"Star{i}", new Vector2((i - 3) * 82, -10), new Vector2(70, 70));
            star.AddComponent(new UiImage { Color = Palette.PadTop, CornerRadius = 35 });
            star.AddComponent<UiButton>().Clicked += () => dialog.Rate(stars);
            Ui.Text(Ui.Stretched(star, $"Star{i}Label"), "★", 38, Palette.Numbers[1], false);
        }
        var later = Ui.Centered(card, "NotNow", new Vector2(0, -115), new Vector2(220, 52));
        later.AddComponent(new UiImage { Color = Palette.PanelEdge, CornerRadius = 26 });
        // 0 lies outside the stars' 1 to 5, so Rate can tell putting it off from a rating.
        later.AddComponent<UiButton>().Clicked += () => dialog.Rate(0);
        Ui.Text(Ui.Stretched(later, "NotNowLabel"), words[TextId.ReviewNotNow], 22, Palette.Text, true);
        dialog.Panel = panel;
        dialog.Cover = cover;
        // Only the panel is switched off; the root stays active, with its cover disabled to match
        // the hidden panel.
        panel.SetActive(false);
        return dialog;
    }

    /// <summary>An alert: a panel with its title and description.</summary>
    private static (SceneObject Alert, UiText Index, UiText Discript) Alert(SceneObject parent, string name, string title, string text)
    {
        // The alert comes back active, and Build switches it off. The name is also the prefix of
        // its children's names, which keeps them distinct between alerts.
        var alert = Ui.Centered(parent, name, Vector2.Zero, new Vector2(540, 460));
        alert.AddComponent(new UiImage { Color = PanelColor, CornerRadius = 28 });
        var index = Ui.Text(Ui.Centered(alert, name + "Index", new Vector2(0, 170), new Vector2(500, 50)), title, 30, Palette.Text, true);
        var discript = Ui.Text(Ui.Centered(alert, name + "Discript", new Vector2(0, 60), new Vector2(500, 120)), text, 21, Palette.Text, false);
        return (alert, index, discript);
    }

    /// <summary>A button of an alert that hands its action type to the module; returns its label.</summary>
    private static UiText Button(Velmora v, SceneObject alert, string name, string label, string type, Vector2 pos, float width = 360)
    {
        var obj = Ui.Centered(alert, name, pos, new Vector2(width, 56));
        obj.AddComponent(new UiImage { Color = Accent, CornerRadius = 28 });
        var button = obj.AddComponent<UiButton>();
        button.Clicked += () => v.ButtonControl(type);
        // The label has to stay a direct child of the button's object, since Build takes the
        // label's parent as the button for the news alert.
        return Ui.Text(Ui.Stretched(obj, name + "Label"), label, 22, Palette.Background, true);
    }

    /// <summary>The page viewer: a panel with a title bar and a close button over the web area.</summary>
    private static SceneObject PageViewer(SceneObject canvas)
    {
        var viewer = Ui.Stretched(canvas, "WebViewObj");
        var mng = viewer.AddComponent<VCWebViewMng>();
        mng.Content = Ui.Stretched(viewer, "Content");
        mng.Content.AddComponent(new UiImage { Color = Color.Hex("#F4F6FB") });
        // Anchored to both top corners, so the width follows Content and the size adds only the
        // height of 90. The pivot on the top edge makes the bar hang down from there.
        var top = Ui.Rect(mng.Content, "TopObj", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 90));
        top.GetComponent<RectTransform>().Pivot = new Vector2(0.5f, 1);
        top.AddComponent(new UiImage { Color = PanelColor });
        mng.TopObj = top.GetComponent<RectTransform>();
        mng.TitleText = Ui.Text(Ui.Stretched(top, "TitleText"), "", 28, Palette.Text, true);
        var close = Ui.Rect(top, "CloseBtn", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(64, 64));
        // With the pivot on its right edge, the offset of -16 is the space between the button and
        // the bar's end.
        close.GetComponent<RectTransform>().Pivot = new Vector2(1, 0.5f);
        close.AddComponent(new UiImage { Color = Palette.PanelEdge, CornerRadius = 32 });
        close.AddComponent<UiButton>().Clicked += mng.OnCloseButton;
        Ui.Text(Ui.Stretched(close, "CloseLabel"), "×", 40, Palette.Text, false);
        // Fills all of Content at first, the bar's 90 included. The pivot at the top keeps the
        // upper edge in place if the height is changed through the RectTransform handed to the
        // component.
        var web = Ui.Rect(mng.Content, "WebArea", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        web.GetComponent<RectTransform>().Pivot = new Vector2(0.5f, 1);
        mng.WebviewObjRectTransform = web.GetComponent<RectTransform>();
        viewer.SetActive(false);
        return viewer;
    }
}
