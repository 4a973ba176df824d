/*
 * Assembles the portal's object tree and connects it to a ZelvoSDK component, which receives the
 * panel, bars, buttons, web frame and pop-up through its fields. Build works from the outside in,
 * and the component is added before any button because the click handlers are bound to its
 * methods. The bars and the web frame are children of the sliding panel, while InfoPopup hangs its
 * pop-up on the canvas beside it. BarButton and PopupButton build the small round and the wide
 * labelled buttons.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Points;
using Quindle.Presentation;

namespace Quindle.Scenes;

/// <summary>
/// The reward service's object: its own canvas with the portal panel (top bar with back and close,
/// the web view's frame, the bottom menu) parked below the screen, and the information pop-up.
/// </summary>
internal static class ZelvoScene
{
    /// <summary>
    /// Used for both the root's sorting override and the canvas, so the two stay level. At 900 it
    /// is above the reward modal (420), the start-up alerts (500) and the review dialog (600).
    /// </summary>
    public const int SortOrder = 900;
    /// <summary>The bottom menu: portal page names and their labels.</summary>
    public static readonly (string Page, TextId Label)[] Menus =
        { ("mission", TextId.PortalMission), ("exchange", TextId.PortalExchange), ("apps", TextId.PortalApps), ("account", TextId.PortalAccount) };

    public static ZelvoSDK Build(Scene scene)
    {
        var root = scene.CreateObject("ZelvoSDK");
        root.KeepAcrossLoads = true;
        root.SortingOrderOverride = SortOrder;
        var sdk = root.AddComponent<ZelvoSDK>();
        var words = TextTable.Of(scene);

        var canvasObj = root.AddChild("ZelvoCanvas");
        sdk.canvas = canvasObj.AddComponent(new Canvas { SortOrder = SortOrder });
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent(new RectTransform().Stretch());

        // Anchored at the bottom with its top edge there: y 0 is just below the screen, y = height covers it.
        var panel = Ui.Rect(canvasObj, "WebviewContent", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(640, 960));
        panel.GetComponent<RectTransform>().Pivot = new Vector2(0.5f, 1);
        panel.AddComponent(new UiImage { Color = Color.Hex("#F4F6FB") });
        // Moving this one object carries the bars, the menu and the web frame with it.
        sdk.WebviewContent = panel;

        var top = Ui.Rect(panel, "TopObj", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 90));
        top.GetComponent<RectTransform>().Pivot = new Vector2(0.5f, 1);
        top.AddComponent(new UiImage { Color = Palette.Panel });
        sdk.TopObj = top.GetComponent<RectTransform>();
        Ui.Text(Ui.Stretched(top, "TitleText"), words[TextId.PortalTitle], 28, Palette.Text, true);
        sdk.BackButton = BarButton(top, "BackBtn", new Vector2(0, 0.5f), new Vector2(16, 0), "‹", sdk.Back);
        sdk.CloseButton = BarButton(top, "CloseBtn", new Vector2(1, 0.5f), new Vector2(-16, 0), "×", sdk.Hide);

        // Anchored to both bottom corners with the pivot on the lower edge, so it spans the
        // panel's width and rises 96 from the bottom.
        var bottom = Ui.Rect(panel, "BottomObj", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 96));
        bottom.GetComponent<RectTransform>().Pivot = new Vector2(0.5f, 0);
        bottom.AddComponent(new UiImage { Color = Palette.Panel });
        sdk.BottomObj = bottom.GetComponent<RectTransform>();
        var menus = new List<UiButton>();
        for (int i = 0; i < Menus.Length; i++)
        {
            // Declared inside the loop body, so each click handler keeps its own page name.
            var (page, label) = Menus[i];
            // Puts each button in the middle of an equal share of the bar: four entries give
            // 0.125, 0.375, 0.625 and 0.875. On the 640 wide panel a share is 160, so buttons of
            // 150 leave 10 between them; a fifth entry would cut the share to 128 and make them
            // overlap.
            var obj = Ui.Rect(bottom, "Menu_" + page, new Vector2((i + 0.5f) / Menus.Length, 0.5f), new Vector2((i + 0.5f) / Menus.Length, 0.5f),
                Vector2.Zero, new Vector2(150, 72));
            obj.GetComponent<RectTransform>().Pivot = Ui.Center;
            obj.AddComponent(new UiImage { Color = Palette.PanelEdge, CornerRadius = 18 });
            var button = obj.AddComponent<UiButton>();
            button.Clicked += () => sdk.Menu(page);
            Ui.Text(Ui.Stretched(obj, "Menu_" + page + "Label"), words[label], 20, Palette.Text, true);
            menus.Add(button);
        }
        // Same order as Menus, so an index into one fits the other.
        sdk.BotMenus = menus.ToArray();

        // Spans the whole panel, the bars' areas included; the component gets its RectTransform
        // along with those of both bars.
        var web = Ui.Rect(panel, "WebviewObj", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        web.GetComponent<RectTransform>().Pivot = Ui.Center;
        sdk.WebviewObjRectTransform = web.GetComponent<RectTransform>();

        // Given the canvas and not the panel, so the pop-up can be seen while the panel is parked
        // below the screen.
        sdk.InfomationObj = InfoPopup(canvasObj, sdk, words);
        return sdk;
    }

    private static UiButton BarButton(SceneObject bar, string name, Vector2 anchor, Vector2 pos, string label, Action click)
    {
        // The same anchor is passed twice, which pins a button of fixed size to one point of the
        // bar: x 0 is the left end, 1 the right. The offsets of 16 and -16 both point inwards.
        var obj = Ui.Rect(bar, name, anchor, anchor, pos, new Vector2(64, 64));
        obj.AddComponent(new UiImage { Color = Palette.PanelEdge, CornerRadius = 32 });
        var button = obj.AddComponent<UiButton>();
        button.Clicked += click;
        Ui.Text(Ui.Stretched(obj, name + "Label"), label, 40, Palette.Text, false);
        return button;
    }

    /// <summary>The pop-up that invites a signed-out user to sign in, with its do-not-show-again toggle.</summary>
    private static SceneObject InfoPopup(SceneObject canvas, ZelvoSDK sdk, TextTable words)
    {
        var info = Ui.Stretched(canvas, "InfomationObj");
        info.AddComponent(new UiImage { Color = Color.Black.WithAlpha(0.6f) });
        var card = Ui.Centered(info, "InfoCard", Vector2.Zero, new Vector2(540, 440));
        card.AddComponent(new UiImage { Color = Palette.Panel, CornerRadius = 28 });
        Ui.Text(Ui.Centered(card, "InfoTitle", new Vector2(0, 165), new Vector2(500, 44)), words[TextId.InfoTitle], 30, Palette.Text, true);
        Ui.Text(Ui.Centered(card, "InfoText", new Vector2(0, 80), new Vector2(500, 100)),
            words[TextId.InfoText], 21, Palette.Text, false);

        var toggleObj = Ui.Centered(card, "InfoToggle", new Vector2(0, -20), new Vector2(360, 44));
        toggleObj.AddComponent(new UiImage { Color = Palette.PanelEdge, CornerRadius = 12 });
        sdk.InfoToggle = toggleObj.AddComponent<UiToggle>();
        // The text starts with the empty box, which fits a toggle that is off; the handler below
        // redraws it on each change.
        var check = Ui.Text(Ui.Stretched(toggleObj, "InfoToggleLabel"), words.Format(TextId.InfoDoNotShow, "□"), 20, Palette.Text, false);
        // The box is part of the label's text, so the whole line is formatted again. The component
        // is told afterwards and without the value, as its method takes no argument.
        sdk.InfoToggle.ValueChanged += on =>
        {
            check.Text = words.Format(TextId.InfoDoNotShow, on ? "☑" : "□");
            sdk.InfoToggleValueChange();
        };

        PopupButton(card, "InfoLoginButton", words[TextId.InfoLogin], new Vector2(0, -95), sdk.InfoLoginButton);
        PopupButton(card, "InfoCloseButton", words[TextId.InfoClose], new Vector2(0, -165), sdk.InfoCloseButton);
        // Switched off only once it is complete; the component shows it through InfomationObj.
        info.SetActive(false);
        return info;
    }

    /// <summary>
    /// Returns nothing, unlike BarButton, as the component keeps no reference to these buttons.
    /// </summary>
    private static void PopupButton(SceneObject card, string name, string label, Vector2 pos, Action click)
    {
        var obj = Ui.Centered(card, name, pos, new Vector2(360, 56));
        obj.AddComponent(new UiImage { Color = Palette.Start, CornerRadius = 28 });
        obj.AddComponent<UiButton>().Clicked += click;
        Ui.Text(Ui.Stretched(obj, name + "Label"), label, 22, Palette.Background, true);
    }
}
