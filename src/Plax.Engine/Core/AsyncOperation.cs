namespace Plax.Engine.Core;

/// <summary>Work that completes over frames; a routine can wait for it.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>0..1.</summary>
    public virtual float Progress { get; protected internal set; }

    public bool IsDone { get; private set; }

    /// <summary>Runs when the operation completes; at once when it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done (progress 1) and runs the completion callbacks.</summary>
    protected internal void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        callbacks?.Invoke(this);
    }
}
