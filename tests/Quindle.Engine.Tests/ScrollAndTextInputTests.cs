/*
 * Checks where the wheel, a drag and typed keys end up in a scene. Scroller and Typist implement
 * the engine's input interfaces and just record what reaches them, so each test drives input
 * through a Rig and then compares the records. Panels builds the overlapping canvas that both
 * pointer tests share, and disposing it disposes its Rig, which ends the log capture.
 */
using System.Numerics;

namespace Quindle.Engine.Tests;

public class ScrollAndTextInputTests
{
    private sealed class Scroller : Component, IScrollable
    {
        public readonly List<float> Deltas = new();
        public void OnScroll(float deltaY) => Deltas.Add(deltaY);
    }

    private sealed class Typist : Component, ITextInputTarget
    {
        public string Typed = "";
        public void OnTextInput(char c) => Typed += c;
        public void OnTextKey(string key) => Typed += $"[{key}]";
    }

    /// <summary>A canvas with a back panel over the left half and a front panel over the top-left quarter, each scrollable; a button on the front one.</summary>
    private sealed class Panels : IDisposable
    {
        public readonly Rig Rig = new();
        public readonly Scroller Back, Front;
        public int Clicks;

        public Panels()
        {
            var canvas = Rig.Scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            Back = Panel(canvas, "back", new Vector2(0, 0), new Vector2(0.5f, 1));
            // Anchors count y up from the bottom while the pointer counts it down: the range 0.5
            // to 1 is the upper half, which is why (100, 200) lands here and (100, 700) on the
            // back panel alone.
            Front = Panel(canvas, "front", new Vector2(0, 0.5f), new Vector2(0.5f, 1));
            // The button fills the front panel but is no scroll target itself, so a wheel turn or
            // a drag that begins on it has to reach the Scroller on its parent.
            var button = Rig.Scene.Find("front")!.AddChild("button");
            button.AddComponent<RectTransform>().Stretch();
            button.AddComponent<UiButton>().Clicked += () => Clicks++;
        }

        private static Scroller Panel(SceneObject canvas, string name, Vector2 min, Vector2 max)
        {
            var obj = canvas.AddChild(name);
            obj.AddComponent(new RectTransform { AnchorMin = min, AnchorMax = max, SizeDelta = Vector2.Zero });
            return obj.AddComponent<Scroller>();
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(100, 200, "front")] // over the button on the front panel: its panel scrolls
    [InlineData(100, 700, "back")]
    [InlineData(500, 200, null)]
    public void TheWheelScrollsTheTopmostScrollableUnderThePointer(float x, float y, string expected)
    {
        using var p = new Panels();
        p.Rig.Driver.MoveTo(new Vector2(x, y));
        p.Rig.Scene.Pointer.Scroll(48);
        p.Rig.Driver.Frame();

        Assert.Equal(expected == "front" ? [48f] : [], p.Front.Deltas);
        Assert.Equal(expected == "back" ? [48f] : [], p.Back.Deltas);
    }

    [Fact]
    public void ADragThatStartsOnAScrollableScrollsItAndDoesNotClick()
    {
        using var p = new Panels();
        var d = p.Rig.Driver;
        d.PressAt(new Vector2(100, 100));
        d.MoveTo(new Vector2(100, 104)); // under the slop: still a tap
        d.MoveTo(new Vector2(100, 130));
        d.MoveTo(new Vector2(100, 110));
        d.ReleaseAt(new Vector2(100, 110));
        d.PressAt(new Vector2(100, 100));
        d.ReleaseAt(new Vector2(100, 100));

        // Once past the slop the movement goes out whole: 130 - 100 = 30, measured from the press
        // and not from 104; then 110 - 130 = -20.
        Assert.Equal([30f, -20f], p.Front.Deltas);
        Assert.Equal(1, p.Clicks); // only the second, still press
    }

    [Fact]
    public void TypedTextAndEditingKeysGoToTheFocusedTargetOnlyWhileItIsActive()
    {
        using var rig = new Rig();
        var a = rig.Add<Typist>("a");
        var b = rig.Add<Typist>("b");
        rig.Scene.Focus = a;
        rig.Scene.TextInput('h');
        rig.Scene.TextInput('i');
        rig.Driver.Key("Backspace");
        rig.Driver.Key("Space"); // not an editing key
        rig.Scene.Focus = b;
        rig.Driver.Key("Enter");
        // No other focus is set after b, so the 'x' below would land in its record if an inactive
        // target were still served.
        b.GameObject.SetActive(false);
        rig.Scene.TextInput('x');
        rig.Driver.Frame();

        Assert.Equal("hi[Backspace]", a.Typed);
        Assert.Equal("[Enter]", b.Typed);
    }
}
