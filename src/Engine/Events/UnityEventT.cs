namespace Gomoku.Engine;

public class UnityEvent<T> : UnityEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public override void RemoveAllListeners() => _listeners.Clear();

    public override int GetListenerCount() => _listeners.Count;

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke(T arg)
    {
        foreach (Action<T> a in _listeners.ToArray())
        {
            Call(() => a(arg));
        }
    }
}
