namespace Gomoku.Engine;

/// <summary>Base of the widget events; listeners are called in the order they were added.</summary>
public abstract class UnityEventBase
{
    public abstract int GetListenerCount();

    public abstract void RemoveAllListeners();

    private protected static void Call(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }
}
