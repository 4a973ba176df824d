/*
 * Tests which object receives a pointer press, release, enter or leave, both for colliders in the
 * world and for a button on a canvas. Board sets up two overlapping boxes whose probes write to
 * one shared list, and turns short place names into points. The tests read their steps from
 * strings, play them through the rig's driver and compare the list. The button tests put a box
 * behind the button to show that the two kinds of target are served independently.
 */
using System.Numerics;

namespace Quindle.Engine.Tests;

public class PointerRoutingTests
{
    private sealed class PointerProbe : Component
    {
        public List<string> Events;
        private void Note(string what) => Events.Add($"{Name} {what}");
        protected internal override void OnPointerDown() => Note("down");
        protected internal override void OnPointerUp() => Note("up");
        protected internal override void OnPointerEnter() => Note("enter");
        protected internal override void OnPointerExit() => Note("exit");
    }

    /// <summary>
    /// Two unit boxes seen by a camera at the origin: A at (0, 0), then B (under "BParent") at
    /// (0.4, 0), so they overlap between x = -0.1 and 0.5.
    /// </summary>
    private sealed class Board : IDisposable
    {
        public readonly Rig Rig = new();
        public readonly List<string> Events = new();
        public readonly SceneObject A, B, BParent;

        public Board()
        {
            Rig.Scene.CreateObject("camera").AddComponent<Camera>();
            A = Box("A", Rig.Scene.CreateObject("A"), 0);
            BParent = Rig.Scene.CreateObject("BParent");
            // Created after A, so B is on top where they overlap unless a sorting order says
            // otherwise. Its own parent lets a test change B through the parent alone.
            B = Box("B", BParent.AddChild("B"), 0.4f);
        }

        private SceneObject Box(string name, SceneObject obj, float x)
        {
            obj.Position = new Vector3(x, 0, 0);
            obj.AddComponent<BoxCollider2D>();
            obj.AddComponent(new PointerProbe { Events = Events });
            return obj;
        }

        /// <summary>
        /// Unit boxes reach half a unit each way, so A covers x from -0.5 to 0.5 and B from -0.1 to
        /// 0.9. That puts -0.4 in A alone, 0.2 in both and 0.8 in B alone; any other name gives a
        /// point clear of both.
        /// </summary>
        public static Vector2 World(string where) => where switch
        {
            "A" => new(-0.4f, 0),
            "AB" => new(0.2f, 0),
            "B" => new(0.8f, 0),
            _ => new(3, 3),
        };

        public Vector2 Screen(string where) => Rig.Scene.MainCamera!.WorldToScreen(new Vector3(World(where), 0));

        public SceneObject Obj(string name) => Rig.Scene.Find(name)!;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Each setup is a list of changes split at commas: the first word names the object and the
    /// ending names the change.
    /// </summary>
    [Theory]
    [InlineData("", "B")] // same sorting order: the later-created object is on top
    [InlineData("A sorts higher", "A")]
    [InlineData("BParent sorts lower", "A")]
    [InlineData("B collider disabled", "A")]
    [InlineData("B inactive", "A")]
    [InlineData("BParent inactive", "A")]
    [InlineData("A collider disabled, B inactive", null)]
    public void APressGoesToTheTopmostHittableCollider(string setup, string expected)
    {
        using var board = new Board();
        // Dropping empty entries lets the blank setup mean no change; otherwise it would give one
        // empty entry and a lookup by an empty name.
        foreach (var change in setup.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            var obj = board.Obj(change.Split(' ')[0]);
            // An override set on BParent has to reach B, which has none of its own.
            if (change.EndsWith("sorts higher")) obj.SortingOrderOverride = 1;
            else if (change.EndsWith("sorts lower")) obj.SortingOrderOverride = -1;
            else if (change.EndsWith("collider disabled")) obj.GetComponent<BoxCollider2D>()!.Enabled = false;
            else if (change.EndsWith("inactive")) obj.SetActive(false);
        }

        // The direct query uses the world point and the press uses its screen position, so both
        // routes must agree on the target.
        var hit = Physics2D.OverlapPoint(board.Rig.Scene, Board.World("AB"));
        board.Rig.Driver.PressAt(board.Screen("AB"));

        Assert.Equal(expected, hit?.GameObject.Name);
        // The pointer was not over the box before, so the press brings an enter first.
        Assert.Equal(expected == null ? [] : new[] { $"{expected} enter", $"{expected} down" }, board.Events);
    }

