/*
 * Pins down when the scene's tweens write their values, when they report completion and which
 * running tween a new one replaces. Swatch, Gauge and the shared Recorder log what a tween does to
 * them along with, or formatted from, the logical time, and the tests step a Rig's manual clock
 * and compare those logs. Tweens reach their receivers by method name, so the strings passed to
 * the runner must match the private methods of the recording components.
 */
namespace Quindle.Engine.Tests;

public class TweenTests
{
    /// <summary>A graphic that keeps every colour written to it, with the logical time.</summary>
    private sealed class Swatch : Component, IGraphic
    {
        /// <summary>
        /// The starting white is set on the field, not through the property, so it leaves no entry
        /// in Writes; that list holds assignments alone.
        /// </summary>
        private Color color = Color.White;
        public readonly List<(Color Color, double Now)> Writes = new();

        public Color Color
        {
            get => color;
            set
            {
                color = value;
                Writes.Add((value, Scene.Now));
            }
        }
    }

    /// <summary>Receives two independent value streams and completions.</summary>
    private sealed class Gauge : Component
    {
        /// <summary>
        /// Level and Pitch share one list so that the order between the two streams can be checked
        /// as well as their values. Nothing here calls the private methods directly: the names in
        /// the ValueTo calls do, and renaming one breaks the test.
        /// </summary>
        public readonly List<string> Seen = new();
        private void Level(float v) => Seen.Add(FormattableString.Invariant($"level {v}"));
        private void Pitch(float v) => Seen.Add(FormattableString.Invariant($"pitch {v}"));
        private void Finished(string tag) => Seen.Add(FormattableString.Invariant($"finished {tag} at {Scene.Now}"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0.25)]
    [InlineData(0.3)]
    public void ATweenIsLinearInAbsoluteTimeFromItsStart(double? frameLength)
    {
        // A null frame length puts the driver in exact mode; 0.3 does not divide the 1.2 second
        // tween, so the end need not fall on a frame.
        using var rig = new Rig(frameLength);
        var swatch = rig.Add<Swatch>("swatch");
        var child = rig.Add<Swatch>("child", swatch.GameObject);
        var from = new Color(0, 0.2f, 1f, 1f);
        var to = new Color(1, 0.6f, 0f, 0.5f);
        // Both colours are set before the tween starts because it runs from the colour it finds,
        // and the child must change along with its parent.
        swatch.Color = child.Color = from;
        rig.Driver.AdvanceTo(0.1);

        var tween = rig.Scene.Tweens.ColorTo(swatch.GameObject, to, 1.2);
        while (!tween.IsDone)
        {
            rig.Driver.Step();
            // Progress is worked out afresh from the frame time, not summed step by step. A frame
            // at 0.7 gives (0.7 - 0.1) / 1.2 = 0.5, so the colour is (0.5, 0.4, 0.5, 0.75); the
            // clamp covers a last frame that lands after 1.3.
            float p = (float)Math.Clamp((rig.Scene.FrameTime - 0.1) / 1.2, 0, 1);
            var want = Color.Lerp(from, to, p);
            Assert.Equal(want, swatch.Color);
            Assert.Equal(want, child.Color);
        }
        Assert.Equal(to, swatch.Color);
        Assert.True(rig.Scene.FrameTime >= 1.3 - 1e-9);
    }

    public enum Kind { Alpha, Color, Value }

    /// <summary>
    /// Gives the three kinds one call shape. A value tween has no graphic to change, so it feeds
    /// the "Set" method of the call target, or of the target when that is null, running from 0 to
    /// 0.25.
    /// </summary>
    private static Tween Start(Scene scene, Kind kind, SceneObject target, double seconds, string onComplete,
        SceneObject callTarget) => kind switch
    {
        Kind.Alpha => scene.Tweens.AlphaTo(target, 0.25f, seconds, onComplete, callTarget),
        Kind.Color => scene.Tweens.ColorTo(target, Color.Black, seconds, onComplete, callTarget),
        _ => scene.Tweens.ValueTo(callTarget ?? target, 0, 0.25f, seconds, "Set", onComplete),
    };

