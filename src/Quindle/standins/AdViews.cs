/*
 * Builds the object trees of the house ads in code and fills them with the app being promoted.
 * AdViews.Build makes one canvas, has a builder method lay out each of the three units on it, and
 * hands the resulting views to a HouseAdNetwork, which it registers with the scene if no network
 * is there yet. The builders leave titles, taglines and pictures empty and the units inactive;
 * AdCreativeView.Present puts one app's words, art and colour into a unit. Present has to run
 * before a unit is shown, or its texts are blank.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.StandIns;

/// <summary>What one house ad shows of an app: card, icon, picture, name, line, a get button and a close button.</summary>
public class AdCreativeView
{
    /// <summary>
    /// The unit's top object; switching it on or off shows or hides the whole ad.
    /// </summary>
    public SceneObject Root;
    /// <summary>
    /// Present skips Card and Art when they are null, as Art is on the banner, but Icon must be
    /// set.
    /// </summary>
    public UiImage Card, Icon, Art;
    /// <summary>Images drawn in the promoted app's colour.</summary>
    public UiImage[] Accents;
    public UiText Title, Tagline;
    /// <summary>
    /// Close stays null on the banner, which has no close button, so check it before use.
    /// </summary>
    public UiButton Open, Close;
    /// <summary>
    /// Prefix of the card picture's name, different for each unit.
    /// </summary>
    public string CardId;
    public Vector2 CardSize;
    public float CardRadius;

    /// <summary>
    /// Can be called again with another app: it overwrites whatever the last one left. Accents must
    /// not be null, since the loop does not check it.
    /// </summary>
    public void Present(HouseApp app, TextTable words)
    {
        // The name joins unit and app, so one app's 320 x 50 banner card and its 540 x 760
        // interstitial card do not share a name.
        if (Card != null) Card.Sprite = HouseAdArt.Card($"{CardId}.{app.Key}", CardSize.X, CardSize.Y, CardRadius, app.Accent);
        Icon.Sprite = HouseAdArt.Icon(app);
        if (Art != null) Art.Sprite = HouseAdArt.Illustration(app);
        Title.Text = words[app.Name];
        Tagline.Text = words[app.Tagline];
        foreach (var image in Accents) image.Color = app.Accent;
    }
}

/// <summary>The rewarded ad adds a countdown, a progress bar and tiles that move like a short clip.</summary>
public sealed class RewardedAdView : AdCreativeView
{
    public UiText Countdown;
    public RectTransform ProgressFill;
    /// <summary>
    /// The width of the full bar, equal to the track's; the fill itself starts at width 0.
    /// </summary>
    public float ProgressWidth;
    /// <summary>
    /// Tiles, TileImages and TileNumbers run in parallel: index i is the same tile in all three,
    /// and its number reads i + 1.
    /// </summary>
    public RectTransform[] Tiles;
    public UiImage[] TileImages;
    public UiText[] TileNumbers;
}

/// <summary>The canvas the house ads draw on and the input cover that keeps the game still under a full-screen ad.</summary>
public sealed class HouseAdViews
{
    public SceneObject Canvas;
    /// <summary>
    /// A collider, because LockedButton looks for the collider under the pointer on release and
    /// would not notice a canvas image. It is built disabled and must be on only while a
    /// full-screen ad is up, or it would block the game's own buttons.
    /// </summary>
    public BoxCollider2D InputCover;
    public AdCreativeView Banner, Interstitial;
    public RewardedAdView Rewarded;
}

/// <summary>
/// Builds the house ads' canvas above everything else: a 320 x 50 banner at the bottom centre,
/// a full-screen interstitial and a full-screen rewarded video, each hidden until shown.
/// </summary>
public static class AdViews
{
    public const int SortOrder = 1000;
    /// <summary>Where the rewarded clip's numbered tiles come to rest, on the stage.</summary>
    public const float RewardedTileY = -145;
    /// <summary>
    /// Gives -95, 0 and 95 for tiles 0, 1 and 2; at 70 wide they stand 25 apart and centred on the
    /// stage.
    /// </summary>
    public static float RewardedTileX(int i) => -95 + i * 95;
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Builds the canvas and its network; the scene's ads use it unless another network was given.</summary>
    public static HouseAdNetwork Build(Scene scene)
    {
        var words = TextTable.Of(scene);
        var root = scene.CreateObject("AdCanvas");
        // The same order is given to the object and to its Canvas; change them together through
        // SortOrder.
        root.SortingOrderOverride = SortOrder;
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent<CanvasScaler>();
        root.AddComponent(new RectTransform().Stretch());
        var views = new HouseAdViews
        {
            Canvas = root,
            InputCover = root.AddComponent(new BoxCollider2D { Size = new Vector2(1000, 1000), Enabled = false }),
            Banner = Banner(root, words),
            Interstitial = Interstitial(root, words),
            Rewarded = Rewarded(root, words),
        };
        // Views is set before the component is added, so the network already has its views when it
        // joins the scene.
        var network = root.AddComponent(new HouseAdNetwork { Views = views });
        // A network installed earlier stays in place. The house network is still built and
        // returned then, but the scene's ads do not go through it. MaxMng.Init reads this service,
        // so Build has to come first.
        scene.Services.Ads ??= network;
        return network;
    }

    private static AdCreativeView Banner(SceneObject canvas, TextTable words)
    {
        var v = new AdCreativeView { CardId = "banner", CardSize = new Vector2(320, 50), CardRadius = 10 };
        v.Root = Ui.Rect(canvas, "BannerAd", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, v.CardSize);
        v.Card = v.Root.AddComponent(new UiImage());
        // The button sits on the banner's root, so the whole banner is the press target; the "get"
        // shape further down is only a picture.
        v.Open = v.Root.AddComponent<UiButton>();
        v.Icon = Ui.Image(Ui.Rect(v.Root, "BannerIcon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(36, 36)));
        v.Title = Ui.Text(Ui.Rect(v.Root, "BannerTitle", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(52, 8), new Vector2(190, 22)),
            "", 16, Palette.Text, bold: true, TextAlign.Left);
        v.Tagline = Ui.Text(Ui.Rect(v.Root, "BannerTagline", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(52, -10), new Vector2(200, 16)),
            "", 10.5f, Palette.Muted, bold: false, TextAlign.Left);
        var get = Ui.Rect(v.Root, "BannerGet", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, -4), new Vector2(54, 24));
        // Present recolours this shape for each app. The label on it is not an accent and keeps
        // the background colour.
        v.Accents = new[] { Ui.Image(get, 12) };
        // Fixed labels such as this one are read from the word table once, at build time, while
        // Present looks up the title and tagline each time it runs.
        Ui.Text(Ui.Rect(get, "BannerGetLabel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, stretch: true), words[TextId.AdGet], 12, Palette.Background, bold: true);
        Ui.Text(Ui.Rect(v.Root, "BannerBadge", Vector2.One, Vector2.One, new Vector2(-8, -2), new Vector2(40, 14)), words[TextId.AdBadge], 9, Palette.Muted, bold: true, TextAlign.Right);
        v.Root.SetActive(false);
        return v;
    }

    private static AdCreativeView Interstitial(SceneObject canvas, TextTable words)
    {
        var v = new AdCreativeView { CardId = "interstitial", CardSize = new Vector2(540, 760), CardRadius = 30 };
        v.Root = Backdrop(canvas, "InterstitialAd", 0.96f);
        // The card's parts below are placed from its centre, so with a height of 760 they have to
        // stay between -380 and 380.
        var card = Ui.Rect(v.Root, "InterstitialCard", Center, Center, Vector2.Zero, v.CardSize);
        v.Card = card.AddComponent(new UiImage());
        Ui.Text(Ui.Rect(card, "InterstitialSponsor", Center, Center, new Vector2(0, 344), new Vector2(480, 30)),
            words[TextId.AdSponsor], 16, Palette.Muted, bold: true);
        v.Art = Ui.Image(Ui.Rect(card, "InterstitialArt", Center, Center, new Vector2(0, 170), new Vector2(HouseAdArt.IllustrationWidth, HouseAdArt.IllustrationHeight)));
        // Icon and title fill one centred row: the icon covers -230 to -134 and the title -120 to
        // 230, a gap of 14. Widening either one means moving the other.
        v.Icon = Ui.Image(Ui.Rect(card, "InterstitialIcon", Center, Center, new Vector2(-182, -56), new Vector2(96, 96)));
        v.Title = Ui.Text(Ui.Rect(card, "InterstitialTitle", Center, Center, new Vector2(55, -32), new Vector2(350, 50)), "", 40, Palette.Text, bold: true, TextAlign.Left);
        v.Tagline = Ui.Text(Ui.Rect(card, "InterstitialTagline", Center, Center, new Vector2(55, -80), new Vector2(350, 34)), "", 20, Palette.Muted, bold: false, TextAlign.Left);
        (v.Open, var cta) = CallToAction(card, "InterstitialGet", new Vector2(0, -220), new Vector2(400, 80), 28, words);
        v.Accents = new[] { cta };
        Ui.Text(Ui.Rect(card, "InterstitialNote", Center, Center, new Vector2(0, -316), new Vector2(480, 26)),
            words[TextId.AdNote], 17, Palette.Muted, bold: false);
        // Hung on the root rather than the card, so it sits in the corner of the screen and not of
        // the card.
        v.Close = CloseButton(v.Root, "InterstitialClose");
        v.Root.SetActive(false);
        return v;
    }

    private static RewardedAdView Rewarded(SceneObject canvas, TextTable words)
    {
        // ProgressWidth repeats the stage width of 560, so the bar lines up with the stage above
        // it; change both together.
        var v = new RewardedAdView { CardId = "rewarded", CardSize = new Vector2(560, 500), CardRadius = 30, ProgressWidth = 560 };
        v.Root = Backdrop(canvas, "RewardedAd", 1f);
        // Raised by 100, so the 500 high stage covers -150 to 350 on the root. Its children count
        // from its own centre: a tile at -145 is at -45 on the root.
        var stage = Ui.Rect(v.Root, "RewardedStage", Center, Center, new Vector2(0, 100), v.CardSize);
        v.Card = stage.AddComponent(new UiImage());
        v.Art = Ui.Image(Ui.Rect(stage, "RewardedArt", Center, Center, new Vector2(0, 90), new Vector2(HouseAdArt.IllustrationWidth, HouseAdArt.IllustrationHeight)));
        v.Tiles = new RectTransform[3];
        v.TileImages = new UiImage[3];
        v.TileNumbers = new UiText[3];
        // Palette.Numbers must hold at least three colours, one for each tile.
        for (int i = 0; i < 3; i++)
        {
            var tile = Ui.Rect(stage, $"RewardedTile{i}", Center, Center, new Vector2(RewardedTileX(i), RewardedTileY), new Vector2(70, 70));
            // The tiles are decoration and take no part in press detection.
            v.TileImages[i] = tile.AddComponent(new UiImage { Color = Palette.Numbers[i], CornerRadius = 16, RaycastTarget = false });
            v.TileNumbers[i] = Ui.Text(Ui.Rect(tile, $"RewardedTileNumber{i}", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, stretch: true),
                (i + 1).ToString(), 36, Color.White, bold: true);
            v.Tiles[i] = tile.GetComponent<RectTransform>();
        }

        // At -190 and 10 high, the track runs 35 below the lower edge of the stage.
        var track = Ui.Rect(v.Root, "RewardedProgress", Center, Center, new Vector2(0, -190), new Vector2(v.ProgressWidth, 10));
        track.AddComponent(new UiImage { Color = Palette.PadBottom, CornerRadius = 5, RaycastTarget = false });
        // Anchored along the track's left edge from bottom to top, so a height of 0 means as high
        // as the track, and a width of 0 means an empty bar.
        var fill = Ui.Rect(track, "RewardedProgressFill", new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 0));
        // With the pivot on the left edge the bar grows to the right; with a centred pivot it
        // would spread both ways.
        fill.GetComponent<RectTransform>().Pivot = new Vector2(0, 0.5f);
        var fillImage = fill.AddComponent(new UiImage { Color = Palette.Start, CornerRadius = 5, RaycastTarget = false });
        v.ProgressFill = fill.GetComponent<RectTransform>();

        v.Icon = Ui.Image(Ui.Rect(v.Root, "RewardedIcon", Center, Center, new Vector2(-236, -268), new Vector2(80, 80)));
        v.Title = Ui.Text(Ui.Rect(v.Root, "RewardedTitle", Center, Center, new Vector2(34, -250), new Vector2(440, 42)), "", 32, Palette.Text, bold: true, TextAlign.Left);
        v.Tagline = Ui.Text(Ui.Rect(v.Root, "RewardedTagline", Center, Center, new Vector2(34, -290), new Vector2(440, 30)), "", 19, Palette.Muted, bold: false, TextAlign.Left);
        (v.Open, var cta) = CallToAction(v.Root, "RewardedGet", new Vector2(0, -390), new Vector2(400, 72), 26, words);
        // The progress fill is an accent too, so Present gives the bar and the button the same app
        // colour.
        v.Accents = new[] { cta, fillImage };

        var pill = Ui.Rect(v.Root, "RewardedCountdownPill", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(300, 64));
        pill.AddComponent(new UiImage { Color = Palette.Panel, CornerRadius = 32, RaycastTarget = false });
        v.Countdown = Ui.Text(Ui.Rect(pill, "RewardedCountdown", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, stretch: true), "", 22, Palette.Text, bold: true);
        v.Close = CloseButton(v.Root, "RewardedClose");
        v.Root.SetActive(false);
        return v;
    }

    /// <summary>A full-screen ground that catches every press on the canvas.</summary>
    private static SceneObject Backdrop(SceneObject canvas, string name, float alpha)
    {
        // Stretched between opposite corners with no margin, so it covers the canvas at any size.
        var root = Ui.Rect(canvas, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, stretch: true);
        root.AddComponent(new UiImage { Color = Palette.Background.WithAlpha(alpha) });
        return root;
    }

    /// <summary>
    /// Builds the wide "get" button and returns its image as well, because the caller lists that
    /// image in Accents; Palette.Start is only its colour until Present runs.
    /// </summary>
    private static (UiButton, UiImage) CallToAction(SceneObject parent, string name, Vector2 pos, Vector2 size, float fontSize, TextTable words)
    {
        var obj = Ui.Rect(parent, name, Center, Center, pos, size);
        // Half the height as radius gives fully round ends: 40 for the interstitial's 80 high
        // button, 36 for the rewarded ad's 72.
        var image = obj.AddComponent(new UiImage { Color = Palette.Start, CornerRadius = size.Y / 2 });
        var button = obj.AddComponent<UiButton>();
        Ui.Text(Ui.Rect(obj, name + "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, stretch: true), words[TextId.AdGetFree], fontSize, Palette.Background, bold: true);
        return (button, image);
    }

    /// <summary>The "×" at the top right of the screen.</summary>
    private static UiButton CloseButton(SceneObject parent, string name)
    {
        var obj = Ui.Rect(parent, name, Vector2.One, Vector2.One, new Vector2(-24, -24), new Vector2(64, 64));
        // A radius of 32 on a 64 x 64 square draws a circle.
        obj.AddComponent(new UiImage { Color = Palette.PanelEdge, CornerRadius = 32 });
        var button = obj.AddComponent<UiButton>();
        Ui.Text(Ui.Rect(obj, name + "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, stretch: true), "×", 40, Palette.Text, bold: false);
        return button;
    }

}
