namespace Gomoku.Engine;

/// <summary>
/// An operation that finishes over later frames; yield it from a routine to wait for it.
/// <see cref="completed"/> is raised on the main thread when it finishes (at once for a
/// handler added after that).
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;
    private bool _completedRaised;

    public bool isDone { get; private protected set; }

    public float progress { get; private protected set; }

    public int priority { get; set; }

    /// <summary>For scene loads: while false the load stops at 0.9 and the scene is not switched.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation> completed
    {
        add
        {
            if (_completedRaised)
            {
                value(this);
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    /// <summary>Advances the operation by one frame; returns true once it has finished.</summary>
    internal virtual bool Tick() => isDone;

    internal void Finish()
    {
        isDone = true;
        progress = 1f;
        if (_completedRaised)
        {
            return;
        }

        _completedRaised = true;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }
}
