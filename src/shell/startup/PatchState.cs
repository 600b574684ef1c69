using Orvane.Platform.Assets;
using Orvane.Platform.Events;

namespace AotDll;

/// <summary>Shared plumbing of the patch states: the machine, its blackboard and the package.</summary>
public abstract class PatchState : IStateNode
{
    /// <summary>The machine this state belongs to.</summary>
    protected StateMachine Machine { get; private set; } = null!;

    /// <summary>Name of the package being patched.</summary>
    protected string PackageName => (string)Machine.GetBlackboardValue("PackageName")!;

    /// <summary>The package being patched.</summary>
    protected ResourcePackage Package => AssetSystem.GetPackage(PackageName);

    /// <inheritdoc />
    public virtual void OnCreate(StateMachine machine) => Machine = machine;

    /// <inheritdoc />
    public abstract void OnEnter();

    /// <inheritdoc />
    public virtual void OnUpdate()
    {
    }

    /// <inheritdoc />
    public virtual void OnExit()
    {
    }

    /// <summary>
    /// Asks the user to retry after this state's step threw: by default the download box, whose retry
    /// computes the file list again; the states with a box of their own post theirs.
    /// </summary>
    public virtual void SendFault(string error) => PatchEventDefine.WebFileDownloadFailed.SendEventMessage(PackageName, error);
}
