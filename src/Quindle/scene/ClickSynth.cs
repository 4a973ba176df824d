/*
 * Computes the two click sounds sample by sample, so no audio files are needed. Accent and Tick
 * pass pitch, length and gain to Click, which returns the finished clip.
 */
using Quindle.Engine;

namespace Quindle.Scenes;

/// <summary>The metronome's two clicks, synthesised: a bright accent and a softer tick.</summary>
public static class ClickSynth
{
    private const int Rate = 44100;

    public static AudioClip Accent() => Click("click.accent", 1760, 0.055, 0.9f);
    public static AudioClip Tick() => Click("click.tick", 1175, 0.04, 0.55f);

    private static AudioClip Click(string name, double freq, double length, float gain)
    {
        int n = (int)(Rate * length);
        var samples = new float[n];
        // A fixed seed makes the noise, and so the clip, the same on each call.
        var noise = new Random(7);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Exp(-t * 90) * Math.Min(1, t * 4000); // 0.25 ms attack, fast decay
            // The overtone sits just off the octave, 3537.6 Hz over 1760.
            double tone = Math.Sin(2 * Math.PI * freq * t) + 0.35 * Math.Sin(2 * Math.PI * freq * 2.01 * t);
            // Fades ten times faster than the tone, so the noise colours only the attack.
            double transient = (noise.NextDouble() * 2 - 1) * Math.Exp(-t * 900);
            samples[i] = (float)(gain * (env * tone * 0.7 + transient * 0.3));
        }
        return new AudioClip(name, Rate, samples);
    }
}
