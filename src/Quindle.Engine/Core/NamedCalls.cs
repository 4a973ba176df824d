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
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();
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
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Line($"StartSequence {method} has no sequence on {component}");
            return null;
        }
        return (IEnumerator?)m.Invoke(component, Args(m, arg));
    }

    private static bool Invoke(Component component, string method, object? arg)
    {
        var m = Find(component.GetType(), method, arg);
        if (m == null) return false;
        try
        {
            var result = m.Invoke(component, Args(m, arg));
            // A sequence method called by name runs as a sequence rather than doing nothing.
            if (result is IEnumerator routine) component.StartSequence(routine, method);
        }
        catch (TargetInvocationException e)
        {
            Log.Line($"Exception in {component}.{method}: {e.InnerException}");
        }
        return true;
    }

    private static object?[] Args(MethodInfo m, object? arg) =>
        m.GetParameters().Length == 0 ? noArgs : new[] { arg };

    private static MethodInfo? Find(Type type, string method, object? arg)
    {
        var candidates = cache.GetOrAdd((type, method), static key =>
            key.Item1.GetMethods(Flags).Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1)
                .OrderBy(m => m.GetParameters().Length).ToArray());
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 && arg == null) return m;
            if (ps.Length == 1 && (arg == null || ps[0].ParameterType.IsInstanceOfType(arg))) return m;
        }
        return candidates.Length > 0 && arg != null ? candidates.FirstOrDefault(m => m.GetParameters().Length == 0) : null;
    }
}