    /// <summary>
    /// In "down A; up B; move none" the release first moves the pointer, giving A exit and B enter.
    /// The up still goes to A, where the press began, and B hears only its exit afterwards.
    /// </summary>
    [Theory]
    // Steps: "move X", "down X", "up X" at a point over A only, both (AB), B only or none;
    // "off X" deactivates an object.
    [InlineData("move A; move AB; move B; move none", "A enter; A exit; B enter; B exit")]
    [InlineData("down A; up A", "A enter; A down; A up")]
    [InlineData("down A; up none", "A enter; A down; A exit; A up")]
    [InlineData("down A; up B; move none", "A enter; A down; A exit; B enter; A up; B exit")]
    [InlineData("down AB; move A; up A", "B enter; B down; B exit; A enter; B up")]
    [InlineData("move A; off A; move B; move none", "A enter; A exit; B enter; B exit")]
    public void ReleaseGoesToThePressedColliderAndEnterLeaveComeInPairs(string steps, string expected)
    {
        using var board = new Board();
        var driver = board.Rig.Driver;
        foreach (var step in steps.Split("; "))
        {
            var (verb, where) = (step.Split(' ')[0], step.Split(' ')[1]);
            switch (verb)
            {
                case "move": driver.MoveTo(board.Screen(where)); break;
                case "down": driver.PressAt(board.Screen(where)); break;
                case "up": driver.ReleaseAt(board.Screen(where)); break;
                // No driver call here. The inactive object must still get its exit, so that its
                // earlier enter has a partner.
                case "off": board.Obj(where).SetActive(false); break;
            }
        }

        Assert.Equal(expected.Split("; "), board.Events);
    }

    public enum Setup { None, NotInteractable, Inactive, CanvasDisabled, ImageAbove }

    /// <summary>
    /// The columns are press inside, release inside, setup and whether a click is expected. A click
    /// needs both ends inside and no obstacle.
    /// </summary>
    [Theory]
    [InlineData(true, true, Setup.None, true)]
    [InlineData(true, false, Setup.None, false)]
    [InlineData(false, true, Setup.None, false)]
    [InlineData(true, true, Setup.NotInteractable, false)]
    [InlineData(true, true, Setup.Inactive, false)]
    [InlineData(true, true, Setup.CanvasDisabled, false)]
    [InlineData(true, true, Setup.ImageAbove, false)]
    public void AUiButtonClicksOnPressAndReleaseInsideItIndependentOfColliders(
        bool pressInside, bool releaseInside, Setup setup, bool clicks)
    {
        using var rig = new Rig();
        var events = new List<string>();
        rig.Scene.CreateObject("camera").AddComponent<Camera>();
        // A world collider right under the button, at the screen centre.
        var box = rig.Scene.CreateObject("box");
        box.AddComponent<BoxCollider2D>();
        box.AddComponent(new PointerProbe { Events = events });
        var canvasObj = rig.Scene.CreateObject("canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var buttonObj = canvasObj.AddChild("button");
        buttonObj.AddComponent<RectTransform>(); // 100 x 100 at the centre of the 640 x 960 screen
        var button = buttonObj.AddComponent<UiButton>();
        int clicked = 0;
        button.Clicked += () => clicked++;
        switch (setup)
        {
            case Setup.NotInteractable: button.Interactable = false; break;
            case Setup.Inactive: buttonObj.SetActive(false); break;
            case Setup.CanvasDisabled: canvas.Enabled = false; break;
            case Setup.ImageAbove:
                // Added after the button and stretched over the canvas, so it lies above and takes
                // the press although it has no click handler.
                var cover = canvasObj.AddChild("cover");
                cover.AddComponent<RectTransform>().Stretch();
                cover.AddComponent<UiImage>();
                break;
        }
        // The button spans 270 to 370 by 430 to 530 around the centre at (320, 480). The inside
        // point falls in it and also over the box; the outside point misses both.
        Vector2 inside = new(330, 470), outside = new(100, 100);

        rig.Driver.PressAt(pressInside ? inside : outside);
        // Checked between press and release, since the release clears the state.
        Assert.Equal(pressInside && setup == Setup.None, button.IsPressed);
        rig.Driver.ReleaseAt(releaseInside ? inside : outside);

        Assert.Equal(clicks ? 1 : 0, clicked);
        Assert.False(button.IsPressed);
        // The box hears the press in every setup, even under the covering image, because canvas
        // elements do not block colliders. Its up depends on where the press began, not on where
        // the release happens.
        Assert.Equal(pressInside, events.Contains("box down"));
        Assert.Equal(pressInside, events.Contains("box up"));
    }

    [Fact]
    public void AClickHandlerThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        using var rig = new Rig();
        var canvasObj = rig.Scene.CreateObject("canvas");
        canvasObj.AddComponent<Canvas>();
        var buttonObj = canvasObj.AddChild("button");
        buttonObj.AddComponent<RectTransform>();
        var button = buttonObj.AddComponent<UiButton>();
        button.Clicked += () => throw new InvalidOperationException("broken handler");
        bool after = false;

        rig.Driver.PressAt(new Vector2(330, 470));
        // The handler throws during this release, and the exception must not come out of the
        // driver call.
        rig.Driver.ReleaseAt(new Vector2(330, 470));
        // Posted after the failure, so its running shows that later frames still do their work.
        rig.Scene.Post(() => after = true);
        rig.Driver.Frame();

        Assert.Contains(rig.Logged.Lines, l => l.StartsWith("Exception in", StringComparison.Ordinal) && l.Contains("broken handler"));
        // The pressed state has to be cleared even though the click handler did not finish.
        Assert.False(button.IsPressed);
        Assert.True(after);
    }
}
