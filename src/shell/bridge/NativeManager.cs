using System.Collections;
using Orvane;
using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>The host-bridge singleton: owns the exit sequence and offers static entry points to the content code.</summary>
public sealed class NativeManager : Behaviour
{
    /// <summary>Path of both log-upload endpoints.</summary>
    public const string LogUploadPath = "/dance-gateway/logan/logan/upload.json";

    /// <summary>The singleton, set by <see cref="Init"/>.</summary>
    public static NativeManager? Instance;

    private string mResult = string.Empty;
    private string mTrainingType = string.Empty;

    /// <summary>Makes this object the singleton and keeps it across scene changes.</summary>
    public void Init()
    {
        Instance = this;
        LogTool.LogGreen(string.Format("实例生成成功 {0}", Instance == null));
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    /// <summary>Starts the exit sequence with this result.</summary>
    public static void CallNative(string result, string trainingType)
    {
        if (Instance == null)
        {
            LogTool.LogError("Instance is null +++++++");
            return;
        }
        Instance.callNative(result, trainingType);
    }

    /// <summary>Stores the result and starts the exit routine.</summary>
    public void callNative(string result, string trainingType)
    {
        mResult = result;
        mTrainingType = trainingType;
        StartRoutine(ExitRoutine());
    }

    /// <summary>Sends the stored result to the host's playerExit.</summary>
    public static void Call() =>
        (Instance ?? throw new InvalidOperationException("NativeManager.Call before NativeManager.Init")).call();

    /// <summary>Sends the stored result to the host's playerExit.</summary>
    public void call() => NativeInteractive.SendPlayResult("playerExit", mResult, mTrainingType);

    /// <summary>Same as <see cref="loganUpload"/>.</summary>
    public static void LoganUpload() => loganUpload();

    /// <summary>Asks the host to upload its log to the test or production endpoint; nothing without a play-parameter record.</summary>
    public static void loganUpload()
    {
        if (MediapipeData.OriParams is not { } record)
        {
            return;
        }
        var settings = ShellSettings.Current;
        var server = MediapipeData.IsTestServer ? settings.LogUploadTestServer : settings.LogUploadProductionServer;
        NativeInteractive.loganUpload(server.TrimEnd('/') + LogUploadPath, record.deviceId ?? string.Empty, record.userId ?? string.Empty);
    }

    /// <summary>Stores a log line in the host's log store.</summary>
    public void WriteLog(string value, uint type) => NativeInteractive.WriteLog(value, type);

    /// <summary>Stores a log line in the host's log store.</summary>
    public static void StaticWriteLog(string value, uint type) => NativeInteractive.WriteLog(value, type);

    private IEnumerator ExitRoutine()
    {
        MediapipeData.IsToMobile = true;
        yield return SceneManager.LoadScene(StartScene.EmptySceneName);
        AssetSystem.TryGetPackage(InitManagerNew.DefaultPackageName)?.ForceUnloadAllAssets();
    }

    internal static void Reset() => Instance = null;
}