    [Theory]
    [InlineData(Kind.Alpha, false)]
    [InlineData(Kind.Alpha, true)]
    [InlineData(Kind.Color, false)]
    [InlineData(Kind.Color, true)]
    [InlineData(Kind.Value, false)]
    public void CompletionIsCalledByNameOnTheCallTargetAtTheEndTime(Kind kind, bool separateCallTarget)
    {
        using var rig = new Rig(0.3);
        var swatch = rig.Add<Swatch>("swatch");
        var own = swatch.GameObject.AddComponent<Recorder>();
        var other = rig.Add<Recorder>("other");
        var expected = separateCallTarget ? other : own;
        rig.Driver.AdvanceTo(0.3);

        var tween = Start(rig.Scene, kind, swatch.GameObject, 1.0, "Done", separateCallTarget ? other.GameObject : null);
        // Started at 0.3 for one second, the tween ends at 1.3, between the frames at 1.2 and 1.5.
        // The first must not report completion yet and the second must.
        rig.Driver.AdvanceTo(1.2);
        Assert.DoesNotContain("done", expected.Whats);
        rig.Driver.AdvanceTo(1.5);

        // Noticed on the frame at 1.5, but made at the tween's own end time.
        Assert.Equal(1.3, tween.EndTime, 1e-12);
        Assert.Equal([("done", tween.EndTime)], expected.Seen.Where(s => s.What == "done"));
        // The recorder that was not addressed stays silent, so a separate call target takes the
        // completion instead of the tweened object, not in addition to it.
        Assert.DoesNotContain("done", (separateCallTarget ? own : other).Whats);
        Assert.Equal(0, rig.Scene.Tweens.Count);
    }

    [Theory]
    [InlineData(Kind.Alpha)]
    [InlineData(Kind.Color)]
    [InlineData(Kind.Value)]
    public void AZeroDurationTweenAppliesAndCompletesAtOnce(Kind kind)
    {
        using var rig = new Rig();
        var swatch = rig.Add<Swatch>("swatch");
        var rec = swatch.GameObject.AddComponent<Recorder>();
        rig.Driver.AdvanceTo(0.5);

        var tween = Start(rig.Scene, kind, swatch.GameObject, 0, "Done", null);

        // No frame is run after the start: the final value, the completion call and the removal
        // from the runner all have to happen inside the call itself.
        Assert.True(tween.IsDone);
        Assert.Equal(0, rig.Scene.Tweens.Count);
        Assert.Equal(("done", 0.5), rec.Seen[^1]);
        // The last value comes before the completion, hence "set 0.25" second from the end and
        // "done" at the end.
        if (kind == Kind.Value) Assert.Equal(("set 0.25", 0.5), rec.Seen[^2]);
        else Assert.Equal(kind == Kind.Alpha ? Color.White.WithAlpha(0.25f) : Color.Black, swatch.Color);
    }

    [Theory]
    [InlineData(Kind.Alpha, Kind.Alpha, 0.5)]
    [InlineData(Kind.Alpha, Kind.Color, 0.5)]
    [InlineData(Kind.Color, Kind.Alpha, 0.5)]
    [InlineData(Kind.Color, Kind.Color, 0.5)]
    [InlineData(Kind.Alpha, Kind.Alpha, 0)]
    [InlineData(Kind.Color, Kind.Alpha, 0)]
    public void ANewAlphaOrColourTweenReplacesTheRunningOne(Kind first, Kind second, double seconds)
    {
        using var rig = new Rig(0.1);
        var swatch = rig.Add<Swatch>("swatch");
        var rec = swatch.GameObject.AddComponent<Recorder>();
        // The old tween would run until 2.0 and then call "Mark". It is a quarter of the way
        // through when the replacement arrives at 0.5.
        var old = first == Kind.Alpha
            ? rig.Scene.Tweens.AlphaTo(swatch.GameObject, 0, 2.0, "Mark")
            : rig.Scene.Tweens.ColorTo(swatch.GameObject, new Color(1, 0, 0), 2.0, "Mark");
        rig.Driver.AdvanceTo(0.5);

        var target = new Color(0, 0, 1, 0.75f);
        var replacement = second == Kind.Alpha
            ? rig.Scene.Tweens.AlphaTo(swatch.GameObject, target.A, seconds, "Done")
            : rig.Scene.Tweens.ColorTo(swatch.GameObject, target, seconds, "Done");
        // A replaced tween counts as done although it never reached its end; IsDone alone
        // therefore does not tell that a completion was called.
        Assert.True(old.IsDone);
        rig.Driver.AdvanceTo(1.0);
        // The longest replacement ends at 0.5 + 0.5 = 1.0, so a write after this count could only
        // come from a tween that should have stopped.
        int writes = swatch.Writes.Count;
        rig.Driver.AdvanceTo(3.0); // well past where the old tween would have ended

        Assert.Equal(writes, swatch.Writes.Count);
        Assert.Equal(target.A, swatch.Color.A);
        if (second == Kind.Color) Assert.Equal(target, swatch.Color);
        Assert.True(replacement.IsDone);
        Assert.Equal(["done"], rec.Whats); // the old completion is never called
    }

