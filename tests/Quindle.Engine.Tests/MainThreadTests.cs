/*
 * Tests how work from outside the main thread enters a scene. Posted actions are queued and run at
 * the start of the next frame, and the queue also ends a wait between frames. Work announced as
 * running outside makes an exact clock wait for a limited real time before it moves on, while a
 * fixed frame clock does not wait. The timing tests measure real time with wide upper bounds to
 * allow for slow machines.
 */
using System.Numerics;

namespace Quindle.Engine.Tests;

public class MainThreadTests
{
    private sealed class PressProbe : Component
    {
        public List<string> Seen;
        protected internal override void OnPointerDown() => Seen.Add("press");
        protected internal override void Update() => Seen.Add("update");
    }

    [Fact]
    public void PostedWorkRunsAtTheNextFrameStartBeforeInputAndWorkItPostsWaitsAFrame()
    {
        using var rig = new Rig(0.1);
        var seen = new List<string>();
        rig.Scene.CreateObject("camera").AddComponent<Camera>();
        var box = rig.Scene.CreateObject("box");
        box.AddComponent<BoxCollider2D>();
        box.AddComponent(new PressProbe { Seen = seen });
        rig.Driver.Step(); // the probe starts
        // Drops the update line from the step that started the probe.
        seen.Clear();

        rig.Scene.Post(() => seen.Add("a"));
        // The inner post happens while the queue is being run, so it belongs to the following
        // frame: the first step gives a, b, press, update and the second gives c, update.
        rig.Scene.Post(() => { seen.Add("b"); rig.Scene.Post(() => seen.Add("c")); });
        rig.Scene.Post(() => throw new InvalidOperationException("boom"));
        Assert.Empty(seen);
        rig.Scene.Pointer.Down(rig.Scene.MainCamera!.WorldToScreen(Vector3.Zero));
        rig.Driver.Step();
        rig.Driver.Step();

        Assert.Equal(["a", "b", "press", "update", "c", "update"], seen);
        Assert.Contains(rig.Logged.Lines, l => l.Contains("boom")); // logged, and the frame went on
    }

    [Fact]
    public void WorkPostedFromManyThreadsRunsOnceEachOnTheMainThread()
    {
        using var rig = new Rig();
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        // An action adds its number only on the main thread, so the list needs no lock, and one
        // run elsewhere shows up as a gap.
        Parallel.For(0, 2000, i => rig.Scene.Post(() => { if (Environment.CurrentManagedThreadId == main) ran.Add(i); }));

        Assert.Equal(rig.Scene.FrameTime, rig.Scene.NextDueTime()); // queued work is due now
        rig.Driver.Step();

        // Sorted first, because posts from parallel threads arrive in no fixed order.
        Assert.Equal(Enumerable.Range(0, 2000), ran.Order());
    }

    [Fact]
    public void OutsideWorkThatNeverEndsHoldsAnExactClockOnceForTheLimitAndAFrameClockNever()
    {
        using var rig = new Rig();
        rig.Add<Host>("host").Invoke("Nothing", 5);
        // Not matched by an end, so the work stays pending for the whole test, including the frame
        // clock part.
        rig.Scene.BeginOutsideWork();
        rig.Driver.OutsideWaitLimit = TimeSpan.FromMilliseconds(200);
        var watch = System.Diagnostics.Stopwatch.StartNew();

        rig.Driver.Step();
        var first = watch.Elapsed;
        // The limit was used up by the first step, so this one should reach 10 without a second
        // 200 ms wait.
        rig.Driver.Step(10);
        var both = watch.Elapsed;

        Assert.Equal(10, rig.Driver.Now); // time moved on past the timer to the limit
        Assert.InRange(first.TotalMilliseconds, 150, 5000);
        Assert.True((both - first).TotalMilliseconds < 150, $"the second step waited again ({both - first})");

        // Ten frames of 0.1 on the same scene, with the outside work still pending.
        var frames = new Testing.SceneDriver(rig.Scene, 0.1);
        watch.Restart();
        frames.Advance(1);
        Assert.True(watch.Elapsed.TotalMilliseconds < 150, "a frame clock waited for outside work");
    }

    [Fact]
    public void AWindowsWaitBetweenFramesEndsWhenWorkIsPostedAndOnlyThen()
    {
        using var rig = new Rig();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Nothing is queued, so the wait lasts its full time and returns false.
        Assert.False(rig.Scene.WaitForPosted(TimeSpan.FromMilliseconds(60)));
        Assert.InRange(watch.Elapsed.TotalMilliseconds, 50, 5000);

        watch.Restart();
        var posting = Task.Run(async () => { await Task.Delay(30); rig.Scene.Post(() => { }); });
        Assert.True(rig.Scene.WaitForPosted(TimeSpan.FromSeconds(5)));
        Assert.True(watch.Elapsed.TotalMilliseconds < 2000, $"the wait went on after the post ({watch.Elapsed})");
        posting.Wait();

        // Work still queued ends the wait at once; run, the next wait is a full one again.
        Assert.True(rig.Scene.WaitForPosted(TimeSpan.FromSeconds(5)));
        // The step runs the queued action and empties the queue, which is why the next wait times
        // out again.
        rig.Driver.Step();
        Assert.False(rig.Scene.WaitForPosted(TimeSpan.FromMilliseconds(20)));
    }
}
