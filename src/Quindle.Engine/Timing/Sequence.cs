/*
 * Holds the state the scheduler steps; a sequence can yield another one to wait for its end.
 */
using System.Collections;

namespace Quindle.Engine;

/// <summary>A running sequence: a C# iterator resumed by the scheduler at its waits.</summary>
public sealed class Sequence : IWaitable
{
    /// <summary>
    /// A yielded iterator is pushed here and runs out before its parent continues.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal IWaitable? Waiting;
    /// <summary>
    /// True during MoveNext, when Stop must leave disposing the iterators to Step.
    /// </summary>
    internal bool Running;

    internal Sequence(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; internal set; }

    public void Stop() => Owner.Scene.Scheduler.Stop(this);

    public override string ToString() => $"{Owner}:{Name ?? "sequence"}";
}
