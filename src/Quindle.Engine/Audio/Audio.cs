namespace Quindle.Engine;

/// <summary>Mono PCM samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public double Length => (double)Samples.Length / SampleRate;
}

/// <summary>The device that plays sources; without a device it plays nothing.</summary>
public interface IAudioOutput
{
    /// <summary>
    /// Plays the source's clip from the start at logical time <paramref name="due"/> (heard
    /// <see cref="HeardLatency"/> later), restarting it when already playing.
    /// </summary>
    void Play(AudioSource source, double due);

    /// <summary>Seconds from a play's due time until it is heard; what shows a beat waits as long. 0 when nothing is heard.</summary>
    double HeardLatency => 0;
}

/// <summary>Plays nothing; used headless and where no audio device exists.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Play(AudioSource source, double due) { }
}

/// <summary>Plays a clip from the start.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>How many times the source was played; tests and the trace read it.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays now: inside a sequence that is its due time, so the click keeps the beat's grid.</summary>
    public void Play()
    {
        if (Clip == null) return;
        PlayCount++;
        Scene.Services.Audio.Play(this, Scene.Now);
    }
}
