/*
 * Runs sequences, tweens and delayed calls in a Rig on a simulated clock and checks when they run,
 * in what order and how they end. A Rig with a frame length moves in equal frames; one without
 * jumps from due time to due time. Tests start work, advance rig.Driver, and then compare what was
 * recorded with the expected times. Two times must be kept apart: resumed work sees its own due
 * time in Scene.Now, while rig.FrameTimes holds the times of the frames that ran it, which may be
 * later.
 */
using System.Collections;

namespace Quindle.Engine.Tests;

public class SchedulerTests
{
    /// <summary>
    /// No multiple of the tested frame lengths, so beats fall between frames. At 30 frames per
    /// second the first is due between the frames at 0.3 and 0.3333; waits counted from the frame
    /// instead of the due time would stretch each beat to 0.3333 and drift.
    /// </summary>
    private const double HalfBeat = 0.3061;

    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(30, true)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    public void MetronomeHoldsItsTempoAtAnyFrameRateAndAfterAHitch(int fps, bool hitch)
    {
        using var rig = new Rig(1.0 / fps);
        var beats = new List<(double Now, long Frame)>();
        IEnumerator Metronome()
        {
            while (true)
            {
                yield return new WaitForSeconds(HalfBeat);
                beats.Add((rig.Scene.Now, rig.Scene.FrameCount));
            }
        }
        rig.Add<Host>("metronome").StartSequence(Metronome());

        long hitchFrame = -1;
        while (rig.Driver.Now < 6)
        {
            if (hitch && hitchFrame < 0 && rig.Driver.Now >= 2)
            {
                // One long frame of 0.5 is longer than a beat. Beats 7 and 8, due at 2.1427 and
                // 2.4488, both fall inside it, so the scheduler has to run the sequence twice on
                // this frame, each time with its own due time.
                rig.Driver.Clock.Now += 0.5;
                rig.Driver.Frame();
                hitchFrame = rig.Scene.FrameCount;
            }
            else rig.Driver.Step();
        }

        // Each wait is due at the previous due time plus its length, whatever frame ran it.
        double due = 0;
        int expected = 0;
        // The due time is built by repeated addition, as the chain of waits builds it, so it can
        // be compared exactly below. The product n * HalfBeat may round differently and gets a
        // tolerance. Nineteen beats fit, since the twentieth is due at 6.122.
        while (due + HalfBeat <= rig.Driver.Now) { due += HalfBeat; expected++; }
        Assert.Equal(expected, beats.Count);
        due = 0;
        for (int n = 1; n <= beats.Count; n++)
        {
            due += HalfBeat;
            var (now, frame) = beats[n - 1];
            Assert.Equal(due, now);
            Assert.Equal(n * HalfBeat, now, 1e-9);
            // Resumed on the first frame at or after its due time: never early, at most a frame late.
            Assert.InRange(now, rig.FrameTimes[(int)frame - 1] + 1e-12, rig.FrameTimes[(int)frame]);
        }
        if (hitch) Assert.Contains(beats, b => b.Frame == hitchFrame);
    }

    /// <summary>
    /// The rows are jumps between due times, fine frames, and frames of 0.7, where work due at 0.5
    /// is noticed at 0.7 and work due at 1.0 at 1.4. Order and logical times must be the same in
    /// all three.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(1 / 60.0)]
    [InlineData(0.7)]
    public void WorkDueAtTheSameTimeRunsInTheOrderItWasScheduled(double? frameLength)
    {
        using var rig = new Rig(frameLength);
        var rec = rig.Add<Recorder>("rec");
        var host = rec.GameObject.AddComponent<Host>();
        IEnumerator Once(string tag, double wait)
        {
            yield return new WaitForSeconds(wait);
            rec.Note(tag);
        }
        IEnumerator Late()
        {
            yield return new WaitForSeconds(0.5);
            // Scheduled at logical time 0.5, so after everything scheduled at 0 for the same time.
            rig.Scene.Scheduler.Schedule(rec.GameObject, "Mark", "call late", 0.5);
            // 0.5 + 0.5 is exactly 1.0 in a double, so this wait truly ties with the ones started
            // at 0.
            yield return new WaitForSeconds(0.5);
            rec.Note("late");
        }
        host.StartSequence(Late());
        host.StartSequence(Once("early", 1.0));
        for (int i = 0; i < 6; i++) host.StartSequence(Once($"seq {i}", 1.0));
        for (int i = 0; i < 6; i++) rig.Scene.Scheduler.Schedule(rec.GameObject, "Mark", $"call {i}", 1.0);

        rig.Driver.AdvanceTo(2);

        // Scheduling order holds within sequences and within calls, but sequences go first at a
        // tie. That is why "late", whose wait began at 0.5, still comes before "call 0", which was
        // scheduled at 0.
        var expected = new[] { "early" }
            .Concat(Enumerable.Range(0, 6).Select(i => $"seq {i}")).Append("late")
            .Concat(Enumerable.Range(0, 6).Select(i => $"call {i}")).Append("call late");
        Assert.Equal(expected, rec.Whats);
        Assert.All(rec.Seen, s => Assert.Equal(1.0, s.Now));
    }

