using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// Turns the backend's pointer events (screen pixels) into collider and UI events. A press goes to
/// the topmost collider under the pointer; its release goes to that same collider wherever the
/// pointer is; enter and leave follow the pointer over colliders, in pairs. UI buttons take clicks
/// on their own, independent of colliders. Events are queued and delivered at the frame's start.
/// </summary>
public sealed class PointerRouter
{
    private readonly Scene scene;
    // A drag that moves this many screen pixels scrolls instead of clicking.
    private const float DragSlop = 8f;

    private readonly Queue<(PointerEvent Kind, Vector2 Pos)> queue = new();
    private BoxCollider2D? pressed;
    private BoxCollider2D? hovered;
    private UiButton? pressedButton;
    private IScrollable? dragTarget;
    private Vector2 dragFrom;
    private bool dragging;

    internal PointerRouter(Scene scene) => this.scene = scene;

    private enum PointerEvent { Down, Move, Up, Scroll }

    /// <summary>The pointer's last position in screen pixels.</summary>
    public Vector2 ScreenPosition { get; private set; }
    public bool IsDown { get; private set; }

    public void Down(Vector2 screen) => queue.Enqueue((PointerEvent.Down, screen));
    public void Move(Vector2 screen) => queue.Enqueue((PointerEvent.Move, screen));
    public void Up(Vector2 screen) => queue.Enqueue((PointerEvent.Up, screen));

    /// <summary>A wheel turn of deltaY screen pixels (positive turns up), for the topmost scrollable under the pointer.</summary>
    public void Scroll(float deltaY) => queue.Enqueue((PointerEvent.Scroll, new Vector2(float.NaN, deltaY)));

    internal void Deliver()
    {
        while (queue.TryDequeue(out var e))
        {
            if (e.Kind == PointerEvent.Scroll)
            {
                if (ScrollableAt(ScreenPosition) is { } s) ScrollGuarded(s, e.Pos.Y);
                continue;
            }
            ScreenPosition = e.Pos;
            switch (e.Kind)
            {
                case PointerEvent.Down: OnDown(e.Pos); break;
                case PointerEvent.Move: OnMove(e.Pos); break;
                case PointerEvent.Up: OnUp(e.Pos); break;
            }
        }
    }

    private Vector2 World(Vector2 screen)
    {
        var cam = scene.MainCamera;
        if (cam == null) return screen;
        var w = cam.ScreenToWorld(screen);
        return new Vector2(w.X, w.Y);
    }

    private void OnDown(Vector2 pos)
    {
        IsDown = true;
        UpdateHover(pos);
        pressedButton = UiHit(pos, out var top);
        if (pressedButton != null) pressedButton.IsPressed = true;
        dragTarget = ScrollableAbove(top);
        dragFrom = pos;
        dragging = false;
        pressed = Physics2D.OverlapPoint(scene, World(pos));
        if (pressed != null) Send(pressed, static c => c.OnPointerDown());
    }

    private void OnMove(Vector2 pos)
    {
        UpdateHover(pos);
        if (dragTarget == null || !IsDown) return;
        if (!dragging && Vector2.Distance(pos, dragFrom) < DragSlop) return;
        if (!dragging)
        {
            // Touch-style: once the pointer drags, the press scrolls and no longer clicks.
            dragging = true;
            if (pressedButton != null) pressedButton.IsPressed = false;
            pressedButton = null;
        }
        float dy = pos.Y - dragFrom.Y;
        dragFrom = pos;
        if (dy != 0) ScrollGuarded(dragTarget, dy);
    }

    private static void ScrollGuarded(IScrollable target, float dy)
    {
        try { target.OnScroll(dy); }
        catch (Exception e) { Log.Line($"Exception in {target} scroll handler: {e}"); }
    }

    private IScrollable? ScrollableAt(Vector2 pos)
    {
        UiHit(pos, out var top);
        return ScrollableAbove(top);
    }

    /// <summary>The nearest enabled scrollable on the element or its ancestors.</summary>
    private static IScrollable? ScrollableAbove(RectTransform? rt)
    {
        for (var o = rt?.GameObject; o != null; o = o.Parent)
            if (o.GetComponent<IScrollable>() is { } s && (s is not Component c || c.IsActiveAndEnabled)) return s;
        return null;
    }

    private void OnUp(Vector2 pos)
    {
        IsDown = false;
        UpdateHover(pos);
        dragTarget = null;
        dragging = false;
        if (pressedButton != null)
        {
            pressedButton.IsPressed = false;
            if (UiHit(pos, out _) == pressedButton && pressedButton.Interactable)
            {
                // Like every other handler: a fault in one click is logged, and the frame goes on.
                try { pressedButton.Click(); }
                catch (Exception e) { Log.Line($"Exception in {pressedButton} click handler: {e}"); }
            }
            pressedButton = null;
        }
        var target = pressed;
        pressed = null;
        if (target != null) Send(target, static c => c.OnPointerUp());
    }

    private void UpdateHover(Vector2 pos)
    {
        var now = Physics2D.OverlapPoint(scene, World(pos));
        if (now == hovered) return;
        var left = hovered;
        hovered = now;
        if (left != null) Send(left, static c => c.OnPointerExit());
        if (now != null) Send(now, static c => c.OnPointerEnter());
    }

    /// <summary>The topmost interactable UI button at a screen point, unless an image above it catches the press.</summary>
    private UiButton? UiHit(Vector2 pos, out RectTransform? top)
    {
        hitButton = null;
        hitTop = null;
        hitOrder = int.MinValue;
        hitObject = long.MinValue;
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled) WalkUi(canvas.GameObject, canvas.SortOrder, pos);
        }
        top = hitTop;
        return hitButton;
    }

    // The best hit so far of the walk below; fields rather than a result object so a press
    // allocates nothing.
    private UiButton? hitButton;
    private RectTransform? hitTop;
    private int hitOrder;
    private long hitObject;

    /// <summary>Visits the active rectangles under a canvas; inactive subtrees are skipped whole.</summary>
    private void WalkUi(SceneObject obj, int canvasOrder, Vector2 pos)
    {
        if (!obj.ActiveSelf) return;
        RectTransform? rt = null;
        UiButton? button = null;
        bool catches = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                case UiButton b: button = b; catches = true; break;
                case UiImage { RaycastTarget: true }: catches = true; break;
                case IScrollable: catches = true; break;
            }
        }
        if (rt != null && catches && rt.ContainsScreenPoint(pos) &&
            (canvasOrder > hitOrder || (canvasOrder == hitOrder && obj.Order > hitObject)))
        {
            hitOrder = canvasOrder;
            hitObject = obj.Order;
            hitTop = rt;
            hitButton = button is { Interactable: true, Enabled: true } ? button : null;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) WalkUi(children[i], canvasOrder, pos);
    }

    private static void Send(BoxCollider2D collider, Action<Component> call)
    {
        var comps = collider.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            try { call(comps[i]); }
            catch (Exception e) { Log.Line($"Exception in {comps[i]} pointer handler: {e}"); }
        }
    }
}
