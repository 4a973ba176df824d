using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quindle.Desktop;
using Quindle.Engine;
using Quindle.Game;
using Quindle.Host;
using Quindle.Shell;

namespace Quindle.Bench;

/// <summary>One click as the game played it: its game, due (logical) time, the frame that played it, the beat length that follows it.</summary>
internal readonly record struct PlayedClick(int Game, double Due, double Frame, float BeatLength, string Clip);

/// <summary>What the window run hands back to the benchmark, as JSON.</summary>
internal sealed class WindowReport
{
    public List<PlayedClick> Clicks { get; set; } = new();
    public bool AudioReady { get; set; }
    /// <summary>The frame that slept, and the time of the frame after it; null when no hitch was placed.</summary>
    public double? HitchFrom { get; set; }
    public double? HitchTo { get; set; }
    public long Taps { get; set; }
    public long StartPresses { get; set; }
    public int Games { get; set; }
    public long Frames { get; set; }
    public double Seconds { get; set; }
    /// <summary>The wall clock (<see cref="System.Diagnostics.Stopwatch"/> ticks) at logical time 0.</summary>
    public long ClockOrigin { get; set; }
    /// <summary>The audio output's own figures, by name, where it reports any.</summary>
    public Dictionary<string, double>? Mixer { get; set; }
}

/// <summary>
/// Records every play on its way to the real output, with its due time, the frame that made it
/// and the beat length in force; the output's latency is passed through, since what shows a beat
/// waits for it.
/// </summary>
internal sealed class PlayRecorder(IAudioOutput inner) : IAudioOutput
{
    public IAudioOutput Inner => inner;
    public List<PlayedClick> Clicks { get; } = new(8192);
    public int Game { get; set; }
    public double HeardLatency => inner.HeardLatency;

    public void Play(AudioSource source, double due)
    {
        Clicks.Add(new PlayedClick(Game, due, source.Scene.FrameTime, GmMng.ClapTime, source.Clip?.Name ?? ""));
        inner.Play(source, due);
    }
}

/// <summary>
/// The hidden sub-command <c>heard-beat-window</c>: the desktop app in its real window (raylib
/// opens the audio device the environment points at), a <see cref="ScriptedPlayer"/> acting
/// before each frame (from the end of an optional warm-up on), one frame that sleeps 250 ms in the middle of a game, and at the end STOP
/// and a second of quiet so the last click is heard. Writes report.json into the given folder.
/// </summary>
internal static class HeardBeatWindow
{
    public const string Command = "heard-beat-window";
    public const double HitchSeconds = 0.25;

    public static int Run(IReadOnlyList<string> args)
    {
        double seconds = 300, hitchAt = double.NaN, warmup = 0;
        string? dir = null;
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--hitch-at": hitchAt = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--out": dir = Next(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (dir == null) throw new ArgumentException("--out is needed");

        var options = AppOptions.Parse(["--data", Path.Combine(dir, "data")]);
        using var runner = new AppRunner(options, () => new RaylibFrontend(options.Width, options.Height, targetFps: 60),
            startServer: (config, windowOpen) => EmbeddedServer.Start(config, options.DataDir, after: windowOpen));
        var recorder = new PlayRecorder(runner.Scene.Services.Audio);
        runner.Scene.Services.Audio = recorder;
        var play = new WindowPlay(runner.Scene, recorder, seconds, double.IsNaN(hitchAt) ? seconds / 2 : hitchAt, warmup);
        runner.BeforeFrame = play.BeforeFrame;
        int code = runner.Run();

        var audio = recorder.Inner as RaylibAudio;
        var report = new WindowReport
        {
            Clicks = recorder.Clicks,
            AudioReady = audio?.Ready ?? false,
            HitchFrom = play.HitchFrom,
            HitchTo = play.HitchTo,
            Taps = play.Player?.Taps ?? 0,
            StartPresses = play.Player?.StartPresses ?? 0,
            Games = recorder.Game,
            Frames = play.Frames,
            Seconds = play.LastFrame,
            ClockOrigin = play.ClockOrigin,
            Mixer = audio == null ? null : MixerFigures(audio),
        };
        File.WriteAllText(Path.Combine(dir, "report.json"), JsonSerializer.Serialize(report));
        return code;
    }

    private static Dictionary<string, double> MixerFigures(RaylibAudio audio)
    {
        var f = audio.Figures;
        return new()
        {
            [nameof(f.SampleRate)] = f.SampleRate, [nameof(f.OutputLatency)] = f.OutputLatency, [nameof(f.HeardLatency)] = f.HeardLatency,
            [nameof(f.Plays)] = f.Plays, [nameof(f.LatePlays)] = f.LatePlays, [nameof(f.Underruns)] = f.Underruns, [nameof(f.Reanchors)] = f.Reanchors,
        };
    }

    /// <summary>The player's work before each frame, the hitch and the end of the run.</summary>
    private sealed class WindowPlay(Scene scene, PlayRecorder recorder, double seconds, double hitchAt, double warmup)
    {
        private bool inGame, finishing;
        private double finishAt = double.NaN, quietSince = double.NaN;

        public ScriptedPlayer? Player { get; private set; }
        public double? HitchFrom { get; private set; }
        public double? HitchTo { get; private set; }
        public long Frames { get; private set; }
        public double LastFrame { get; private set; }
        public long ClockOrigin { get; private set; }

        public void BeforeFrame(double now)
        {
            // In real time a frame's time is read from the wall clock just before this.
            if (Frames == 0) ClockOrigin = System.Diagnostics.Stopwatch.GetTimestamp() - (long)(now * System.Diagnostics.Stopwatch.Frequency);
            Frames++;
            LastFrame = now;
            if (HitchFrom != null && HitchTo == null) HitchTo = now;
            // Made at the first frame: the pads' screen points need the loaded, fitted scene.
            Player ??= new ScriptedPlayer(scene);
            if (GmMng.startFlag && !inGame) recorder.Game++;
            inGame = GmMng.startFlag;
            var clicks = recorder.Clicks;
            double first = clicks.Count > 0 ? clicks[0].Due : double.NaN;

            if (!finishing && now >= first + seconds)
            {
                finishing = true;
                finishAt = now;
                Player.Finish();
            }
            if (finishing)
            {
                // A second of quiet after the last game lets its last click reach the recording.
                if (GmMng.startFlag || CmnMng.processFlag) quietSince = double.NaN;
                else if (double.IsNaN(quietSince)) quietSince = now;
                if (now - quietSince >= 1 || now - finishAt > 30) scene.RequestQuit();
            }
            // Before the warm-up is over the app is left to itself, on its title.
            if (now >= warmup) Player.BeforeFrame();

            // The hitch: this frame stalls so that the next beat falls due inside it.
            if (HitchFrom == null && !finishing && now >= first + hitchAt && GmMng.startFlag && clicks.Count > 0
                && clicks[^1].Game == recorder.Game)
            {
                double lead = clicks[^1].Due + clicks[^1].BeatLength - now;
                if (lead > 0.05 && lead < HitchSeconds - 0.05)
                {
                    HitchFrom = now;
                    Thread.Sleep(TimeSpan.FromSeconds(HitchSeconds));
                }
            }
        }
    }
}