    [Fact]
    public void ValueTweensReplaceOnlyATweenFeedingTheSameMethod()
    {
        using var rig = new Rig(0.5);
        var gauge = rig.Add<Gauge>("gauge");
        var level = rig.Scene.Tweens.ValueTo(gauge.GameObject, 0, 1, 1, "Level", "Finished", "level");
        var pitch = rig.Scene.Tweens.ValueTo(gauge.GameObject, 0, 1, 1, "Pitch", "Finished", "pitch");
        // Feeds the same method of the same object as the first tween and so takes its place,
        // before that one has delivered a value or its "Finished" call. The pitch tween carries
        // on.
        var level2 = rig.Scene.Tweens.ValueTo(gauge.GameObject, 10, 20, 1, "Level", "Finished", "level2");

        rig.Driver.AdvanceTo(1);

        Assert.True(level.IsDone);
        Assert.True(pitch.IsDone && level2.IsDone);
        Assert.Equal(
            ["pitch 0.5", "level 15", "pitch 1", "finished pitch at 1", "level 20", "finished level2 at 1"],
            gauge.Seen);
    }

    [Fact]
    public void AMadeOnceTweenPlaysAgainFromItsStartAndHoldsItsFirstValueThroughADelay()
    {
        using var rig = new Rig(0.25);
        var host = rig.Add<Host>("host");
        var seen = new List<(float Value, double Now)>();
        var tween = rig.Scene.Tweens.Make(host.GameObject, v => seen.Add((v, rig.Scene.Now)));
        rig.Scene.Tweens.Play(tween, 0, 1, 1.0, delay: 0.5);
        rig.Driver.AdvanceTo(1.0);
        // The delay moves the start to 0.5, so the frames at 0.25 and 0.5 both write the first
        // value, and 0.75 gives (0.75 - 0.5) / 1 = 0.25. Play itself writes nothing here.
        Assert.Equal([(0f, 0.25), (0f, 0.5), (0.25f, 0.75), (0.5f, 1.0)], seen);

        // Played again while running: it restarts, with no second entry in the runner.
        seen.Clear();
        rig.Scene.Tweens.Play(tween, 10, 20, 0.5);
        rig.Driver.AdvanceTo(2.0);
        // Restarted at 1.0 for half a second: halfway at 1.25 is 15, the end at 1.5 is 20. A
        // second entry in the runner would show as doubled writes.
        Assert.Equal([(15f, 1.25), (20f, 1.5)], seen);
        Assert.True(tween.IsDone);
        Assert.Equal(0, rig.Scene.Tweens.Count);

        // Done and swept from the list, it plays once more.
        seen.Clear();
        rig.Scene.Tweens.Play(tween, 1, 0, 0.25);
        rig.Driver.AdvanceTo(2.5);
        Assert.Equal([(0f, 2.25)], seen);
    }

    [Fact]
    public void AMadeOnceTweenNeitherReplacesNorIsReplacedByTheTweensOfItsObject()
    {
        using var rig = new Rig(0.5);
        var gauge = rig.Add<Gauge>("gauge");
        var swatch = gauge.GameObject.AddComponent<Swatch>();
        float last = -1;
        var step = rig.Scene.Tweens.Make(gauge.GameObject, v => last = v);
        rig.Scene.Tweens.Play(step, 0, 1, 1);
        var value = rig.Scene.Tweens.ValueTo(gauge.GameObject, 0, 1, 1, "Level");
        rig.Scene.Tweens.AlphaTo(gauge.GameObject, 0.5f, 0); // set at once: kills alpha and colour tweens only
        rig.Scene.Tweens.Play(step, 0, 1, 1); // and playing it again leaves the value tween alone

        rig.Driver.AdvanceTo(1);

        Assert.Equal(1f, last);
        Assert.True(value.IsDone);
        // One pair of values shows that the value tween was neither restarted nor stopped by the
        // zero-length alpha tween or by the second Play.
        Assert.Equal(["level 0.5", "level 1"], gauge.Seen);
        Assert.Equal(0.5f, swatch.Color.A);
    }
}
