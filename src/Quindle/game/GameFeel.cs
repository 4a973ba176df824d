using System.Numerics;
using Quindle.Engine;
using Quindle.Presentation;

namespace Quindle.Game;

/// <summary>
/// What the game screen shows of the moments that matter: the score counts up and pulses, a
/// tempo rise flashes the TEMPO panel, a new best is celebrated on the board, and the title and
/// the game cross over through a short fade. Looks only, in logical time; every tween is made
/// once, so nothing here allocates while a game runs.
/// </summary>
public class GameFeel : Component
{
    // Set by the scene.
    public SceneObject ScorePanel = null!, TempoPanel = null!, BestPanel = null!;
    public SpriteDisplay ScoreFlash = null!, TempoFlash = null!, BestFlash = null!;
    public SpriteDisplay[] ScoreDigits = null!, TempoDigits = null!, BestDigits = null!;
    public Sprite[] DigitSprites = null!;
    public SpriteDisplay Board = null!;
    public SpriteDisplay BoardHalo = null!;
    /// <summary>Sparks in the three colours that fly out from the board.</summary>
    public SpriteDisplay[] Confetti = null!;
    public SpriteDisplay Curtain = null!;
    /// <summary>The three number colours the celebrations cycle through.</summary>
    public Color[] Colors = null!;

    public const float CountStepSeconds = 0.05f;
    public const float PulseSeconds = 0.35f;
    public const float TempoSeconds = 0.5f;
    public const float BestSeconds = 1.8f;
    public const float CrossSeconds = 0.3f;

    private Tween count = null!, scorePulse = null!, tempoPulse = null!, best = null!, cross = null!;
    private int shown;
    private Vector3 boardHome;
    private Vector2[] confettiWays = null!;

    protected override void Awake()
    {
        var t = Scene.Tweens;
        count = t.Make(GameObject, CountStep);
        scorePulse = t.Make(GameObject, p => Pulse(p, ScorePanel, ScoreFlash, ScoreDigits, Colors[1]));
        tempoPulse = t.Make(GameObject, p => Pulse(p, TempoPanel, TempoFlash, TempoDigits, Colors[2]));
        best = t.Make(GameObject, BestStep);
        cross = t.Make(GameObject, CrossStep);
        boardHome = Board.GameObject.Position;
        confettiWays = new Vector2[Confetti.Length];
        for (int i = 0; i < Confetti.Length; i++)
        {
            // Round the board, wider than tall, at a few different reaches.
            float a = MathF.Tau * i / Confetti.Length;
            float reach = 1f + 0.3f * (i % 3);
            confettiWays[i] = new Vector2(MathF.Cos(a) * 2.6f * reach, MathF.Sin(a) * 1.0f * reach);
            Confetti[i].Visible = false;
        }
        ScoreFlash.Visible = TempoFlash.Visible = BestFlash.Visible = BoardHalo.Visible = Curtain.Visible = false;
    }

    /// <summary>A point was scored: the figure counts up to it, one step a point, and the panel pulses.</summary>
    public void Scored()
    {
        int score = GmMng.Score;
        // A new game starts from 0 again.
        if (shown >= score || shown < 0) shown = score - 1;
        float seconds = Math.Min(0.3f, CountStepSeconds * (score - shown));
        Scene.Tweens.Play(count, shown, score, seconds);
        Scene.Tweens.Play(scorePulse, 0, 1, PulseSeconds);
    }

    /// <summary>The tempo rose: its new figure pulses and the panel flashes.</summary>
    public void TempoRose() => Scene.Tweens.Play(tempoPulse, 0, 1, TempoSeconds);

    /// <summary>A new best: the board springs up, bobs and glows through the three colours.</summary>
    public void NewBest()
    {
        boardHome = Board.GameObject.Position;
        Scene.Tweens.Play(best, 0, 1, BestSeconds);
    }

    /// <summary>The title and the game swap: a short fade instead of a cut.</summary>
    public void CrossOver() => Scene.Tweens.Play(cross, 0, 1, CrossSeconds);

    private void CountStep(float v)
    {
        shown = (int)MathF.Round(v);
        ShowNumber(shown, ScoreDigits, DigitSprites);
    }

    /// <summary>Ones first; leading zeros hidden; no text made, so no allocation.</summary>
    public static void ShowNumber(int n, SpriteDisplay[] digits, Sprite[] sprites)
    {
        int rest = n, bound = 1;
        for (int i = 0; i < digits.Length; i++)
        {
            digits[i].Sprite = i >= 1 && n < bound ? null : sprites[rest % 10];
            rest /= 10;
            bound *= 10;
        }
        StatFigure.Centre(digits);
    }

    private static void Pulse(float p, SceneObject panel, SpriteDisplay flash, SpriteDisplay[] digits, Color accent)
    {
        // Up fast, back down slowly.
        float k = p < 0.2f ? p / 0.2f : 1f - Ease.Out((p - 0.2f) / 0.8f);
        float s = 1f + 0.12f * k;
        panel.Scale = new Vector2(s, s);
        flash.Visible = p < 1f;
        flash.Color = accent.WithAlpha(k);
        var tint = Color.Lerp(Color.White, accent, k);
        foreach (var d in digits) d.Color = tint;
    }

    private void BestStep(float p)
    {
        var obj = Board.GameObject;
        bool on = p < 1f && Board.Visible;
        // Springs up in the first fifth, then bobs twice and comes to rest.
        float pop = p < 0.2f ? 0.85f + 0.15f * Ease.BackOut(p / 0.2f) : 1f;
        float calm = 1f - p;
        float bob = 0.09f * MathF.Sin(p * MathF.Tau * 2.5f) * calm;
        obj.Scale = new Vector2(pop + 0.03f * MathF.Abs(MathF.Sin(p * MathF.Tau * 2.5f)) * calm, pop);
        obj.Position = boardHome + new Vector3(0, bob, 0);
        if (p >= 1f)
        {
            obj.Scale = Vector2.One;
            obj.Position = boardHome;
        }

        // The halo behind the board and the BEST panel run through the three colours.
        float c = p * 3f * 2f;
        int i = (int)c % 3;
        var glow = Color.Lerp(Colors[i], Colors[(i + 1) % 3], c - MathF.Floor(c));
        BoardHalo.Visible = on;
        // The confetti flies out in the first half and drifts down as it fades.
        float q = Math.Min(1f, p * 2f);
        for (int j = 0; j < Confetti.Length; j++)
        {
            var piece = Confetti[j];
            piece.Visible = on && q < 1f;
            var way = confettiWays[j] * (0.9f + 0.5f * Ease.Out(q));
            piece.GameObject.Position = new Vector3(way.X, way.Y - 0.6f * q * q, 0);
            piece.Color = Color.White.WithAlpha(1f - q * q);
        }
        BoardHalo.Color = glow.WithAlpha(Math.Min(1f, p * 8f) * (p < 0.8f ? 1f : (1f - p) / 0.2f));
        float k = p < 1f ? 0.5f + 0.5f * MathF.Sin(p * MathF.Tau * 3f) : 0f;
        BestFlash.Visible = p < 1f;
        BestFlash.Color = glow.WithAlpha(k * calm + 0.3f * calm);
        var tint = p < 1f ? Color.Lerp(Color.White, glow, 0.8f * calm) : Color.White;
        foreach (var d in BestDigits) d.Color = tint;
        float s = 1f + 0.1f * k * calm;
        BestPanel.Scale = new Vector2(s, s);
    }

    private void CrossStep(float p)
    {
        Curtain.Visible = p < 1f;
        Curtain.Color = Color.White.WithAlpha(1f - Ease.Out(p));
    }
}
