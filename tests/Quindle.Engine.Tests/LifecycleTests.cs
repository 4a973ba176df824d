/*
 * Tests the order in which a scene calls its components on load, activation, stepping and
 * destruction. Probe components append a line for each callback to a list the test owns, and a
 * driver steps the scene frame by frame. The tests compare the complete list, so an extra callback
 * fails as surely as an absent one. Where startup lines do not matter, the list is cleared after
 * the first step.
 */
using System.Collections;
using System.Numerics;
using Quindle.Engine.Testing;

namespace Quindle.Engine.Tests;

public class LifecycleTests
{
    /// <summary>Writes each callback as "name event" into a shared list.</summary>
    private sealed class Probe : Component
    {
        public List<string> Events;
        private void Note(string what) => Events.Add($"{Name} {what}");
        protected internal override void Awake() => Note("awake");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void Start() => Note("start");
        protected internal override void Update() => Note("update");
        protected internal override void OnDisable() => Note("disable");
    }

    /// <summary>
    /// The list is set before the probe is added, because adding to a running scene calls Awake and
    /// OnEnable at once and they write to it.
    /// </summary>
    private static Probe Attach(SceneObject obj, List<string> events)
    {
        var p = new Probe { Events = events };
        return obj.AddComponent(p);
    }

    [Fact]
    public void AwakeAndStartRunOnceWhileEnableAndDisableFollowEachActivation()
    {
        var events = new List<string>();
        var scene = new Scene();
        var obj = scene.CreateObject("a");
        Attach(obj, events);
        Assert.Empty(events); // nothing runs before the scene loads

        scene.Load();
        var driver = new SceneDriver(scene, 0.1);
        // Loading alone wakes and enables; Start is left to the first step.
        Assert.Equal(["a awake", "a enable"], events);
        driver.Step();
        driver.Step();
        // The step taken while inactive adds no update. Activating again brings a second enable
        // but no second awake or start, which leaves three updates from four steps.
        obj.SetActive(false);
        driver.Step();
        obj.SetActive(true);
        driver.Step();

        Assert.Equal(
            ["a awake", "a enable", "a start", "a update", "a update", "a disable", "a enable", "a update"],
            events);
    }

