namespace Orvane.Platform.Assets;

/// <summary>
/// An asynchronous operation of the asset system, advanced once per frame on the main thread until it
/// succeeds or fails. Routines wait for it by yielding it. Subclasses outside this assembly (the patch
/// flow) are started with <see cref="AssetSystem.StartOperation"/>.
/// </summary>
public abstract class AssetOperation : Orvane.IOperation
{
    /// <summary>Current state.</summary>
    public EOperationStatus Status { get; private set; } = EOperationStatus.None;

    /// <summary>Error text of a failed operation ("" otherwise).</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>Progress from 0 to 1 where the operation can tell.</summary>
    public float Progress { get; protected set; }

    /// <summary>True once succeeded or failed.</summary>
    public bool IsDone => Status is EOperationStatus.Succeed or EOperationStatus.Failed;

    /// <summary>Raised on the main thread when the operation ends.</summary>
    public event Action<AssetOperation>? Completed;

    /// <summary>Called once when the operation is started.</summary>
    protected abstract void OnStart();

    /// <summary>Called every frame while processing.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Ends the operation successfully.</summary>
    protected void Succeed() => Finish(EOperationStatus.Succeed, string.Empty);

    /// <summary>Ends the operation with an error.</summary>
    protected void Fail(string error) => Finish(EOperationStatus.Failed, error);

    /// <summary>
    /// Runs one step of this operation on the main thread. An exception does not escape into the frame: the
    /// operation fails with its message (unexpected kinds are also logged with their stack).
    /// </summary>
    protected void Contained(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            if (!IsExpectedFault(e))
            {
                Log.Exception(e, $"{GetType().Name} step");
            }
            Fail($"{GetType().Name} failed: {e.Message}");
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a named worker thread; <paramref name="done"/> gets the result or the
    /// error text on the main thread, contained like every other step.
    /// </summary>
    protected void RunOnWorker<T>(string threadName, Func<T> work, Action<T?, string?> done) =>
        AssetWorker.Run(threadName, work, (result, error) => Contained(() =>
        {
            if (!IsDone)
            {
                done(result, error);
            }
        }));

    /// <summary>Faults of the outside world (network, disk, bad data), reported by their message alone.</summary>
    public static bool IsExpectedFault(Exception e) =>
        e is IOException or InvalidDataException or UnauthorizedAccessException or HttpRequestException or OperationCanceledException;

    internal void Begin()
    {
        if (Status != EOperationStatus.None)
        {
            throw new InvalidOperationException($"{GetType().Name} was already started.");
        }
        Status = EOperationStatus.Processing;
        Contained(OnStart);
    }

    internal void Tick()
    {
        if (Status == EOperationStatus.Processing)
        {
            Contained(OnUpdate);
        }
    }

    /// <summary>Stops the operation when the asset system shuts down; it ends as failed.</summary>
    internal virtual void Abort() => Fail("aborted: the asset system shut down");

    private void Finish(EOperationStatus status, string error)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Progress = status == EOperationStatus.Succeed ? 1f : Progress;
        Status = status;
        Completed?.Invoke(this);
    }
}
