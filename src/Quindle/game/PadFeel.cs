using System.Numerics;
using Quindle.Engine;

namespace Quindle.Game;

/// <summary>
/// What a pad shows of the moments that matter: a placed number pops in, a 1-2-3 line lights up
/// the moment it forms, and its clear bursts in the pad's colour with a "+N" rising from the
/// line's middle. Looks only: it reads the game's state and never changes a timing. Every tween
/// is made once, so a beat allocates nothing for it.
/// </summary>
public class PadFeel : Component
{
    // Set by the scene.
    public SceneObject Number = null!;
    public SpriteDisplay Glow = null!;
    public SpriteDisplay Ring = null!;
    public SpriteDisplay BurstRing = null!;
    public SpriteDisplay[] Sparks = null!;
    public SpriteDisplay Plus = null!;
    /// <summary>[n] the "+n" figure, for 1 to 9 points.</summary>
    public Sprite[] PlusSprites = null!;
    /// <summary>By number 1 to 3 (index 0 to 2): the glow of a formed line, the burst's ring and sparks.</summary>
    public Sprite[] GlowSprites = null!, BurstSprites = null!, SparkSprites = null!;

    public const float PopSeconds = 0.26f;
    public const float BurstSeconds = 0.45f;
    public const float RiseSeconds = 0.75f;
    // How far the sparks fly and the "+N" rises, in world units.
    private const float SparkReach = 0.78f;
    private const float RiseHeight = 0.7f;

    private Tween pop = null!, lit = null!, burst = null!, rise = null!;
    private Vector2[] sparkWays = null!;
    private Vector3 plusHome;
    private double plusAt = double.NaN;
    private int plusPoints;

    /// <summary>The heard delay of the placement that formed this pad's pending lines.</summary>
    private double heard;

    protected override void Awake()
    {
        var t = Scene.Tweens;
        pop = t.Make(GameObject, PopStep);
        lit = t.Make(GameObject, LitStep);
        burst = t.Make(GameObject, BurstStep);
        rise = t.Make(GameObject, RiseStep);
        plusHome = Plus.GameObject.Position;
        sparkWays = new Vector2[Sparks.Length];
        for (int i = 0; i < Sparks.Length; i++)
        {
            float a = MathF.Tau * i / Sparks.Length + 0.4f;
            sparkWays[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        Hide();
    }

    /// <summary>A number was placed; a computer's placement is shown when its click is heard.</summary>
    public void Placed(int no, double heardDelay)
    {
        heard = heardDelay;
        Glow.Sprite = GlowSprites[no - 1];
        // Scale and settle within a beat, however fast the tempo.
        Scene.Tweens.Play(pop, 0, 1, Math.Min(PopSeconds, GmMng.ClapTime * 0.8f), heardDelay);
    }

    /// <summary>This pad is one of a line that clears half a beat from now.</summary>
    public void LineFormed(double heardDelay)
    {
        heard = heardDelay;
        Scene.Tweens.Play(lit, 0, 1, GmMng.ClapTime / 2f, heardDelay);
    }

    /// <summary>The pad was emptied: it stops glowing (a burst already under way goes on).</summary>
    public void Emptied()
    {
        if (lit == null) return; // emptied once while the scene is built
        lit.Kill();
        pop.Kill();
        Number.Scale = Vector2.One;
        Glow.Visible = Ring.Visible = false;
    }

    /// <summary>The pad's number was cleared by a line: a burst in its colour.</summary>
    public void Burst(int no)
    {
        BurstRing.Sprite = BurstSprites[no - 1];
        foreach (var s in Sparks) s.Sprite = SparkSprites[no - 1];
        Scene.Tweens.Play(burst, 0, 1, BurstSeconds, heard);
    }

    /// <summary>A line with this pad in the middle scored: "+N" rises; lines at one moment add up.</summary>
    public void Rise(int points)
    {
        if (points <= 0) return;
        plusPoints = plusAt == Scene.Now ? plusPoints + points : points;
        plusAt = Scene.Now;
        Plus.Sprite = PlusSprites[Math.Clamp(plusPoints, 1, PlusSprites.Length - 1)];
        Scene.Tweens.Play(rise, 0, 1, RiseSeconds, heard);
    }

    /// <summary>The heard delay of the placement behind this pad's lines.</summary>
    public double Heard => heard;

    private void Hide()
    {
        Glow.Visible = Ring.Visible = BurstRing.Visible = Plus.Visible = false;
        foreach (var s in Sparks) s.Visible = false;
    }

    private void PopStep(float p)
    {
        float s = 0.45f + 0.55f * Ease.BackOut(p);
        Number.Scale = new Vector2(s, s);
    }

    private void LitStep(float p)
    {
        // Lights at once, then breathes brighter toward the clear.
        float a = p < 0.2f ? p / 0.2f : 0.8f + 0.2f * p;
        Glow.Visible = Ring.Visible = true;
        Glow.Color = Color.White.WithAlpha(a);
        Ring.Color = Color.White.WithAlpha(a);
    }

    private void BurstStep(float p)
    {
        bool on = p < 1f;
        float fade = 1f - p;
        float ring = 0.7f + 1.1f * Ease.Out(p);
        BurstRing.Visible = on;
        BurstRing.GameObject.Scale = new Vector2(ring, ring);
        BurstRing.Color = Color.White.WithAlpha(fade);
        float reach = 0.18f + SparkReach * Ease.Out(p);
        float size = 1f - 0.5f * p;
        for (int i = 0; i < Sparks.Length; i++)
        {
            var s = Sparks[i];
            s.Visible = on;
            s.Color = Color.White.WithAlpha(fade);
            s.GameObject.Position = new Vector3(sparkWays[i] * reach, 0);
            s.GameObject.Scale = new Vector2(size, size);
        }
    }

    private void RiseStep(float p)
    {
        Plus.Visible = p < 1f;
        Plus.GameObject.Position = plusHome + new Vector3(0, RiseHeight * Ease.Out(p), 0);
        float s = p < 0.15f ? 0.6f + 0.4f * Ease.BackOut(p / 0.15f) : 1f;
        Plus.GameObject.Scale = new Vector2(s, s);
        Plus.Color = Color.White.WithAlpha(p < 0.55f ? 1f : (1f - p) / 0.45f);
    }
}

/// <summary>Easing curves for effects: a linear tween's 0 to 1 in, a shaped 0 to 1 out.</summary>
public static class Ease
{
    /// <summary>Fast start, soft landing.</summary>
    public static float Out(float p) => 1f - (1f - p) * (1f - p) * (1f - p);

    /// <summary>Overshoots a little past 1, then settles on it.</summary>
    public static float BackOut(float p)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float q = p - 1f;
        return 1f + c3 * q * q * q + c1 * q * q;
    }
}
