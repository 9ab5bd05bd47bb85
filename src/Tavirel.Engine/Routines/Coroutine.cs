using System.Collections;

namespace Tavirel.Engine;

/// <summary>Handle of a running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal Component Owner { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Wait { get; set; }

    internal long WaitFrame { get; set; }

    internal long WaitUntilTicks { get; set; }

    internal bool Unscaled { get; set; }

    public bool IsDone { get; internal set; }
}
