namespace Vantor.Engine;

/// <summary>Status of an asset-system operation; the numbers are part of the contract (Success = 2, Failed = 3).</summary>
public enum AssetOperationStatus
{
    Idle = 0,
    Processing = 1,
    Success = 2,
    Failed = 3,
}

/// <summary>How downloaded files are checked: by size only, or by size and MD5 digest.</summary>
public enum VerifyMode
{
    Size = 0,
    Hash = 1,
}

/// <summary>
/// Base of every asynchronous asset-system operation; routines can yield one. Operations finish on the main
/// thread, inside <see cref="AssetSystem.Update"/> or a synchronous call; <see cref="Completed"/> then fires once
/// (at once for a subscriber that arrives after the end), before the engine's <c>completed</c>.
/// </summary>
public abstract class AssetOperation : AsyncOperation
{
    Action<AssetOperation>? _completed;

    public AssetOperationStatus Status { get; private set; } = AssetOperationStatus.Idle;

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    public bool IsDone => Status is AssetOperationStatus.Success or AssetOperationStatus.Failed;

    /// <summary>0..1; 1 once done.</summary>
    public virtual float Progress => IsDone ? 1f : 0f;

    public override float progress => Progress;

    public event Action<AssetOperation> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void Begin()
    {
        if (Status == AssetOperationStatus.Idle) Status = AssetOperationStatus.Processing;
    }

    protected internal void Succeed() => Finish(AssetOperationStatus.Success, "");

    protected internal void Fail(string error) => Finish(AssetOperationStatus.Failed, error);

    /// <summary>
    /// Puts a finished operation back to running, for operations that can be retried. <see cref="IsDone"/> and
    /// <see cref="Status"/> follow; the engine's <c>isDone</c> stays true once set, so retried operations are
    /// watched through <see cref="Status"/>.
    /// </summary>
    protected void Restart()
    {
        Status = AssetOperationStatus.Processing;
        Error = "";
    }

    void Finish(AssetOperationStatus status, string error)
    {
        if (IsDone) return;
        Status = status;
        Error = error;
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
            foreach (var h in handlers.GetInvocationList()) Invoke((Action<AssetOperation>)h);
        Complete();
    }

    void Invoke(Action<AssetOperation> handler)
    {
        // One failing listener must not keep the others from hearing about the result.
        try { handler(this); }
        catch (Exception e) { Log.Exception(e, "asset operation callback failed"); }
    }
}

/// <summary>An operation with nothing but a status (initialisation, clearing downloaded content).</summary>
public sealed class AssetStatusOperation : AssetOperation
{
    internal AssetStatusOperation() { }

    internal static AssetStatusOperation Done(string? error = null)
    {
        var op = new AssetStatusOperation();
        op.Begin();
        if (error is null) op.Succeed(); else op.Fail(error);
        return op;
    }
}
