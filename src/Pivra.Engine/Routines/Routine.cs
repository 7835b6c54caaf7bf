using System.Collections;

namespace Pivra.Engine;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour? Owner { get; }

    public bool IsFinished { get; internal set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Waiting { get; set; }

    internal double WakeTime { get; set; }
}
