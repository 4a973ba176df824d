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
    /// <summary>Plays the source's clip from the start, restarting it when already playing.</summary>
    void Play(AudioSource source);
}

/// <summary>Plays nothing; used headless and where no audio device exists.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Play(AudioSource source) { }
}

/// <summary>Plays a clip from the start.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>How many times the source was played; tests and the trace read it.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        PlayCount++;
        Scene.Services.Audio.Play(this);
    }
}
