using System.Collections;

namespace Quindle.Engine;

/// <summary>
/// Resumes sequences and runs delayed named calls in logical time. A wait of d seconds that
/// starts at logical time t is due at t + d, whatever frame notices it; while a sequence is
/// resumed the scene's "now" is that due time, so work it starts is timed from there too.
/// Work due at the same time runs in the order it was scheduled.
/// </summary>
public sealed class Scheduler
{
    private readonly Scene scene;
    private readonly PriorityQueue<Sequence, (double, long)> timed = new();
    private readonly PriorityQueue<DelayedCall, (double, long)> calls = new();
    private List<Sequence> nextFrame = new(), nextFrameSpare = new();
    private List<Sequence> polling = new(), pollingSpare = new();
    private List<Sequence> endOfFrame = new(), endOfFrameSpare = new();
    private long order;

    internal Scheduler(Scene scene) => this.scene = scene;

    private sealed record DelayedCall(SceneObject? Target, string? Method, object? Arg, Component? Owner, Action? Work = null);

    /// <summary>Number of sequences that are waiting on anything.</summary>
    /// <remarks>Stopped sequences stay queued until their turn comes, so they are left out here.</remarks>
    public int Pending =>
        timed.UnorderedItems.Count(e => !e.Element.IsDone) + nextFrame.Count(s => !s.IsDone) +
        polling.Count(s => !s.IsDone) + endOfFrame.Count(s => !s.IsDone);

    internal Sequence Start(Component owner, IEnumerator routine, string? name)
    {
        var seq = new Sequence(owner, routine, name);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            Log.Line($"Sequence {seq} not started: {owner.GameObject.Path} is inactive");
            seq.IsDone = true;
            return seq;
        }
        owner.Sequences.Add(seq);
        Step(seq);
        return seq;
    }

    internal void Stop(Sequence seq)
    {
        if (seq.IsDone) return;
        seq.IsDone = true;
        seq.Owner.Sequences.Remove(seq);
        // A sequence stopped from outside runs its finally blocks (releasing requests and the
        // like) now; one that stops itself does so when its step returns.
        if (!seq.Running) DisposeRoutines(seq);
    }

    private static void DisposeRoutines(Sequence seq)
    {
        while (seq.Stack.Count > 0)
        {
            if (seq.Stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Line($"Exception while stopping sequence {seq}: {e}"); }
            }
        }
    }

    internal void StopByName(Component owner, string name)
    {
        for (int i = owner.Sequences.Count - 1; i >= 0; i--)
            if (i < owner.Sequences.Count && owner.Sequences[i].Name == name) Stop(owner.Sequences[i]);
    }

    internal void StopAll(Component owner)
    {
        for (int i = owner.Sequences.Count - 1; i >= 0; i--)
            if (i < owner.Sequences.Count) Stop(owner.Sequences[i]);
    }

    /// <summary>Calls a method by name on a scene object (or on one component) after a delay.</summary>
    public void Schedule(SceneObject target, string method, object? arg, double delay, Component? owner = null) =>
        calls.Enqueue(new DelayedCall(target, method, arg, owner), (scene.Now + Math.Max(0, delay), order++));

    /// <summary>Runs an action after a delay of logical time, with the scene's "now" at its due time (fakes time their answers so).</summary>
    public void After(double delay, Action work) =>
        calls.Enqueue(new DelayedCall(null, null, null, null, work), (scene.Now + Math.Max(0, delay), order++));

    /// <summary>Sequences wait for the next frame or the end of this one.</summary>
    public bool HasFrameWork => nextFrame.Count > 0 || endOfFrame.Count > 0;

    /// <summary>The earliest logical time at which timed work is due, if any.</summary>
    public double? NextDueTime()
    {
        while (timed.TryPeek(out var s, out _) && s.IsDone) timed.Dequeue();
        double? next = null;
        if (timed.TryPeek(out _, out var p)) next = p.Item1;
        if (calls.TryPeek(out _, out var c) && (next == null || c.Item1 < next)) next = c.Item1;
        return next;
    }

    internal void ResumeDue(double frameTime)
    {
        (nextFrame, nextFrameSpare) = (nextFrameSpare, nextFrame);
        foreach (var seq in nextFrameSpare)
            if (!seq.IsDone) Resume(seq, frameTime);
        nextFrameSpare.Clear();

        if (polling.Count > 0)
        {
            (polling, pollingSpare) = (pollingSpare, polling);
            foreach (var seq in pollingSpare)
            {
                if (seq.IsDone) continue;
                if (seq.Waiting!.IsDone) { seq.Waiting = null; Resume(seq, frameTime); }
                else polling.Add(seq);
            }
            pollingSpare.Clear();
        }

        while (timed.TryPeek(out var seq, out var due) && due.Item1 <= frameTime)
        {
            timed.Dequeue();
            if (!seq.IsDone) Resume(seq, due.Item1);
        }
        scene.Now = frameTime;
    }

    internal void RunDueCalls(double frameTime)
    {
        while (calls.TryPeek(out var call, out var due) && due.Item1 <= frameTime)
        {
            calls.Dequeue();
            scene.Now = due.Item1;
            if (call.Work != null)
            {
                try { call.Work(); }
                catch (Exception e) { Log.Line($"Exception in delayed work: {e}"); }
            }
            else if (call.Owner != null) NamedCalls.Call(call.Owner, call.Method!, call.Arg);
            else NamedCalls.Send(call.Target!, call.Method!, call.Arg);
        }
        scene.Now = frameTime;
    }

    internal void ResumeEndOfFrame(double frameTime)
    {
        if (endOfFrame.Count == 0) return;
        (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
        foreach (var seq in endOfFrameSpare)
            if (!seq.IsDone) Resume(seq, frameTime);
        endOfFrameSpare.Clear();
        scene.Now = frameTime;
    }

    private void Resume(Sequence seq, double now)
    {
        scene.Now = now;
        Step(seq);
    }

    /// <summary>Runs a sequence until it waits or ends.</summary>
    private void Step(Sequence seq)
    {
        while (true)
        {
            var top = seq.Stack.Peek();
            bool moved;
            seq.Running = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Line($"Exception in sequence {seq}: {e}");
                seq.Running = false;
                Stop(seq);
                return;
            }
            finally { seq.Running = false; }
            if (seq.IsDone)
            {
                // stopped itself, or its object went inactive while it ran
                DisposeRoutines(seq);
                return;
            }
            if (!moved)
            {
                seq.Stack.Pop();
                if (seq.Stack.Count == 0) { Stop(seq); return; }
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds w when w.Seconds > 0:
                    timed.Enqueue(seq, (scene.Now + w.Seconds, order++));
                    return;
                case WaitForEndOfFrame:
                    endOfFrame.Add(seq);
                    return;
                case IEnumerator nested:
                    seq.Stack.Push(nested);
                    continue;
                case IWaitable waitable:
                    if (waitable.IsDone) continue;
                    seq.Waiting = waitable;
                    polling.Add(seq);
                    return;
                default: // null, a zero wait, or anything else: the next frame
                    nextFrame.Add(seq);
                    return;
            }
        }
    }
}