    private sealed class Pulser : Component
    {
        public readonly List<string> Ticks = new();

        private IEnumerator Pulse(string tag)
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1);
                Ticks.Add(tag);
            }
        }

        /// <summary>
        /// Runs the same loop under another name, which shows that stopping goes by the name a
        /// sequence was started with and not by the code it runs.
        /// </summary>
        private IEnumerator Other() => Pulse("other");

        public void Begin(bool byMethodName, string tag)
        {
            // The first form looks up the private method by its name and passes the tag as its
            // argument. The second starts a ready enumerator and labels it. StopSequence("Pulse")
            // must find both kinds.
            if (byMethodName) StartSequence("Pulse", tag);
            else StartSequence(Pulse(tag), "Pulse");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StoppingByNameStopsEveryInstanceUnderThatNameOnThatComponent(bool byMethodName)
    {
        using var rig = new Rig();
        var target = rig.Add<Pulser>("target");
        var bystander = rig.Add<Pulser>("bystander");
        target.Begin(byMethodName, "a");
        target.Begin(byMethodName, "b");
        target.StartSequence("Other");
        bystander.Begin(byMethodName, "c");
        rig.Driver.Advance(0.25);

        target.StopSequence("Pulse");
        // Four sequences were waiting, one entry each; stopping the two named "Pulse" on the
        // target leaves two.
        Assert.Equal(2, rig.Scene.Scheduler.Pending); // "other" and the bystander
        // Ticks from before the stop are dropped, so the checks below see only what ran after it.
        target.Ticks.Clear();
        bystander.Ticks.Clear();
        rig.Driver.Advance(0.5);

        Assert.All(target.Ticks, t => Assert.Equal("other", t));
        Assert.NotEmpty(target.Ticks);
        Assert.NotEmpty(bystander.Ticks);

        target.StopAllSequences();
        target.Ticks.Clear();
        rig.Driver.Advance(0.5);
        Assert.Empty(target.Ticks);
        Assert.Equal(1, rig.Scene.Scheduler.Pending);
    }

    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("grandparent")]
    public void ASequenceDiesWhenItsObjectOrAnAncestorIsDeactivated(string switchedOff)
    {
        using var rig = new Rig();
        var grandparent = rig.Scene.CreateObject("grandparent");
        var parent = grandparent.AddChild("parent");
        var self = parent.AddChild("self");
        var host = self.AddComponent<Host>();
        var other = rig.Add<Host>("other");
        int ticks = 0, otherTicks = 0;
        IEnumerator Count(Action tick)
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1);
                tick();
            }
        }
        var seq = host.StartSequence(Count(() => ticks++));
        other.StartSequence(Count(() => otherTicks++));
        rig.Driver.Advance(0.25);

        rig.Scene.Find(switchedOff)!.SetActive(false);
        int before = ticks;
        // The object stays off for 0.5 and is then on for another 0.5. A sequence that was only
        // paused would tick again in the second stretch.
        rig.Driver.Advance(0.5);
        rig.Scene.Find(switchedOff)!.SetActive(true);
        rig.Driver.Advance(0.5);

        Assert.True(seq.IsDone);
        Assert.Equal(1, rig.Scene.Scheduler.Pending);
        Assert.Equal(before, ticks); // dead, not paused
        // The other host was never switched off: 0.25 + 0.5 + 0.5 is 1.25 in all, which holds 12
        // ticks of 0.1.
        Assert.Equal(12, otherTicks);
    }

    [Fact]
    public void SwitchingOffOnlyTheComponentLeavesItsSequencesRunning()
    {
        using var rig = new Rig();
        var host = rig.Add<Host>("host");
        int ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1);
                ticks++;
            }
        }
        host.StartSequence(Count());
        // Enabled belongs to the component, unlike SetActive on its object, which ends sequences.
        // The ticks at 0.1, 0.2 and 0.3 must all still come.
        host.Enabled = false;
        rig.Driver.Advance(0.35);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void InExactModeAFrameWaitRunsAtOnceAndLaterWaitsKeepTheirTimes()
    {
        using var rig = new Rig();
        var host = rig.Add<Host>("host");
        var seen = new List<double>();
        IEnumerator Body()
        {
            yield return null;
            seen.Add(rig.Scene.Now);
            yield return new WaitForSeconds(1);
            seen.Add(rig.Scene.Now);
            while (true) yield return null; // never ends: the driver must not hang on it
        }
        host.StartSequence(Body());
        // A frame wait has no due time to jump to. The driver must run the first one at time 0, so
        // the one-second wait ends at 1.0, and must still reach 5 while the last loop yields
        // without end.
        rig.Driver.AdvanceTo(5);
        Assert.Equal(new[] { 0.0, 1.0 }, seen);
        Assert.Equal(5, rig.Driver.Now);
    }

    [Theory]
    [InlineData("by name")]
    [InlineData("by deactivation")]
    [InlineData("by itself")]
    public void AStoppedSequenceRunsItsFinallyBlocks(string how)
    {
        using var rig = new Rig();
        var host = rig.Add<Host>("host");
        bool released = false;
        IEnumerator Body()
        {
            try
            {
                yield return new WaitForSeconds(1);
                // The body is still running when it stops itself, and an iterator's finally block
                // cannot be run from outside until the body reaches its next yield. The scheduler
                // therefore has to clean up after this step, not inside StopSequence.
                if (how == "by itself") host.StopSequence("body");
                yield return new WaitForSeconds(1);
            }
            finally { released = true; }
        }
        host.StartSequence(Body(), "body");
        rig.Driver.Advance(0.5);
        if (how == "by name") host.StopSequence("body");
        if (how == "by deactivation") host.GameObject.SetActive(false);
        // This ends at 1.1: past 1.0, where the body stops itself, but before 2.0, where it would
        // finish normally. So released can only have been set by a stop.
        rig.Driver.Advance(0.6);
        Assert.True(released);
    }

    [Fact]
    public void ASequenceCannotStartOnAnInactiveObject()
    {
        using var rig = new Rig();
        var host = rig.Add<Host>("host");
        host.GameObject.SetActive(false);
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            // Makes Body an iterator, so calling it runs nothing. The flag could turn true only if
            // the scheduler took a first step, which it must not do on an inactive object.
            yield break;
        }

        // The refusal is no exception: the caller gets a sequence that is already done, and the
        // reason goes to the log.
        var seq = host.StartSequence(Body());

        Assert.False(ran);
        Assert.True(seq.IsDone);
        Assert.True(rig.Logged.Contains("inactive"));
    }

    public enum FollowUp { Sequence, Tween, DelayedCall }

    [Theory]
    [InlineData(FollowUp.Sequence, 0.4, 0.75)]
    [InlineData(FollowUp.Tween, 0.4, 0.75)]
    [InlineData(FollowUp.DelayedCall, 0.4, 0.75)]
    // Due at 0.4, before the frame at 0.5 that started it: it still runs on that frame.
    [InlineData(FollowUp.Sequence, 0.1, 0.5)]
    [InlineData(FollowUp.Tween, 0.1, 0.5)]
    [InlineData(FollowUp.DelayedCall, 0.1, 0.5)]
    public void WorkStartedInsideAResumedSequenceIsTimedFromItsLogicalTime(
        FollowUp kind, double length, double frame)
    {
        // Coarse frames: the first wait (0.3) is noticed on the frame at 0.5.
        using var rig = new Rig(0.25);
        var rec = rig.Add<Recorder>("rec");
        var host = rec.GameObject.AddComponent<Host>();
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(length);
            rec.Note("done");
        }
        IEnumerator Outer()
        {
            yield return new WaitForSeconds(0.3);
            rec.Note("outer");
            switch (kind)
            {
                case FollowUp.Sequence: host.StartSequence(Inner()); break;
                // "Set" and "Done" are methods of the recorder called by name: the first receives
                // the value on each frame of the tween, the second is called at its end.
                case FollowUp.Tween: rig.Scene.Tweens.ValueTo(rec.GameObject, 0, 1, length, "Set", "Done"); break;
                case FollowUp.DelayedCall: rec.Invoke("Done", length); break;
            }
        }
        host.StartSequence(Outer());

        rig.Driver.AdvanceTo(1.5);

        Assert.Equal(("outer", 0.3), rec.Seen[0]);
        var done = Assert.Single(rec.Seen, s => s.What == "done");
        // Counted from the frame at 0.5 instead, a length of 0.4 would be due at 0.9 and run on
        // the frame at 1.0, not on the one at 0.75.
        Assert.Equal(0.3 + length, done.Now);
        Assert.Equal(frame, rig.FrameTimes[rig.FrameTimes.FindIndex(t => t >= done.Now)]);
        if (kind == FollowUp.Tween && length == 0.4)
            Assert.Equal(("set 0.5", 0.5), rec.Seen[1]); // the frame at 0.5 is halfway from 0.3 to 0.7
    }

    [Fact]
    public void ExactDriverLandsEveryFrameOnTheNextDueTime()
    {
        using var rig = new Rig();
        var rec = rig.Add<Recorder>("rec");
        IEnumerator Steps()
        {
            yield return new WaitForSeconds(1.25);
            rec.Note("first wait");
            yield return new WaitForSeconds(0.5);
            rec.Note("second wait");
        }
        rec.StartSequence(Steps());
        rec.Invoke("Done", 2.0);
        // No other work is due before 0.8 and a tween asks for no frames along the way, so the
        // recorder sees only the end value, "set 1", followed by the Mark call with "tween".
        rig.Scene.Tweens.ValueTo(rec.GameObject, 0, 1, 0.8, "Set", "Mark", "tween");

        rig.Driver.AdvanceTo(3);

        // The start, one frame for each distinct due time, and the target of AdvanceTo. The second
        // wait counts from 1.25 and so gives 1.75.
        Assert.Equal(new[] { 0, 0.8, 1.25, 1.75, 2.0, 3.0 }, rig.FrameTimes);
        Assert.Equal(
            new[] { ("set 1", 0.8), ("tween", 0.8), ("first wait", 1.25), ("second wait", 1.75), ("done", 2.0) },
            rec.Seen);
    }

    private sealed class Blinker : Component
    {
        public readonly List<string> Steps = new();

        private IEnumerator Blink()
        {
            Steps.Add("on");
            yield return new WaitForSeconds(1);
            Steps.Add("off");
        }
    }

    [Fact]
    public void StartingByMethodNameRunsUpToTheFirstWaitAtOnce()
    {
        using var rig = new Rig();
        var blinker = rig.Add<Blinker>("blinker");

        var seq = blinker.StartSequence("Blink");
        // No frame has run yet, so "on" was added inside the StartSequence call itself.
        Assert.Equal(new[] { "on" }, blinker.Steps);
        Assert.Equal("Blink", seq!.Name);

        rig.Driver.Advance(1);
        Assert.Equal(new[] { "on", "off" }, blinker.Steps);
        Assert.True(seq.IsDone);

        // An unknown method name gives null and a log line that names it, not an exception, so
        // callers that start by name must expect null.
        Assert.Null(blinker.StartSequence("NoSuchSequence"));
        Assert.True(rig.Logged.Contains("NoSuchSequence"));
    }

    public enum Awaited { NestedRoutine, WaitUntil, Sequence, Tween }

    [Theory]
    [InlineData(Awaited.NestedRoutine)]
    [InlineData(Awaited.WaitUntil)]
    [InlineData(Awaited.Sequence)]
    [InlineData(Awaited.Tween)]
    public void AYieldedRoutineOrWaitableIsWaitedForUntilDone(Awaited kind)
    {
        using var rig = new Rig(0.1);
        var rec = rig.Add<Recorder>("rec");
        bool finished = false;
        IEnumerator Work()
        {
            yield return new WaitForSeconds(0.4);
            yield return new WaitForSeconds(0.6);
            finished = true;
        }
        IEnumerator Waiter()
        {
            yield return kind switch
            {
                Awaited.NestedRoutine => Work(),
                Awaited.WaitUntil => new WaitUntil(() => finished),
                Awaited.Sequence => rec.StartSequence(Work()),
                _ => rig.Scene.Tweens.ValueTo(rec.GameObject, 0, 1, 1.0, "Set"),
            };
            rec.Note("after");
        }
        // WaitUntil only watches the flag and starts nothing, so the work has to be started
        // separately. The other kinds start their own work when the waiter yields them.
        if (kind == Awaited.WaitUntil) rec.StartSequence(Work());
        rec.StartSequence(Waiter());

        // Every kind of work takes 1.0 in all, the sequences as 0.4 + 0.6. At 0.95 the first wait
        // is over but the second is not, so a waiter that went on after the first step would be
        // caught here.
        rig.Driver.AdvanceTo(0.95);
        Assert.DoesNotContain("after", rec.Whats);
        rig.Driver.AdvanceTo(1.25);

        var after = Assert.Single(rec.Seen, s => s.What == "after");
        // A nested routine continues in the same step; other waitables are checked once a frame.
        if (kind == Awaited.NestedRoutine) Assert.Equal(1.0, after.Now);
        else Assert.InRange(after.Now, 1.0, 1.2 + 1e-9);
    }

    [Fact]
    public void AnEndOfFrameWaitResumesAfterTheFrameIsDrawn()
    {
        var order = new List<string>();
        using var rig = new Rig();
        // A second driver on the rig's scene, used because it takes a callback for drawing. Only
        // this one is stepped, and a single step must give both entries, so the wait may not slip
        // to the next frame.
        var driver = new Testing.SceneDriver(rig.Scene, 0.1, _ => order.Add("draw"));
        IEnumerator AfterDraw()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add("end of frame");
        }
        rig.Add<Host>("host").StartSequence(AfterDraw());

        driver.Step();

        Assert.Equal(new[] { "draw", "end of frame" }, order);
    }
}
