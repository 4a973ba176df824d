using System.Numerics;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Presentation;

namespace Quindle.Scenes;

/// <summary>
/// The objects the game's effects draw with, made once when the scene is built and hidden until
/// a moment calls for them: per pad a line glow, a ring, a burst and a rising "+N"; for the
/// screen the panels' flashes, the board's halo and the cross-over curtain.
/// </summary>
internal static class FeelScene
{
    private const int SparkCount = 8;
    private const int ConfettiCount = 18;
    // Over the title panel, under the shell's overlays.
    private const int CurtainOrder = 30;

    public static void Build(GmMng gm)
    {
        var root = gm.GameObject;
        var feel = root.AddComponent<GameFeel>();
        gm.Feel = feel;
        feel.Colors = Palette.Numbers;
        feel.DigitSprites = gm.DisplayNums;
        (feel.ScorePanel, feel.ScoreFlash, feel.ScoreDigits) = (root.Find("Score")!, Flash(root.Find("Score")!), gm.ScrDigs);
        (feel.TempoPanel, feel.TempoFlash, feel.TempoDigits) = (root.Find("Tempo")!, Flash(root.Find("Tempo")!), gm.BPMDigs);
        (feel.BestPanel, feel.BestFlash, feel.BestDigits) = (root.Find("Best")!, Flash(root.Find("Best")!), gm.BestDigs);

        feel.Board = gm.BoardText;
        var halo = gm.BoardText.GameObject.AddChild("Halo");
        halo.Scale = new Vector2(3.2f, 1.7f);
        feel.BoardHalo = halo.AddComponent(new SpriteDisplay { Sprite = FeelArt.Halo(), OrderInLayer = -1 });
        feel.Confetti = new SpriteDisplay[ConfettiCount];
        var confettiSprites = new[] { FeelArt.Spark(1), FeelArt.Spark(2), FeelArt.Spark(3) };
        for (int i = 0; i < ConfettiCount; i++)
            feel.Confetti[i] = Display(gm.BoardText.GameObject, $"Confetti{i}", confettiSprites[i % 3], 1);

        var curtain = root.AddChild("Curtain");
        curtain.SortingOrderOverride = CurtainOrder;
        curtain.Scale = new Vector2(60, 60);
        feel.Curtain = curtain.AddComponent(new SpriteDisplay { Sprite = FeelArt.Curtain() });

        var plus = new Sprite[10];
        for (int n = 1; n < plus.Length; n++) plus[n] = FeelArt.Plus(n);
        var glows = new Sprite[3];
        var bursts = new Sprite[3];
        var sparks = new Sprite[3];
        for (int n = 1; n <= 3; n++)
        {
            glows[n - 1] = FeelArt.LineGlow(n);
            bursts[n - 1] = FeelArt.BurstRing(n);
            sparks[n - 1] = FeelArt.Spark(n);
        }
        var ring = FeelArt.LineRing();
        foreach (var pad in gm.Pads) BuildPad(pad, ring, glows, bursts, sparks, plus);
    }

    private static void BuildPad(SceneObject pad, Sprite ring, Sprite[] glows, Sprite[] bursts, Sprite[] sparks, Sprite[] plus)
    {
        var mng = pad.GetComponent<PadMng>()!;
        var feel = pad.AddComponent<PadFeel>();
        mng.Feel = feel;
        feel.Number = mng.PadDig.GameObject;
        feel.GlowSprites = glows;
        feel.BurstSprites = bursts;
        feel.SparkSprites = sparks;
        feel.PlusSprites = plus;
        // The glow sits under the numbered tile, the ring on it; the burst and the figure over
        // every pad, as they spill onto the neighbours.
        feel.Glow = Display(pad, "LineGlow", glows[0], 2);
        feel.Glow.Later = glows;
        feel.Ring = Display(pad, "LineRing", ring, 4);
        var burst = pad.AddChild("Burst");
        feel.BurstRing = Display(burst, "Ring", bursts[0], 8);
        feel.BurstRing.Later = bursts;
        feel.Sparks = new SpriteDisplay[SparkCount];
        for (int i = 0; i < SparkCount; i++) feel.Sparks[i] = Display(burst, $"Spark{i}", sparks[0], 8);
        feel.Sparks[0].Later = sparks; // one of them is enough: they share their sprites
        feel.Plus = Display(pad, "Plus", plus[3], 9);
        feel.Plus.Later = plus;
        feel.Plus.GameObject.Position = new Vector3(0, 0.2f, 0);
    }

    /// <summary>A highlight over a stat panel, tinted by the effect.</summary>
    private static SpriteDisplay Flash(SceneObject panel) => Display(panel, "Flash", FeelArt.PanelFlash(QuindleScene.StatPanelWidth, QuindleScene.StatPanelHeight), -1);

    private static SpriteDisplay Display(SceneObject parent, string name, Sprite sprite, int order) =>
        parent.AddChild(name).AddComponent(new SpriteDisplay { Sprite = sprite, OrderInLayer = order });
}

/// <summary>The effects' sprites, vector art in design pixels like the rest of the game's.</summary>
internal static class FeelArt
{
    private static Sprite Make(string id, float w, float h, Func<SpriteArt, SpriteArt> draw) =>
        new(id, w, h, draw(new SpriteArt()));

    private const float Pad = Art.PadSize;

    public static Sprite LineGlow(int n) => Make($"feel.glow{n}", Pad + 70, Pad + 70, a => a
        .Glow((Pad + 70) / 2, (Pad + 70) / 2, (Pad + 70) / 2, Color.Lerp(Palette.Numbers[n - 1], Color.White, 0.3f))
        .Glow((Pad + 70) / 2, (Pad + 70) / 2, Pad / 2 + 14, Color.Lerp(Palette.Numbers[n - 1], Color.White, 0.5f)));

    /// <summary>A bright edge on a tile's face.</summary>
    public static Sprite LineRing() => Make("feel.ring", Pad, Pad, a => a
        .RoundRectOutline(2, 2, Pad - 4, Pad - 6, 20, 4, Color.White.WithAlpha(0.95f)));

    public static Sprite BurstRing(int n) => Make($"feel.burst{n}", 120, 120, a => a
        .Ring(60, 60, 52, 6, Color.Lerp(Palette.Numbers[n - 1], Color.White, 0.2f)));

    public static Sprite Spark(int n) => Make($"feel.spark{n}", 40, 40, a => a
        .Glow(20, 20, 20, Palette.Numbers[n - 1])
        .Circle(20, 20, 8, Color.Lerp(Palette.Numbers[n - 1], Color.White, 0.5f)));

    public static Sprite Plus(int n) => Make($"feel.plus{n}", 120, 70, a => a
        .Text($"+{n}", 61, 38, 50, Color.Black.WithAlpha(0.45f), true, 1)
        .Text($"+{n}", 60, 35, 50, Palette.Text, true, 1));

    public static Sprite PanelFlash(float w, float h) => Make($"feel.flash.{w}x{h}", w, h, a => a
        .RoundRect(0, 0, w, h, 18, Color.White.WithAlpha(0.16f))
        .RoundRectOutline(0, 0, w, h, 18, 3, Color.White));

    public static Sprite Halo() => Make("feel.halo", 240, 240, a => a.Glow(120, 120, 120, Color.White.WithAlpha(0.9f)));

    public static Sprite Curtain() => Make("feel.curtain", 32, 32, a => a.RoundRect(0, 0, 32, 32, 0, Palette.Background));
}
