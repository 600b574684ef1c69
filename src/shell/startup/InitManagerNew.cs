using System.Collections;
using System.Text.Json;
using Orvane;
using Orvane.Platform.Assets;
using Orvane.Platform.Events;
using Orvane.Platform.HotUpdate;

namespace AotDll;

/// <summary>
/// The launcher of the start scene: reads the play parameters, brings the bridge, the event bus and the
/// asset system up, patches both packages, loads the hot-update module and its metadata and enters the
/// first content scene. Survives scene changes; idle afterwards.
/// </summary>
public sealed class InitManagerNew : Behaviour
{
    /// <summary>The base package, patched for "BaseRes" and made the default package.</summary>
    public const string DefaultPackageName = "DefaultPackage";

    /// <summary>The package of the hot-update module and the metadata images.</summary>
    public const string HotFixPackageName = "HotFixPackage";

    /// <summary>The only tag downloaded for the base package at start-up.</summary>
    public const string BaseResTag = "BaseRes";

    /// <summary>Location of the hot-update module image.</summary>
    public const string HotFixModuleLocation = "Assets/GameHotFix/HotFix.dll.bytes";

    /// <summary>Folder of the metadata images in the hot-fix package.</summary>
    public const string MetadataLocationPrefix = "Assets/GameHotFix/";

    /// <summary>The first content scene.</summary>
    public const string ContentScene = "Assets/GameRes/BaseRes/Scene/OriginalScene.orvane";

    /// <summary>Built-in template of the patch window.</summary>
    public const string PatchWindowTemplate = "PatchWindow";

    /// <summary>The bridge component; set in the start scene.</summary>
    public NativeManager? mNativeManager;

    /// <summary>Play mode of the asset system (the host mode, set at creation).</summary>
    public EPlayMode PlayMode = EPlayMode.HostPlayMode;

    /// <summary>The package made the default package before the content scene loads.</summary>
    public string PackageName = DefaultPackageName;

    // A cached file that fails its check at load is evicted and its package patched again; a file that
    // still fails after this many repairs is a broken package, not a broken cache.
    private const int MaxRepairs = 2;

    private static Dictionary<string, byte[]?>? s_assetDatas = new();

    /// <summary>The modules whose metadata images are handed to the hot-update runtime, in hand-over order.</summary>
    public static IReadOnlyList<string> AOTMetaAssemblyFiles { get; } =
    [
        "AotDll.dll",
        "System.Numerics.Vectors.dll",
        "System.Memory.dll",
        "System.Text.Json.dll",
        "System.Collections.dll",
        "System.Linq.dll",
        "System.dll",
        "System.IO.Compression.dll",
        "Orvane.dll",
        "System.Runtime.Serialization.Primitives.dll",
        "Orvane.Platform.dll",
        "System.Private.CoreLib.dll",
    ];

    /// <summary>The launcher's progress, for diagnostics and tests.</summary>
    public string Stage { get; private set; } = "created";

