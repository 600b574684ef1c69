using Orvane;
using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>Initialises the package (once per process) with the services of the play mode.</summary>
public sealed class FsmInitializePackage : PatchState
{
    private RuntimeCfg? mRunTimeCfg;
    private ResVersionCfg? mVersionCfg;
    private InitializationOperation? _operation;

    /// <inheritdoc />
    public override void OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage("资源加载中！");
        var playMode = (EPlayMode)Machine.GetBlackboardValue("PlayMode")!;
        var packageName = PackageName;
        _ = (string)Machine.GetBlackboardValue("BuildPipeline")!; // only the editor simulation would build with it

        var package = AssetSystem.TryGetPackage(packageName);
        // A second patch of the same package, such as the launcher's repair, takes this branch,
        // because the package outlives the operation that initialised it.
        if (package is { IsInitialized: true })
        {
            Log.Info("Init resource package version : " + package.GetPackageVersion());
            Machine.ChangeState<FsmUpdatePackageVersion>();
            return;
        }
        package ??= AssetSystem.CreatePackage(packageName);
        _operation = package.InitializeAsync(CreateParameters(playMode, packageName));
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        if (_operation is not { IsDone: true } operation)
        {
            return;
        }
        _operation = null;
        if (operation.Status == EOperationStatus.Succeed)
        {
            Log.Info("Init resource package version : " + Package.GetPackageVersion());
            Machine.ChangeState<FsmUpdatePackageVersion>();
        }
        else
        {
            Log.Warning(operation.Error);
            PatchEventDefine.InitializeFailed.SendEventMessage(operation.Error ?? string.Empty);
        }
    }

    /// <summary>The package's URL: server, "/", folder, platform folder, version folder, "/", package name.</summary>
    public string GetHostServerURL(string packageName)
    {
        var (server, folder, version) = GetServerFolderAndVersion();
        LogTool.LogGreen("服务器地址" + server + ",版本号" + version);
        var platformFolder = Application.Platform == RuntimePlatform.Android ? "/Android/" : "/PC/";
        // For example, server "S", a non-formal runtime type, Android, version "1.2" and
        // "DefaultPackage" give "S/CSN/Android/1.2/DefaultPackage". Every platform but Android
        // uses "/PC/".
        return server + "/" + folder + platformFolder + version + "/" + packageName;
    }

    /// <summary>(server, folder, app version) of the configured runtime type; empty parts without a configuration.</summary>
    public (string Server, string Folder, string Version) GetServerFolderAndVersion()
    {
        // A missing RuntimeCfg record is replaced by one with default values, so the choice below
        // still has a runtime type to go by.
        mRunTimeCfg ??= ConfigRecords.Load<RuntimeCfg>("RuntimeCfg") ?? new RuntimeCfg();
        var formal = mRunTimeCfg.RuntimeType == RuntimeType.Formal;
        var folder = formal ? "CDN" : "CSN";
        // A failed load leaves the field null, so the next call searches for the record again.
        mVersionCfg ??= ConfigRecords.Load<ResVersionCfg>(formal ? "ResVersionCfg_Formal" : "ResVersionCfg_Test");
        if (mVersionCfg is null)
        {
            Log.Error("未找到资源服务器配置文件");
            return (string.Empty, string.Empty, string.Empty);
        }
        return (mVersionCfg.ResServer, folder, mVersionCfg.GetAppVersion());
    }

    private InitializeParameters CreateParameters(EPlayMode playMode, string packageName)
    {
        switch (playMode)
        {
            case EPlayMode.HostPlayMode:
                var defaultHostServer = GetHostServerURL(packageName);
                var fallbackHostServer = GetHostServerURL(packageName);
                return new HostPlayModeParameters
                {
                    BuiltinQueryServices = new GameQueryServices(),
                    DecryptionServices = new FileStreamDecryption(),
                    RemoteServices = new RemoteServices(defaultHostServer, fallbackHostServer),
                };
            // Offline mode takes no remote services, so no server address is built and the
            // configuration records are not read here.
            case EPlayMode.OfflinePlayMode:
                return new OfflinePlayModeParameters { DecryptionServices = new FileStreamDecryption() };
            case EPlayMode.WebPlayMode:
                var webServer = GetHostServerURL(packageName);
                return new WebPlayModeParameters { RemoteServices = new RemoteServices(webServer, webServer) };
            default:
                return new EditorSimulationModeParameters();
        }
    }

    /// <inheritdoc />
    public override void SendFault(string error) => PatchEventDefine.InitializeFailed.SendEventMessage(error);
}
