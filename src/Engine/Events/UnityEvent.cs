namespace Gomoku.Engine;

public class UnityEvent : UnityEventBase
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action call) => _listeners.Remove(call);

    public override void RemoveAllListeners() => _listeners.Clear();

    public override int GetListenerCount() => _listeners.Count;

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (Action a in _listeners.ToArray())
        {
            Call(a);
        }
    }
}
