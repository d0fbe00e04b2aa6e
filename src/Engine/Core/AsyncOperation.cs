namespace Vantor.Engine;

/// <summary>
/// Work that finishes later (a load, a request). Routines can yield it; <see cref="completed"/> runs on the
/// main thread once it is done. Derived operations report progress and call <see cref="Complete"/>.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    volatile bool _done;
    float _progress;
    Action<AsyncOperation>? _completed;

    public bool isDone => _done;

    /// <summary>0..1; 1 once done.</summary>
    public virtual float progress => _done ? 1f : _progress;

    /// <summary>Lets loaders order concurrent operations; higher first.</summary>
    public int priority { get; set; }

    /// <summary>Runs on the main thread when the operation completes (at once when added after completion).</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (_done)
            {
                value(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    protected void SetProgress(float value) => _progress = Mathf.Clamp01(value);

    /// <summary>Marks the operation done; callable from any thread (the completion callbacks run on the main thread).</summary>
    protected internal void Complete()
    {
        if (_done) return;
        _done = true;
        MainThread.RunOrPost(RaiseCompleted);
    }

    void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Exception(e, "AsyncOperation.completed"); }
    }
}

/// <summary>An operation that completes with a task.</summary>
public sealed class TaskOperation : AsyncOperation
{
    public TaskOperation(Task task)
    {
        this.task = task;
        task.ContinueWith(_ => Complete(), TaskScheduler.Default);
    }

    public Task task { get; }
}