    /// <inheritdoc />
    protected override void OnCreate()
    {
        PlayMode = EPlayMode.HostPlayMode;
        Log.Info(string.Format("资源系统运行模式:{0}", PlayMode));
        Application.TargetFrameRate = 60;
        Application.RunInBackground = true;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(StartUp());

    /// <summary>True when the session is shown in landscape: every case except a game with verScreen 1.</summary>
    public static bool IsHor()
    {
        var record = MediapipeData.OriParams;
        if (record is null)
        {
            Log.Warning("no play-parameter record: treated as a non-game session (landscape-left)");
            return true;
        }
        if (record.trainingType != "game")
        {
            return true;
        }
        if (record.game is null)
        {
            Log.Warning("game session without its game object: treated as a non-game session (landscape-left)");
            return true;
        }
        return record.game.verScreen != 1;
    }

    /// <summary>Reads and publishes the play parameters and sets the orientation.</summary>
    public static void InitEnvironment()
    {
        var json = NativeInteractive.GetPlayParams();
        OriParams? record = null;
        try
        {
            record = OriParams.FromJson(json, ShellSettings.Current.MaxPlayParamBytes);
        }
        catch (JsonException e)
        {
            Log.Warning($"the play parameters are not a play-parameter record ({e.Message}): treated as a non-game session");
        }
        var isTestServer = record is not null && record.environment == "test";
        MediapipeData.OriParams = record;
        MediapipeData.IsTestServer = isTestServer;
        LogTool.LogGreen(string.Format("是否是测试环境{0}", isTestServer));
        Screen.Orientation = IsHor() ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    }

    private IEnumerator StartUp()
    {
        InitEnvironment();
        Stage = "environment read";
        (mNativeManager ?? throw new InvalidOperationException("InitManagerNew needs its NativeManager (mNativeManager)")).Init();
        EventBus.Initialize();
        AssetSystem.Initialize();
        var settings = ShellSettings.Current;
        AssetSystem.TrustedManifestKey = settings.ManifestPublicKey;
        AssetSystem.RedirectHosts = settings.RedirectHosts ?? [];
        AssetSystem.DownloadMinBytesPerSecond = settings.DownloadMinBytesPerSecond;
        AssetSystem.DownloadStallWindow = TimeSpan.FromSeconds(Math.Max(0, settings.DownloadStallWindowSeconds));
        Stage = "bridge and bus ready";
        PatchWindow.Create(PatchWindowTemplate);

        yield return InitializeAsset();
        Stage = "base package patched";
        yield return InitializeHotFix();
        Stage = "metadata handed over";

        AssetSystem.SetDefaultPackage(AssetSystem.GetPackage(PackageName));
        Stage = "content scene loading";
        for (var repairs = 0; ; repairs++)
        {
            var scene = AssetSystem.DefaultPackage!.LoadSceneAsync(ContentScene, LoadSceneMode.Single, false, 100);
            yield return scene;
            if (scene.LastError is not { } error)
            {
                break;
            }
            if (!CanRepair(AssetSystem.DefaultPackage, repairs))
            {
                throw new InvalidOperationException($"the content scene could not be loaded: {error}");
            }
            yield return PatchBase();
        }
        Stage = "done";
    }

    private IEnumerator InitializeAsset() => PatchBase();

    private IEnumerator PatchBase()
    {
        var operation = new PatchOperation(DefaultPackageName, nameof(EBuildPipeline.BundleBuildPipeline), PlayMode, [BaseResTag]);
        AssetSystem.StartOperation(operation);
        yield return operation;
    }

    private IEnumerator PatchHotFix()
    {
        var operation = new PatchOperation(HotFixPackageName, nameof(EBuildPipeline.RawFileBuildPipeline), PlayMode, null);
        AssetSystem.StartOperation(operation);
        yield return operation;
    }

    // The cache repairs itself: the load evicted the broken file, and patching again fetches only that file.
    private static bool CanRepair(ResourcePackage package, int repairsSoFar)
    {
        if (!package.NeedsRepair || repairsSoFar >= MaxRepairs)
        {
            return false;
        }
        Log.Warning($"{package.PackageName}: a cached file failed its check and was evicted; patching the package again");
        return true;
    }

    private IEnumerator InitializeHotFix()
    {
        yield return PatchHotFix();

        var package = AssetSystem.GetPackage(HotFixPackageName);
        for (var repairs = 0; ; repairs++)
        {
            var handle = package.LoadRawFileSync(HotFixModuleLocation);
            if (handle.GetRawFileData() is { } image)
            {
                HotUpdateRuntime.LoadModule(image);
                handle.Release();
                break;
            }
            if (!CanRepair(package, repairs))
            {
                throw new InvalidOperationException($"the hot-update module {HotFixModuleLocation} was refused: {handle.LastError}");
            }
            yield return PatchHotFix();
        }
        Stage = "hot-update module loaded";

        if (PlayMode == EPlayMode.HostPlayMode)
        {
            yield return DownloadDll();
        }
    }

    private IEnumerator DownloadDll()
    {
        var package = AssetSystem.GetPackage(HotFixPackageName);
        s_assetDatas = new Dictionary<string, byte[]?>();
        foreach (var name in AOTMetaAssemblyFiles)
        {
            for (var repairs = 0; ; repairs++)
            {
                var handle = package.LoadRawFileAsync(MetadataLocationPrefix + name + ".bytes");
                yield return handle;
                s_assetDatas[name] = handle.GetRawFileData();
                if (s_assetDatas[name] is not null || !CanRepair(package, repairs))
                {
                    break;
                }
                yield return PatchHotFix();
            }
        }
        const MetadataImageMode mode = MetadataImageMode.SuperSet;
        foreach (var name in AOTMetaAssemblyFiles)
        {
            var ret = HotUpdateRuntime.LoadMetadataForAOTAssembly(s_assetDatas[name], mode);
            Log.Info(string.Format("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret));
        }
        s_assetDatas.Clear();
        s_assetDatas = null;
    }
}
