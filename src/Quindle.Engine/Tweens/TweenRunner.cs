namespace Quindle.Engine;

/// <summary>
/// Steps the scene's tweens once a frame. A new tween of the same kind on the same target replaces
/// the running one, so a late fade can never overwrite a newer value. A zero duration applies at once.
/// </summary>
public sealed class TweenRunner
{
    private readonly Scene scene;
    private readonly List<Tween> running = new();
    private readonly List<IGraphic> graphics = new();

    internal TweenRunner(Scene scene) => this.scene = scene;

    public int Count => running.Count(static t => !t.IsDone);

    /// <summary>Tweens the alpha of every graphic on the object and its children.</summary>
    public Tween AlphaTo(SceneObject target, float alpha, double seconds,
        string? onComplete = null, SceneObject? callTarget = null)
    {
        if (seconds <= 0 && onComplete == null)
        {
            // Set at once: nothing to keep, so nothing is allocated (the beat does this twice).
            for (int i = 0; i < running.Count; i++)
                if (!running[i].IsDone && running[i].Target == target && running[i].Kind is TweenKind.Alpha or TweenKind.Color) running[i].IsDone = true;
            foreach (var g in Graphics(target)) g.Color = g.Color with { A = alpha };
            return Tween.Done;
        }
        var t = new Tween(TweenKind.Alpha, target, scene.Now, seconds)
        {
            From = FirstGraphic(target)?.Color.A ?? 1f, To = alpha,
            OnComplete = onComplete, CallTarget = callTarget ?? target,
        };
        return Add(t);
    }

    /// <summary>Tweens the colour of every graphic on the object and its children.</summary>
    public Tween ColorTo(SceneObject target, Color color, double seconds,
        string? onComplete = null, SceneObject? callTarget = null)
    {
        var t = new Tween(TweenKind.Color, target, scene.Now, seconds)
        {
            FromColor = FirstGraphic(target)?.Color ?? Color.White, ToColor = color,
            OnComplete = onComplete, CallTarget = callTarget ?? target,
        };
        return Add(t);
    }

    /// <summary>Tweens a number, handing each step's value to a method by name on the call target.</summary>
    public Tween ValueTo(SceneObject callTarget, float from, float to, double seconds, string onUpdate,
        string? onComplete = null, object? completeArg = null)
    {
        var t = new Tween(TweenKind.Value, callTarget, scene.Now, seconds)
        {
            From = from, To = to, OnUpdate = onUpdate, OnComplete = onComplete,
            CallTarget = callTarget, CompleteArg = completeArg,
        };
        return Add(t);
    }

    /// <summary>
    /// A value tween made once and played as often as wanted, handing each step's value to a
    /// delegate: playing it again allocates nothing, so effects can run on every beat. It never
    /// replaces, and is never replaced by, another tween; playing it again restarts it.
    /// </summary>
    public Tween Make(SceneObject owner, Action<float> step) =>
        new(TweenKind.Step, owner, 0, 0) { StepTo = step, IsDone = true };

    /// <summary>
    /// Plays a made-once tween from now (plus a delay, during which it holds its first value) over
    /// the given seconds. Its first value is applied when tweens next step, in this frame.
    /// </summary>
    public void Play(Tween t, float from, float to, double seconds, double delay = 0)
    {
        if (t.Kind != TweenKind.Step) throw new ArgumentException("only a tween from Make is played again", nameof(t));
        t.StartTime = scene.Now + Math.Max(0, delay);
        t.Duration = Math.Max(0, seconds);
        t.From = from;
        t.To = to;
        t.IsDone = false;
        if (t.Listed) return;
        t.Listed = true;
        running.Add(t);
    }

    /// <summary>The end time of the earliest running tween, so exact clocks can land on it.</summary>
    public double? NextEndTime()
    {
        double? next = null;
        foreach (var t in running)
            if (!t.IsDone && (next == null || t.EndTime < next)) next = t.EndTime;
        return next;
    }

    private Tween Add(Tween t)
    {
        foreach (var other in running)
            if (!other.IsDone && Replaces(t, other)) other.IsDone = true;
        if (t.Duration <= 0)
        {
            Apply(t, 1f);
            Complete(t);
            return t;
        }
        running.Add(t);
        return t;
    }

    private static bool Replaces(Tween t, Tween other) =>
        other.Target == t.Target && t.Kind != TweenKind.Step && other.Kind != TweenKind.Step && (t.Kind == TweenKind.Value
            ? other.Kind == TweenKind.Value && other.OnUpdate == t.OnUpdate
            : other.Kind != TweenKind.Value);

    internal void Step(double frameTime)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            if (t.IsDone) continue;
            float p = t.Progress(frameTime);
            Apply(t, p);
            if (p >= 1f)
            {
                // The completion happens at the tween's own end time, not the frame's.
                scene.Now = t.EndTime;
                Complete(t);
                scene.Now = frameTime;
            }
        }
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.IsDone) t.Listed = false;
            else running[kept++] = t;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private void Apply(Tween t, float p)
    {
        switch (t.Kind)
        {
            case TweenKind.Alpha:
                float a = t.From + (t.To - t.From) * p;
                foreach (var g in Graphics(t.Target)) g.Color = g.Color with { A = a };
                break;
            case TweenKind.Color:
                var c = Color.Lerp(t.FromColor, t.ToColor, p);
                foreach (var g in Graphics(t.Target)) g.Color = c;
                break;
            case TweenKind.Value:
                NamedCalls.Send(t.CallTarget!, t.OnUpdate!, t.From + (t.To - t.From) * p);
                break;
            case TweenKind.Step:
                t.StepTo!(p >= 1f ? t.To : t.From + (t.To - t.From) * p);
                break;
        }
    }

    private void Complete(Tween t)
    {
        t.IsDone = true;
        if (t.OnComplete != null) NamedCalls.Send(t.CallTarget ?? t.Target, t.OnComplete, t.CompleteArg);
    }

    private List<IGraphic> Graphics(SceneObject target)
    {
        graphics.Clear();
        Collect(target, graphics);
        return graphics;
    }

    private static void Collect(SceneObject obj, List<IGraphic> into)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IGraphic g) into.Add(g);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    private static IGraphic? FirstGraphic(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is IGraphic g) return g;
        foreach (var child in obj.Children)
            if (FirstGraphic(child) is { } g) return g;
        return null;
    }
}
