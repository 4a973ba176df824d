using Quindle.Engine;

namespace Quindle.Host;

/// <summary>
/// What runs the scene for a person: a window that draws, plays sound and reads the mouse, or
/// nothing at all when headless. The app runner owns the loop; the frontend serves it.
/// </summary>
public interface IFrontend : IDisposable
{
    IAudioOutput Audio { get; }
    IScreenCapture Capture { get; }
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }
    /// <summary>Text widths from the fonts that draw; null leaves the engine's estimate.</summary>
    ITextMeasurer? TextMeasurer => null;

    /// <summary>
    /// Opens the window, where the frontend has one; made apart from the constructor so that
    /// <see cref="PrepareFirstFrame"/> can run on a worker meanwhile.
    /// </summary>
    void Open() { }

    /// <summary>
    /// Makes on a worker, while <see cref="Open"/> waits for the window, what the first frame of
    /// the scene just built would otherwise make in it (the art it shows). Nothing else uses the
    /// scene until both are through.
    /// </summary>
    void PrepareFirstFrame(Scene scene) { }

    /// <summary>Puts text on the system clipboard from the window's thread; false when it is not there after.</summary>
    bool CopyToClipboard(string text) => false;

    /// <summary>
    /// A frame starts at logical time <paramref name="time"/>, chosen when the wall clock read
    /// <paramref name="timestamp"/> (<see cref="System.Diagnostics.Stopwatch"/> ticks): what plays sound
    /// places the frame's plays by this pair.
    /// </summary>
    void BeginFrame(double time, long timestamp) { }

    /// <summary>Reads window events: size changes, pointer and keys, into the scene.</summary>
    void PollInput(Scene scene);

    /// <summary>Draws the frame and writes any screen captures asked for during it.</summary>
    void Draw(Scene scene);
}

/// <summary>No window: the same scene, nothing drawn, nothing heard.</summary>
public sealed class HeadlessFrontend : IFrontend
{
    public IAudioOutput Audio { get; } = new SilentAudio();
    public IScreenCapture Capture { get; } = new RecordingCapture();
    public bool CloseRequested => false;
    public void PollInput(Scene scene) { }
    public void Draw(Scene scene) { }
    public void Dispose() { }
}
