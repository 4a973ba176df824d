using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>
/// Plays audio sources through raylib. Each clip becomes a 16-bit sound once; each source plays
/// through its own alias of it, so two sources with one clip can overlap while replaying a
/// source restarts it. Without a device every Play does nothing, and nothing here throws.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (AudioClip Clip, Sound Voice)> voices = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> logged = new();
    private readonly string? missing;
    private bool ready;

    public RaylibAudio()
    {
        try
        {
            // Opening a device where there is none makes ALSA print pages of errors; skip it.
            if (DeviceLikely())
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            if (!ready) missing = "audio: no device, playing silence";
        }
        catch (Exception e)
        {
            ready = false;
            missing = $"audio: no device, playing silence ({e.Message})";
        }
        // Said now and again at the first sound: the window usually opens before the log has a sink.
        if (missing != null) Log.Line(missing);
    }

    public bool Ready => ready;

    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        // A configured ALSA default may route anywhere (a plugin, a network sink, the null device).
        var home = Environment.GetEnvironmentVariable("HOME");
        if (File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Play(AudioSource source)
    {
        if (!ready)
        {
            if (missing != null) LogOnce(missing);
            return;
        }
        if (source?.Clip is not { } clip) return;
        try
        {
            if (!voices.TryGetValue(source, out var voice) || voice.Clip != clip)
            {
                if (!SoundFor(clip, out var sound)) return;
                if (voice.Clip != null) Raylib.UnloadSoundAlias(voice.Voice);
                voice = (clip, Raylib.LoadSoundAlias(sound));
                voices[source] = voice;
            }
            if (Raylib.IsSoundPlaying(voice.Voice)) Raylib.StopSound(voice.Voice);
            Raylib.SetSoundVolume(voice.Voice, Math.Clamp(source.Volume, 0f, 1f));
            Raylib.PlaySound(voice.Voice);
        }
        catch (Exception e)
        {
            LogOnce($"audio: {clip.Name} not played: {e.Message}");
        }
    }

    private bool SoundFor(AudioClip clip, out Sound sound)
    {
        if (sounds.TryGetValue(clip, out sound)) return true;
        if (clip.Samples is not { Length: > 0 } samples || clip.SampleRate <= 0)
        {
            LogOnce($"audio: {clip.Name} is empty; not played");
            return false;
        }
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        fixed (short* data = pcm)
        {
            // raylib copies the samples into the sound, so the array may go after this.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (sound.FrameCount == 0)
        {
            LogOnce($"audio: {clip.Name} could not be loaded; not played");
            return false;
        }
        sounds[clip] = sound;
        return true;
    }

    private void LogOnce(string line)
    {
        if (logged.Add(line)) Log.Line(line);
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices.Values) Raylib.UnloadSoundAlias(v.Voice);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
