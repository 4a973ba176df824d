/*
 * Drives components through their lifecycle by means of the Awoken, Started and EnabledCalled
 * flags kept on each one, which make repeated activation harmless. Before Load, adding a component
 * only registers it; afterwards, additions and active or enabled changes lead at once to Wake,
 * AwakeOnce or Disable. Wake queues a component in pendingStart, and Scene.Tick calls RunStarts
 * before RunUpdates, so one woken by input gets Start and its first Update in that same tick. An
 * exception from a handler is logged and the walk goes on.
 */
namespace Quindle.Engine;

/// <summary>
/// Runs the component lifecycle: awake, enable, start, update, disable. Lists that change while
/// they are walked are walked by index over the length they had, so additions wait a frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Scene scene;
    private readonly List<Component> updatables = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    /// <summary>
    /// Shared by all scenes and keyed by component type, hence the lock in HasUpdate.
    /// </summary>
    private static readonly Dictionary<Type, bool> hasUpdate = new();
    private bool forgotten;

    public Lifecycle(Scene scene) => this.scene = scene;

    public bool Loaded { get; private set; }

    public void Load(IReadOnlyList<SceneObject> roots)
    {
        // Set before the walk, so that components added by an Awake handler are woken by
        // ComponentAdded; the roots are copied because such a handler may also create or destroy
        // roots.
        Loaded = true;
        foreach (var root in roots.ToArray())
            if (root.ActiveSelf) Activate(root);
    }

    public void ComponentAdded(Component c)
    {
        scene.Register(c);
        if (HasUpdate(c.GetType())) updatables.Add(c);
        if (Loaded && c.IsActiveAndEnabled) Wake(c);
        else if (Loaded && c.GameObject.ActiveInHierarchy) AwakeOnce(c);
    }

    public void HierarchyActiveChanged(SceneObject obj, bool nowActive)
    {
        if (!Loaded) return;
        if (nowActive) Activate(obj);
        else Deactivate(obj);
    }

    public void ComponentEnabledChanged(Component c)
    {
        if (!Loaded || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c);
        else Disable(c, objectDeactivated: false);
    }

    /// <summary>A destroyed component leaves the update list after the current pass, which walks it by index.</summary>
    public void Forget(Component c)
    {
        pendingStart.Remove(c);
        forgotten |= HasUpdate(c.GetType());
    }

    private void Activate(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        // Count is read on each pass, so a component added by a handler is visited too; its flags
        // turn that second visit into a no-op.
        for (int i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            if (c.Enabled) Wake(c);
            else AwakeOnce(c);
            if (!obj.ActiveInHierarchy) return; // a handler switched the object off again
        }
        for (int i = 0; i < obj.Children.Count; i++) Activate(obj.Children[i]);
    }

    private void Deactivate(SceneObject obj)
    {
        for (int i = 0; i < obj.Components.Count; i++) Disable(obj.Components[i], objectDeactivated: true);
        for (int i = 0; i < obj.Children.Count; i++)
            if (obj.Children[i].ActiveSelf) Deactivate(obj.Children[i]);
    }

    private void AwakeOnce(Component c)
    {
        if (c.Awoken) return;
        // Set before the call, so a re-entrant activation cannot run Awake twice and an Awake that
        // throws is not retried.
        c.Awoken = true;
        Guard(c, "Awake", c.Awake);
    }

    private void Wake(Component c)
    {
        AwakeOnce(c);
        // Checked after Awake, which may itself have switched the component or its object off.
        if (c.EnabledCalled || !c.IsActiveAndEnabled) return;
        c.EnabledCalled = true;
        Guard(c, "OnEnable", c.OnEnable);
        // A component switched off and on again before its first Start is still queued, so it must
        // not be added twice.
        if (!c.Started && !pendingStart.Contains(c)) pendingStart.Add(c);
    }

    private void Disable(Component c, bool objectDeactivated)
    {
        // Sequences die with their object, as they do in the engines this design comes from;
        // switching off only the component leaves them running.
        if (objectDeactivated) scene.Scheduler.StopAll(c);
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, "OnDisable", c.OnDisable);
    }

    public void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Moved to a second list because a Start handler may wake others; those join pendingStart
        // and start next frame.
        startBatch.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var c in startBatch)
        {
            // One that is inactive now leaves the queue unstarted; its next Wake queues it again.
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, "Start", c.Start);
        }
        startBatch.Clear();
    }

    public void RunUpdates()
    {
        int n = updatables.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updatables[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Line($"Exception in {c}.Update: {e}"); }
        }
        if (forgotten)
        {
            forgotten = false;
            updatables.RemoveAll(static c => c.GameObject.Destroyed);
        }
    }

    public void Broadcast(Action<Component> call)
    {
        // Copies let handlers change the tree during the walk. Inactive components are called too,
        // provided they have had Awake.
        foreach (var root in scene.Roots.ToArray())
            foreach (var c in root.GetComponentsInChildren<Component>().ToArray())
                if (c.Awoken) Guard(c, "broadcast", () => call(c));
    }

    private static void Guard(Component c, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Line($"Exception in {c}.{what}: {e}"); }
    }

    private static bool HasUpdate(Type t)
    {
        lock (hasUpdate)
        {
            if (!hasUpdate.TryGetValue(t, out var has))
            {
                var m = t.GetMethod(nameof(Component.Update),
                    System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                    System.Reflection.BindingFlags.Public, Type.EmptyTypes);
                // An override inherited from a base class counts: if A overrides Update and B
                // derives from A, B's method is declared by A, giving true.
                has = m != null && m.DeclaringType != typeof(Component);
                hasUpdate[t] = has;
            }
            return has;
        }
    }
}
