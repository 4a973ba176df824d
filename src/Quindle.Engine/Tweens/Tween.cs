namespace Quindle.Engine;

public enum TweenKind { Value, Color, Alpha, Step }

/// <summary>
/// A linear animation in absolute logical time: it starts at the logical time it was made and its
/// value is a pure function of time. Step and completion calls go by method name to a target.
/// </summary>
public sealed class Tween : IWaitable
{
    internal Tween(TweenKind kind, SceneObject target, double start, double duration)
    {
        Kind = kind;
        Target = target;
        StartTime = start;
        Duration = duration;
    }

    /// <summary>A tween that was applied at once and is already over.</summary>
    internal static readonly Tween Done = new(TweenKind.Alpha, null!, 0, 0) { IsDone = true };

    public TweenKind Kind { get; }
    public SceneObject Target { get; }
    public double StartTime { get; internal set; }
    public double Duration { get; internal set; }
    public double EndTime => StartTime + Duration;
    public bool IsDone { get; internal set; }

    internal float From, To;
    internal Color FromColor, ToColor;
    internal string? OnUpdate, OnComplete;
    internal SceneObject? CallTarget;
    internal object? CompleteArg;
    /// <summary>A made-once tween's step; it is handed each value and allocates nothing.</summary>
    internal Action<float>? StepTo;
    /// <summary>In the runner's list; a made-once tween is played again without a second entry.</summary>
    internal bool Listed;

    internal float Progress(double now) => Duration <= 0 ? 1f : (float)Math.Clamp((now - StartTime) / Duration, 0, 1);

    public void Kill() => IsDone = true;
}

/// <summary>Anything with a colour that alpha and colour tweens drive.</summary>
public interface IGraphic
{
    Color Color { get; set; }
}
