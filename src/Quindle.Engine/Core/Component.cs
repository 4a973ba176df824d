using System.Collections;

namespace Quindle.Engine;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: <see cref="Awake"/> once when its object is
/// first active after the scene loaded, <see cref="OnEnable"/> each time it becomes active,
/// <see cref="Start"/> once before its first frame, <see cref="Update"/> every frame while active,
/// <see cref="OnDisable"/> when it stops being active. Pointer callbacks reach components on an
/// object that carries a collider.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject GameObject { get; internal set; } = null!;
    public Scene Scene => GameObject.Scene;
    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly List<Sequence> Sequences = new();

    /// <summary>Whether the component takes part in updates; its object must be active too.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Scene.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerUp() { }
    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerExit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a sequence now; it runs up to its first wait before this returns.</summary>
    public Sequence StartSequence(IEnumerator routine, string? name = null) =>
        Scene.Scheduler.Start(this, routine, name);

    /// <summary>Starts the sequence method of this component with the given name.</summary>
    public Sequence? StartSequence(string methodName, object? arg = null)
    {
        var routine = NamedCalls.CreateRoutine(this, methodName, arg);
        return routine == null ? null : Scene.Scheduler.Start(this, routine, methodName);
    }

    /// <summary>Stops every sequence of this component started under that name.</summary>
    public void StopSequence(string name) => Scene.Scheduler.StopByName(this, name);

    public void StopAllSequences() => Scene.Scheduler.StopAll(this);

    /// <summary>Calls a method of this component by name after a delay in seconds.</summary>
    public void Invoke(string methodName, double delay) =>
        Scene.Scheduler.Schedule(GameObject, methodName, null, delay, this);

    public override string ToString() => $"{GameObject?.Name}.{GetType().Name}";
}
