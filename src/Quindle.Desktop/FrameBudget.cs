using System.Diagnostics;

namespace Quindle.Desktop;

/// <summary>
/// How much optional work (rasterising art and loading fonts for sizes that already have a
/// stand-in) a frame may still do, and how to tell a size the window has settled on from one it
/// passes through while being dragged.
/// </summary>
internal sealed class FrameBudget
{
    /// <summary>Frames in a row a new size must be asked for before it is made.</summary>
    public const int SettleFrames = 4;

    private readonly Stopwatch clock = new();
    private readonly double milliseconds;

    public FrameBudget(double milliseconds) => this.milliseconds = milliseconds;

    public long Frame { get; private set; }
    /// <summary>Everything is made at once: a capture is due and must show the final pixels.</summary>
    public bool Unlimited { get; private set; }

    public void BeginFrame(bool unlimited)
    {
        Frame++;
        Unlimited = unlimited;
        clock.Restart();
    }

    public bool Left => Unlimited || clock.Elapsed.TotalMilliseconds < milliseconds;

    /// <summary>Whether work for something first asked for at that frame (and every frame since) may run now.</summary>
    public bool AllowsSettled(long firstAsked) => Unlimited || (Frame - firstAsked >= SettleFrames && Left);
}
