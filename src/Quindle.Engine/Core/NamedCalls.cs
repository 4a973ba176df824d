using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quindle.Engine;

/// <summary>
/// Calls methods by name, as the game's design links several parts. The method is looked up once
/// per type and name and cached; a call that finds no receiver is a logged error, never a crash.
/// </summary>
public static class NamedCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    // The parameter is read once here: MethodInfo.GetParameters copies its array on every call,
    // and a tween's update is a named call every frame.
    private sealed record Target(MethodInfo Method, Type? Parameter);

    // By type, then name: keys of reference types only, whose dictionary code is compiled ahead,
    // where a tuple key's was compiled at the first call, in the start's first frame.
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, Target[]>> cache = new();
    private static readonly object?[] noArgs = Array.Empty<object?>();

    /// <summary>Calls the method on every component of the object that has it.</summary>
    public static void Send(SceneObject target, string method, object? arg = null)
    {
        if (Log.TraceEnabled) Log.Line($"call {target.Name}.{method}");
        bool received = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            received |= Invoke(comps[i], method, arg);
        if (!received) Log.Line($"SendMessage {method} has no receiver on {target.Path}");
    }

    /// <summary>Calls the method on one component.</summary>
    public static void Call(Component component, string method, object? arg = null)
    {
        if (Log.TraceEnabled) Log.Line($"call {component.Name}.{method}");
        if (!Invoke(component, method, arg))
            Log.Line($"Invoke {method} has no receiver on {component}");
    }

    /// <summary>The iterator of a sequence method, or null (logged) when there is none.</summary>
    internal static IEnumerator? CreateRoutine(Component component, string method, object? arg)
    {
        var m = Find(component.GetType(), method, arg);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.Method.ReturnType))
        {
            Log.Line($"StartSequence {method} has no sequence on {component}");
            return null;
        }
        return (IEnumerator?)m.Method.Invoke(component, Args(m, arg));
    }

    private static bool Invoke(Component component, string method, object? arg)
    {
        var m = Find(component.GetType(), method, arg);
        if (m == null) return false;
        try
        {
            var result = m.Method.Invoke(component, Args(m, arg));
            // A sequence method called by name runs as a sequence rather than doing nothing.
            if (result is IEnumerator routine) component.StartSequence(routine, method);
        }
        catch (TargetInvocationException e)
        {
            Log.Line($"Exception in {component}.{method}: {e.InnerException}");
        }
        return true;
    }

    private static object?[] Args(Target m, object? arg) => m.Parameter == null ? noArgs : new[] { arg };

    /// <summary>The type's methods of that name with no parameter, then those with one.</summary>
    private static Target[] Lookup(string method, Type type)
    {
        var found = new List<Target>();
        foreach (int count in (ReadOnlySpan<int>)[0, 1])
            foreach (var m in type.GetMethods(Flags))
                if (m.Name == method && m.GetParameters() is var ps && ps.Length == count)
                    found.Add(new Target(m, count == 1 ? ps[0].ParameterType : null));
        return found.ToArray();
    }

    private static Target? Find(Type type, string method, object? arg)
    {
        var candidates = cache.GetOrAdd(type, static _ => new()).GetOrAdd(method, Lookup, type);
        foreach (var m in candidates)
        {
            if (m.Parameter == null && arg == null) return m;
            if (m.Parameter != null && (arg == null || m.Parameter.IsInstanceOfType(arg))) return m;
        }
        if (candidates.Length == 0 || arg == null) return null;
        foreach (var m in candidates)
            if (m.Parameter == null) return m;
        return null;
    }
}
