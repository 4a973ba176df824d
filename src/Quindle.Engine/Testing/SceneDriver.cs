using System.Numerics;

namespace Quindle.Engine.Testing;

/// <summary>
/// Drives a scene frame by frame, as tests do, on a <see cref="FrameClock"/>: exact (no frame
/// length), every frame on the next due time, or a fixed frame length.
/// </summary>
public sealed class SceneDriver
{
    private readonly Action<Scene>? afterFrame;

    /// <summary>The longest exact steps wait for outside work, in all, before moving time on.</summary>
    public TimeSpan OutsideWaitLimit
    {
        get => Clock.OutsideWaitLimit;
        set => Clock.OutsideWaitLimit = value;
    }

    public SceneDriver(Scene scene, double? frameLength = null, Action<Scene>? afterFrame = null)
    {
        Scene = scene;
        Clock = frameLength is { } f ? FrameClock.FixedFrame(f) : FrameClock.Exact();
        this.afterFrame = afterFrame;
        Clock.Now = scene.FrameTime;
    }

    public Scene Scene { get; }
    public FrameClock Clock { get; }
    public double Now => Clock.Now;

    /// <summary>Runs one frame at the clock's current time.</summary>
    public void Frame()
    {
        Scene.Tick(Clock.Now);
        afterFrame?.Invoke(Scene);
        Scene.EndFrame();
    }

    /// <summary>Runs one frame after stepping the clock (a frame length, or to the next due time).</summary>
    /// <remarks>Work due now runs at the current time; with nothing due an exact step jumps to the limit, or stays without one.</remarks>
    public void Step(double limit = double.PositiveInfinity)
    {
        Clock.Step(Scene, limit);
        Frame();
    }

    /// <summary>Runs frames until the clock has moved on by the given seconds.</summary>
    public void Advance(double seconds) => AdvanceTo(Clock.Now + seconds);

    public void AdvanceTo(double target)
    {
        int stalled = 0;
        while (Clock.Now < target)
        {
            double before = Clock.Now;
            Step(target);
            // Frames that do not move the clock (work due now) are bounded, so a loop that waits
            // only for the next frame cannot hang an exact run.
            stalled = Clock.Now > before ? 0 : stalled + 1;
            if (stalled > FrameClock.SameTimeLimit) Clock.Now = target;
        }
    }

    /// <summary>Runs frames until the condition holds; false when the time limit passes first.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 600)
    {
        double end = Clock.Now + maxSeconds;
        int stalled = 0;
        while (!condition())
        {
            if (Clock.Now >= end) return false;
            double before = Clock.Now;
            Step(end);
            stalled = Clock.Now > before ? 0 : stalled + 1;
            // Nothing left that could make the condition true: the time limit passes.
            if (stalled > FrameClock.SameTimeLimit || (Clock.Now <= before && Scene.Settled && Scene.NextDueTime() is null && !condition()))
                Clock.Now = end;
        }
        return true;
    }

    public SceneObject Object(string name) =>
        Scene.Find(name) ?? throw new ArgumentException($"no scene object named {name}");

    public void Press(string name) => PressAt(ScreenPoint.Of(Scene, name));
    public void Move(string name) => MoveTo(ScreenPoint.Of(Scene, name));

    public void PressAt(Vector2 screen)
    {
        Scene.Pointer.Down(screen);
        Frame();
    }

    public void MoveTo(Vector2 screen)
    {
        Scene.Pointer.Move(screen);
        Frame();
    }

    /// <summary>Releases the pointer where it is now.</summary>
    public void Release() => ReleaseAt(Scene.Pointer.ScreenPosition);

    public void ReleaseAt(Vector2 screen)
    {
        Scene.Pointer.Up(screen);
        Frame();
    }

    /// <summary>A press and a release on the named object, in two frames at the same time.</summary>
    public void Tap(string name)
    {
        Press(name);
        Release();
    }

    public void Key(string key)
    {
        Scene.KeyDown(key);
        Frame();
    }
}
