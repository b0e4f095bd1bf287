using System.Collections;

namespace Gomoku.Engine;

/// <summary>A wait that holds its routine while <see cref="keepWaiting"/> is true (checked after Update).</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset()
    {
    }
}
