/*
 * Tests calling component methods by name, either at once through SendMessage or later through
 * Invoke. Small components record what they hear in lists, and the tests compare those lists with
 * what the rig logged. The failure tests check that an unmatched name or a throwing receiver ends
 * up in the log instead of reaching the caller.
 */
using System.Collections;

namespace Quindle.Engine.Tests;

public class NamedCallTests
{
    private sealed class Lamp : Component
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Private here and public in Bell: a call by name has to find both.
        /// </summary>
        private void Light(string colour) => Heard.Add($"lamp {colour}");
        private void Shout(string text) => Heard.Add($"shout {text}");
        private void Fail() => throw new InvalidOperationException("lamp broke");
    }

    private sealed class Bell : Component
    {
        public readonly List<string> Heard = new();
        public void Light(string colour) => Heard.Add($"bell {colour}");
        private void Fail() => Heard.Add("bell still rings");

        /// <summary>
        /// Calling this by itself merely creates an iterator, so nothing is heard unless the sender
        /// also starts it as a sequence.
        /// </summary>
        private IEnumerator Chime()
        {
            Heard.Add(FormattableString.Invariant($"chime at {Scene.Now}"));
            yield return new WaitForSeconds(0.5);
            Heard.Add(FormattableString.Invariant($"chime at {Scene.Now}"));
        }
    }

    /// <summary>
    /// Sits between two receivers that do have the method. Passing over it must log nothing, since
    /// someone else took the call.
    /// </summary>
    private sealed class Mute : Component
    {
    }

    [Fact]
    public void SendMessageCallsEveryComponentThatHasTheMethod()
    {
        using var rig = new Rig();
        var first = rig.Scene.CreateObject("first");
        var lamp = first.AddComponent<Lamp>();
        first.AddComponent<Mute>();
        var bell = first.AddComponent<Bell>();
        // Same types on a second object: the per-type cache must still reach each instance.
        var second = rig.Scene.CreateObject("second");
        var lamp2 = second.AddComponent<Lamp>();

        first.SendMessage("Light", "red");
        second.SendMessage("Light", "green");

        Assert.Equal(["lamp red"], lamp.Heard);
        Assert.Equal(["bell red"], bell.Heard);
        Assert.Equal(["lamp green"], lamp2.Heard);
        Assert.Empty(rig.Logged.Lines);
    }

    /// <summary>
    /// A method whose parameter does not fit the argument counts as no receiver, just like an
    /// unknown name.
    /// </summary>
    [Theory]
    [InlineData("Nothing", null)]
    [InlineData("Nothing", 5)]
    [InlineData("Shout", 5)] // no overload takes an int
    public void AMissingReceiverIsLoggedAndNeverThrown(string method, object arg)
    {
        using var rig = new Rig();
        var obj = rig.Scene.CreateObject("panel").AddChild("lamp");
        var lamp = obj.AddComponent<Lamp>();

        obj.SendMessage(method, arg);

        Assert.Empty(lamp.Heard);
        // The log line has to carry the object's path, not just its own name, so that the place
        // can be found.
        Assert.Contains(rig.Logged.Lines, l => l.Contains(method) && l.Contains("panel/lamp"));
    }

    [Fact]
    public void AReceiverThatThrowsIsLoggedAndTheOthersStillGetTheCall()
    {
        using var rig = new Rig();
        var obj = rig.Scene.CreateObject("obj");
        // Added before the bell, so that its exception comes while the bell still has to be
        // called.
        obj.AddComponent<Lamp>();
        var bell = obj.AddComponent<Bell>();

        obj.SendMessage("Fail");

        Assert.Equal(["bell still rings"], bell.Heard);
        Assert.True(rig.Logged.Contains("lamp broke"));
    }

    [Fact]
    public void ASequenceMethodCalledByNameRunsAsASequence()
    {
        using var rig = new Rig();
        var bell = rig.Add<Bell>("bell");

        bell.GameObject.SendMessage("Chime");
        rig.Driver.Advance(1);

        Assert.Equal(["chime at 0", "chime at 0.5"], bell.Heard);
    }

    private sealed class Caller : Component
    {
        public double Delay;
        public readonly List<(double Now, double Frame)> Calls = new();

        protected internal override void Update()
        {
            // The frame count matches once, so one call is scheduled, from the frame at 0.2. The
            // test sets the delay before that frame runs.
            if (Scene.FrameCount == 2) Invoke("Ring", Delay);
        }

        private void Ring() => Calls.Add((Scene.Now, Scene.FrameTime));
    }

    /// <summary>
    /// The columns are delay, due time and frame time. With 0.25 the call is due at 0.45; frames
    /// fall every 0.1, so it runs in the frame at 0.5 while Now reads 0.45. A zero delay still runs
    /// within the frame that asked for it.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2, 0.2)]
    [InlineData(0.25, 0.45, 0.5)]
    [InlineData(1.0, 1.2, 1.2)]
    public void InvokeRunsTheMethodLaterInLogicalTime(double delay, double due, double frame)
    {
        using var rig = new Rig(0.1);
        var caller = rig.Add<Caller>("caller");
        caller.Delay = delay;

        rig.Driver.AdvanceTo(2);

        // Called from the frame at 0.2; runs on the first frame at or after its due time.
        var call = Assert.Single(caller.Calls);
        // Compared with a tolerance because sums of 0.1 are not exact in binary.
        Assert.Equal(due, call.Now, 1e-9);
        Assert.Equal(frame, call.Frame, 1e-9);
    }
}
