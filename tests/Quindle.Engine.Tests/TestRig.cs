using Quindle.Engine.Testing;

// The engine log is static, so tests that capture it must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quindle.Engine.Tests;

/// <summary>
/// A scene loaded at time 0 with a manual-clock driver (exact mode unless a frame length is
/// given), the time of every frame (index 0 is the load) and the log lines written meanwhile.
/// </summary>
internal sealed class Rig : IDisposable
{
    public Rig(double? frameLength = null)
    {
        Logged = Log.Capture();
        Scene = new Scene();
        Scene.Load(0);
        FrameTimes.Add(Scene.FrameTime);
        Driver = new SceneDriver(Scene, frameLength, s => FrameTimes.Add(s.FrameTime));
    }

    public Scene Scene { get; }
    public SceneDriver Driver { get; }
    public LogCapture Logged { get; }
    /// <summary>FrameTimes[n] is the time of frame n (Scene.FrameCount == n).</summary>
    public List<double> FrameTimes { get; } = new();

    public T Add<T>(string name, SceneObject parent = null) where T : Component, new() =>
        (parent?.AddChild(name) ?? Scene.CreateObject(name)).AddComponent<T>();

    public void Dispose() => Logged.Dispose();
}

/// <summary>A plain component to start sequences on.</summary>
internal sealed class Host : Component
{
}

/// <summary>Records named calls with the logical time they ran at.</summary>
internal sealed class Recorder : Component
{
    public readonly List<(string What, double Now)> Seen = new();

    public IEnumerable<string> Whats => Seen.Select(s => s.What);

    public void Note(string what) => Seen.Add((what, Scene.Now));

    private void Mark(string tag) => Note(tag);
    private void Done() => Note("done");
    private void Set(float value) => Note(FormattableString.Invariant($"set {value}"));
}
