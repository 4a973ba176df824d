using System.Collections;

namespace Quindle.Engine.Tests;

/// <summary>The run loop's clock: where each frame lands, when it stops, and that a frame grid does not drift.</summary>
public class FrameClockTests
{
    /// <summary>The times of the frames a run's loop would run, up to a count or until the clock ends.</summary>
    private static List<double> Run(Scene scene, FrameClock clock, int frames, double? scripted = null)
    {
        clock.FirstFrameAtStart = true;
        var times = new List<double>();
        while (times.Count < frames && clock.Step(scene, scripted: scripted))
        {
            times.Add(clock.Now);
            if (scripted <= clock.Now) scripted = null; // the script's step is done
            scene.Tick(clock.Now);
            scene.EndFrame();
        }
        return times;
    }

    [Theory]
    [InlineData(true, null, "0 0.25")]                 // headless: nothing left to happen ends the run
    [InlineData(false, null, "0 0.25 0.35 0.45")]      // a window runs on a frame length at a time
    [InlineData(true, 0.2, "0 0.2 0.25")]              // a script's step is a frame of its own
    public void ExactRunClockLandsOnEachDueTime(bool headless, double? scripted, string expected)
    {
        using var rig = new Rig();
        rig.Scene.Scheduler.After(0.25, () => { });
        var times = Run(rig.Scene, FrameClock.Exact(0.1, endsWhenIdle: headless), 4, scripted);
        Assert.Equal(expected, string.Join(" ", times.Select(t => Math.Round(t, 9))));
    }

    [Fact]
    public void FramesThatOnlyWaitForTheNextFrameRunAtOneTimeUpToTheLimitThenAFrameLengthApart()
    {
        using var rig = new Rig();
        IEnumerator Spin()
        {
            while (true) yield return null;
        }
        rig.Add<Host>("spin").StartSequence(Spin());
        var times = Run(rig.Scene, FrameClock.Exact(0.1, endsWhenIdle: true), FrameClock.SameTimeLimit + 3);
        // The first frame and the limit's frames at the same time, then a frame length a frame.
        Assert.Equal(FrameClock.SameTimeLimit + 1, times.Count(t => t == 0));
        Assert.Equal([0.1, 0.2], times[^2..].Select(t => Math.Round(t, 9)));
    }

    [Fact]
    public void AFrameGridDoesNotDriftAndRestartsWhereItIsSet()
    {
        var scene = new Scene();
        var clock = FrameClock.FixedFrame(60);
        for (int n = 1; n <= 36_000; n++) clock.Step(scene);
        Assert.Equal(600.0, clock.Now);
        clock.Now = 600.25; // a long frame
        clock.Step(scene);
        Assert.Equal(600.25 + 1 / 60.0, clock.Now);
    }
}
