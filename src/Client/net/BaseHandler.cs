namespace Gomoku.Client;

/// <summary>Handles the messages of one opCode; unknown subCodes are ignored.</summary>
public abstract class BaseHandler
{
    /// <summary>The opCode this handler serves, for log lines.</summary>
    protected abstract int OpCode { get; }

    public abstract void OnReceive(int subcode, object? value);

    /// <summary>
    /// Checks that a message carries the value kind its row needs. A message with another kind,
    /// or none where one is needed, is a failure of that message alone: it is logged and dropped,
    /// so no window or controller is handed a value it cannot use.
    /// </summary>
    protected bool Expect<T>(int subcode, object? value, out T result)
    {
        if (value is T typed)
        {
            result = typed;
            return true;
        }

        NetLog.Error($"message {OpCode}/{subcode} carries {value?.GetType().Name ?? "no value"} where {typeof(T).Name} is needed; dropped");
        result = default!;
        return false;
    }
}
