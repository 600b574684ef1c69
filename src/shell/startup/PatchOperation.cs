/*
 * Drives the patch of one package as a state machine. The constructor subscribes to the four retry
 * events, adds the state nodes and fills the blackboard; OnStart enters the first state, and
 * OnUpdate ticks the machine until FsmUpdaterDone is current. Running, ticking and changing states
 * all go through Guarded, which turns an exception into a hold (_faulted) and a request to the
 * user. A retry event lifts the hold and moves the machine to the state that belongs to it.
 */
using Orvane;
using Orvane.Platform.Assets;
using Orvane.Platform.Events;

namespace AotDll;

/// <summary>Brings one package up to date through the patch states; completes with success only.</summary>
public sealed class PatchOperation : AssetOperation
{
    private enum ESteps
    {
        None = 0,
        Update = 1,
        Done = 2,
    }

    private readonly EventGroup _eventGroup = new();
    private readonly StateMachine _machine;
    private ESteps _steps = ESteps.None;
    /// <summary>
    /// Set when a state's step threw; OnUpdate then leaves the machine alone until a retry event
    /// clears it.
    /// </summary>
    private bool _faulted;

    /// <summary>Prepares the patch of <paramref name="packageName"/>; tags null means all files.</summary>
    public PatchOperation(string packageName, string buildPipeline, EPlayMode playMode, string[]? tag)
    {
        _eventGroup.AddListener<UserEventDefine.UserTryInitialize>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePackageVersion>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePatchManifest>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryDownloadWebFiles>(OnHandleEventMessage);

        _machine = new StateMachine(this);
        _machine.AddNode(new FsmInitializePackage());
        _machine.AddNode(new FsmUpdatePackageVersion());
        _machine.AddNode(new FsmUpdatePackageManifest());
        _machine.AddNode(new FsmCreatePackageDownloader());
        _machine.AddNode(new FsmDownloadPackageFiles());
        _machine.AddNode(new FsmDownloadPackageOver());
        _machine.AddNode(new FsmClearPackageCache());
        _machine.AddNode(new FsmUpdaterDone());

        // PatchState.PackageName and Guarded read this value back by the same key, so a renamed
        // key has to change there too. The blackboard is filled here because OnStart enters the
        // first state straight away.
        _machine.SetBlackboardValue("PackageName", packageName);
        _machine.SetBlackboardValue("PlayMode", playMode);
        _machine.SetBlackboardValue("BuildPipeline", buildPipeline);
        _machine.SetBlackboardValue("Tag", tag);
    }

    /// <summary>Name of the state the flow is in.</summary>
    public string CurrentStateName => _machine.CurrentNodeName;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _steps = ESteps.Update;
        Guarded(() => _machine.Run<FsmInitializePackage>());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_steps != ESteps.Update || _faulted)
        {
            return;
        }
        Guarded(_machine.Update);
        if (_machine.CurrentNode is FsmUpdaterDone)
        {
            // Unsubscribing goes with completion: a retry button clicked later cannot pull the
            // finished machine back into an earlier state.
            _eventGroup.RemoveAllListener();
            _steps = ESteps.Done;
            Succeed();
        }
    }

    private void OnHandleEventMessage(IEventMessage message) => Guarded(() =>
    {
        // Cleared before the state change, so that a throw from ChangeState sets it again and the
        // hold goes on.
        _faulted = false;
        switch (message)
        {
            case UserEventDefine.UserTryInitialize:
                _machine.ChangeState<FsmInitializePackage>();
                break;
            case UserEventDefine.UserTryUpdatePackageVersion:
                _machine.ChangeState<FsmUpdatePackageVersion>();
                break;
            case UserEventDefine.UserTryUpdatePatchManifest:
                _machine.ChangeState<FsmUpdatePackageManifest>();
                break;
            case UserEventDefine.UserTryDownloadWebFiles:
                // Returns to creating the downloader, not to FsmDownloadPackageFiles, so the retry
                // works from a fresh file list.
                _machine.ChangeState<FsmCreatePackageDownloader>();
                break;
        }
    });

    // A state's step that throws must not end the frame or the operation (it completes with success only):
    // the state's box asks the user, and the machine holds still until the box's retry event.
    private void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            _faulted = true;
            var packageName = (string?)_machine.GetBlackboardValue("PackageName");
            Log.Error($"{packageName}: the patch step {_machine.CurrentNodeName} failed: {e.Message}");
            // An expected fault gets only the error line above; any other exception is logged as
            // an exception too.
            if (!AssetOperation.IsExpectedFault(e))
            {
                Log.Exception(e, $"patch step {_machine.CurrentNodeName}");
            }
            (_machine.CurrentNode as PatchState)?.SendFault(e.Message);
        }
    }
}
