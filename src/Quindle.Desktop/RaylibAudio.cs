using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>
/// Plays audio sources through one raylib audio stream that <see cref="ClickMixer"/> fills on the
/// device's thread, so each clip starts on the sample of its due time plus a constant latency
/// instead of at the next device period after the frame that noticed it. Without a device every
/// Play does nothing, and nothing here throws.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>The stream's rate; a device at another rate gets it through raylib's converter.</summary>
    public const int StreamRate = 48000;

    // The device calls a plain function; it reaches the one mixer through this.
    private static ClickMixer? active;

    private readonly Dictionary<AudioClip, float[]?> clips = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> logged = new();
    private readonly ClickMixer mixer = new(StreamRate);
    private AudioStream stream;
    // Set by the thread that opens the device, read by the main thread.
    private volatile bool ready;
    private volatile string? missing;
    private Task? opening;
    private double frameTime, frameWall = double.NaN;

    /// <summary>
    /// The device opens in <see cref="Start"/>. Plays before it is open go to the mixer, which
    /// starts them once the device first asks (as it does any play before its clock is known).
    /// </summary>
    public RaylibAudio() { }

    /// <summary>
    /// Opens the device, on a worker when <paramref name="background"/>: with a sound server,
    /// miniaudio's start took 9-12 ms of the main thread, which the window's first frame waited for.
    /// </summary>
    public void Start(bool background = false)
    {
        if (opening != null) return;
        if (background) opening = Task.Run(Open);
        else
        {
            opening = Task.CompletedTask;
            Open();
        }
    }

    private void Open()
    {
        try
        {
            // Opening a device where there is none makes ALSA print pages of errors; skip it.
            if (DeviceLikely())
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady() && OpenStream();
            }
            if (!ready) missing = "audio: no device, playing silence";
        }
        catch (Exception e)
        {
            ready = false;
            missing = $"audio: no device, playing silence ({e.Message})";
        }
        // Said now and again at the first sound: the window usually opens before the log has a sink.
        if (missing is { } why) Log.Line(why);
    }

    public bool Ready => ready;
    /// <summary>What the mixer has measured and done: latency, plays, late plays, underruns.</summary>
    public MixerFigures Figures => mixer.Figures;
    public double HeardLatency => ready ? mixer.HeardLatency : 0;

    private bool OpenStream()
    {
        stream = Raylib.LoadAudioStream(StreamRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return false;
        }
        active = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return true;
    }

    private static double Seconds(long timestamp) => (double)timestamp / Stopwatch.Frequency;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (active is { } m) m.Render(output, Seconds(Stopwatch.GetTimestamp()));
            else output.Clear();
        }
        catch
        {
            // Nothing may escape into the device's thread: this block is silent instead.
            output.Clear();
        }
    }

    /// <summary>
    /// A frame starts at logical time <paramref name="time"/>, read from the wall clock at
    /// <paramref name="timestamp"/>; plays in it are placed by this pair.
    /// </summary>
    public void BeginFrame(double time, long timestamp)
    {
        frameTime = time;
        frameWall = Seconds(timestamp);
        if (missing != null) return;
        mixer.BeginFrame(frameWall);
        while (mixer.TryTakeNote(out var note)) Log.Line(note);
    }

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

    public void Play(AudioSource source, double due)
    {
        if (missing is { } why)
        {
            LogOnce(why);
            return;
        }
        if (source?.Clip is not { } clip || SamplesFor(clip) is not { } samples) return;
        // Due times are logical; the frame's pair of times turns them into the wall clock the device thread reads.
        double wall = double.IsNaN(frameWall) ? Seconds(Stopwatch.GetTimestamp()) : frameWall + (due - frameTime);
        if (!mixer.Play(samples, source, Math.Clamp(source.Volume, 0f, 1f), wall))
            LogOnce("audio: too many sounds at once; some were dropped");
    }

    /// <summary>The clip at the stream's rate, made once; null (logged) when it has nothing to play.</summary>
    private float[]? SamplesFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var made)) return made;
        made = clip.Samples is { Length: > 0 } && clip.SampleRate > 0 ? Resample(clip.Samples, clip.SampleRate, StreamRate) : null;
        if (made == null) LogOnce($"audio: {clip.Name} is empty; not played");
        clips[clip] = made;
        return made;
    }

    /// <summary>Linear resampling, with samples that are not numbers silenced and the rest kept within -1..1.</summary>
    internal static float[] Resample(float[] samples, int from, int to)
    {
        int length = (int)Math.Max(1, (long)samples.Length * to / from);
        var result = new float[length];
        for (int i = 0; i < length; i++)
        {
            double at = (double)i * from / to;
            int a = (int)at;
            int b = Math.Min(a + 1, samples.Length - 1);
            float fa = Clean(samples[a]), fb = Clean(samples[b]);
            result[i] = fa + (fb - fa) * (float)(at - a);
        }
        return result;
    }

    private static float Clean(float s) => float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;

    private void LogOnce(string line)
    {
        if (logged.Add(line)) Log.Line(line);
    }

    public void Dispose()
    {
        // A device still opening is closed once it is open.
        try { opening?.Wait(); }
        catch (AggregateException) { }
        if (!ready) return;
        var f = mixer.Figures;
        Log.Line($"audio: {f.Plays} plays, {f.LatePlays} late, {f.Underruns} underruns, {f.Reanchors} re-anchors");
        ready = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        active = null;
        Raylib.CloseAudioDevice();
    }
}