    /// <summary>
    /// Names the object to switch off. An inactive parent holds back even Awake of a child that is
    /// itself active.
    /// </summary>
    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    public void AnObjectInactiveAtLoadWakesOnItsFirstActivation(string inactive)
    {
        var events = new List<string>();
        var scene = new Scene();
        var parent = scene.CreateObject("parent");
        var self = parent.AddChild("self");
        Attach(self, events);
        scene.Find(inactive)!.SetActive(false);
        scene.Load();
        var driver = new SceneDriver(scene, 0.1);
        driver.Step();
        Assert.Empty(events);

        // Find has to return inactive objects too, or the object just switched off could not be
        // reached here.
        scene.Find(inactive)!.SetActive(true);
        driver.Step();

        Assert.Equal(["self awake", "self enable", "self start", "self update"], events);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheActiveChildrenOnly()
    {
        using var rig = new Rig(0.1);
        var events = new List<string>();
        var parent = rig.Scene.CreateObject("parent");
        Attach(parent.AddChild("on"), events);
        var off = parent.AddChild("off");
        Attach(off, events);
        // This child is now inactive in its own right, so switching the parent off and on changes
        // nothing for it and must add no lines.
        off.SetActive(false);
        rig.Driver.Step();
        events.Clear();

        parent.SetActive(false);
        rig.Driver.Step();
        // No step follows, so the enable line has to come from the activation itself.
        parent.SetActive(true);

        Assert.Equal(["on disable", "on enable"], events);
    }

    [Fact]
    public void AComponentAddedWhileRunningWakesNowAndStartsBeforeItsFirstUpdate()
    {
        using var rig = new Rig(0.1);
        var events = new List<string>();
        var obj = rig.Scene.CreateObject("late");
        rig.Driver.Step();

        // Unlike a component added before loading, this one is woken inside the call; its Start
        // waits for the next step.
        Attach(obj, events);
        Assert.Equal(["late awake", "late enable"], events);
        rig.Driver.Step();

        Assert.Equal(["late awake", "late enable", "late start", "late update"], events);
    }

    /// <summary>Writes each step of a frame with the logical time it saw.</summary>
    private sealed class FrameWitness : Component
    {
        public List<string> Events;
        /// <summary>
        /// The invariant culture keeps the decimal point, so "sequence 0.6" reads the same on every
        /// machine.
        /// </summary>
        public void Note(string what) => Events.Add(FormattableString.Invariant($"{what} {Scene.Now}"));
        protected internal override void Start() => Note("start");
        protected internal override void Update() => Note("update");
        protected internal override void OnPointerDown() => Note("input");
        private void Faded() => Note("tween");
        private void Called() => Note("call");
        /// <summary>
        /// Receives the tween's values by name and drops them, so the list shows only the moment
        /// the tween ends.
        /// </summary>
        private void Stepped(float value) { }
    }

    [Fact]
    public void AFrameRunsInputStartUpdateSequencesTweensCallsThenEndOfFrame()
    {
        using var rig = new Rig();
        var events = new List<string>();
        // A second driver on the rig's scene, with one second frames and a callback that records
        // when drawing happens.
        var driver = new SceneDriver(rig.Scene, 1.0, _ => events.Add("draw"));
        var obj = rig.Scene.CreateObject("witness");
        obj.AddComponent(new BoxCollider2D());
        var witness = obj.AddComponent(new FrameWitness { Events = events });
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.6);
            witness.Note("sequence");
            yield return WaitForEndOfFrame.Instance;
            witness.Note("end of frame");
        }
        // Everything is scheduled at 0 and noticed by one frame at 1.0.
        witness.StartSequence(Body());
        rig.Scene.Tweens.ValueTo(obj, 0, 1, 0.7, "Stepped", "Faded");
        witness.Invoke("Called", 0.8);
        rig.Scene.Pointer.Down(Vector2.Zero); // no camera: screen points are world points
        events.Clear();

        // One frame covers all the due times. Input, start and update see the frame's time, 1,
        // while the sequence, tween and call each see their own due time: 0.6, 0.7 and 0.8. The
        // sequence's second part resumes after drawing and sees 1 again.
        driver.Step();

        Assert.Equal(
            ["input 1", "start 1", "update 1", "sequence 0.6", "tween 0.7", "call 0.8", "draw", "end of frame 1"],
            events);
    }

    [Fact]
    public void ADestroyedSubtreeIsDisabledThenGoneFromFindsHitsAndUpdates()
    {
        using var rig = new Rig(0.1);
        var events = new List<string>();
        rig.Scene.CreateObject("camera").AddComponent<Camera>();
        var parent = rig.Scene.CreateObject("parent");
        Attach(parent, events);
        var child = parent.AddChild("child");
        Attach(child, events);
        child.AddComponent<BoxCollider2D>();
        var keep = rig.Scene.CreateObject("keep");
        Attach(keep, events);
        rig.Driver.Step();
        events.Clear();

        parent.Destroy();
        rig.Driver.Step();
        // Activating a destroyed object must not bring it back: no enable line may follow, and the
        // two steps update "keep" alone.
        parent.SetActive(true);
        rig.Driver.Step();

        Assert.Equal(["parent disable", "child disable", "keep update", "keep update"], events);
        Assert.Null(rig.Scene.Find("child"));
        Assert.DoesNotContain(parent, rig.Scene.Roots);
        // The child's collider was the only one in the scene, so a hit here would mean that it
        // outlived its object.
        Assert.Null(Physics2D.OverlapPoint(rig.Scene, Vector2.Zero));
    }
}
