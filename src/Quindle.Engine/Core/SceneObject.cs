using System.Numerics;

namespace Quindle.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a parent and children, a transform and
/// components. An inactive object hides its whole subtree.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
        Order = scene.NextObjectOrder();
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Local position in world units relative to the parent (z is free for the game).</summary>
    public Vector3 Position { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Drawing and hit-test order; larger is on top. Children inherit it unless set.</summary>
    public int? SortingOrderOverride { get; set; }
    public int SortingOrder => SortingOrderOverride ?? Parent?.SortingOrder ?? 0;

    /// <summary>Survives a scene load (kept for the design; the app loads one scene).</summary>
    public bool KeepAcrossLoads { get; set; }

    internal long Order { get; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    public Vector3 WorldPosition
    {
        get
        {
            if (Parent == null) return Position;
            var p = Parent.WorldPosition;
            var s = Parent.WorldScale;
            return new Vector3(p.X + Position.X * s.X, p.Y + Position.Y * s.Y, p.Z + Position.Z);
        }
    }

    public Vector2 WorldScale => Parent == null ? Scale : Parent.WorldScale * Scale;

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>True once <see cref="Destroy"/> has run; a destroyed object never becomes active again.</summary>
    public bool Destroyed { get; private set; }

    public void SetActive(bool value)
    {
        if (activeSelf == value || (value && Destroyed)) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (wasActive != ActiveInHierarchy) Scene.Lifecycle.HierarchyActiveChanged(this, !wasActive);
    }

    public SceneObject AddChild(string name) => Scene.CreateObject(name, this);

    /// <summary>
    /// Takes the object and its subtree out of the scene: their components are disabled (their
    /// sequences stop), then no longer found, hit, drawn or updated.
    /// </summary>
    public void Destroy()
    {
        if (Destroyed) return;
        MarkDestroyed(this);
        SetActive(false);
        if (Parent != null) Parent.children.Remove(this);
        else Scene.DetachRoot(this);
        Forget(this);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.Destroyed = true;
        foreach (var child in obj.children) MarkDestroyed(child);
    }

    private static void Forget(SceneObject obj)
    {
        foreach (var c in obj.components) obj.Scene.Unregister(c);
        foreach (var child in obj.children) Forget(child);
    }

    internal void AttachChild(SceneObject child) => children.Add(child);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.GameObject = this;
        components.Add(component);
        Scene.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) yield return t;
        foreach (var child in children)
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>Finds a descendant by name (depth first), or by a path such as "Board/Pad3".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            // The first name may be anywhere below; the rest is a path of direct children.
            var first = FindChild(nameOrPath[..slash]) ?? Find(nameOrPath[..slash]);
            return first?.FindPath(nameOrPath[(slash + 1)..]);
        }
        foreach (var child in children)
        {
            if (child.Name == nameOrPath) return child;
            var deeper = child.Find(nameOrPath);
            if (deeper != null) return deeper;
        }
        return null;
    }

    private SceneObject? FindPath(string path)
    {
        var obj = this;
        foreach (var part in path.Split('/'))
        {
            obj = obj.FindChild(part);
            if (obj == null) return null;
        }
        return obj;
    }

    private SceneObject? FindChild(string name)
    {
        foreach (var child in children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>Calls a method by name on every component of this object that has it.</summary>
    public void SendMessage(string method, object? arg = null) => NamedCalls.Send(this, method, arg);

    public override string ToString() => Path;
}
