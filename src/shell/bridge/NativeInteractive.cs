using Orvane;
using Orvane.Platform.Android;

namespace AotDll;

/// <summary>Calls to the host activity, one operation per host call. Stateless.</summary>
public static class NativeInteractive
{
    /// <summary>The host's play-parameter string, or "" when there is none (or reading it failed).</summary>
    public static string GetPlayParams()
    {
        Log.Info("GetPlayParams Enter");
        Log.Info("on orvane android");
        try
        {
            var intent = Activity().Call<JavaObject>("getIntent");
            if (intent.Call<bool>("hasExtra", HostExtras.PLAY_PARAMS))
            {
                return intent.Call<JavaObject>("getExtras").Call<string?>("getString", HostExtras.PLAY_PARAMS) ?? string.Empty;
            }
            Log.Error("获取playParams失败");
            return string.Empty;
        }
        catch (Exception e) when (e is JavaException or InvalidOperationException)
        {
            return string.Empty;
        }
    }

    /// <summary>Stores a log line with the host's type number.</summary>
    public static void WriteLog(string value, uint type) => Activity().Call("loganWrite", value, unchecked((int)type));

    /// <summary>Flushes the host's log store.</summary>
    public static void Flush() => Activity().Call("loganFlush");

    /// <summary>Asks the host to upload its log store.</summary>
    public static void loganUpload(string url, string deviceId, string userId) => Activity().Call("loganUpload", url, deviceId, userId);

    /// <summary>Sends the play result as JSON to the host method <paramref name="nativeMethod"/>.</summary>
    public static void SendPlayResult(string nativeMethod, string result, string trainingType)
    {
        var json = new PlayResult(result, trainingType).ToJson();
        Log.Info("返回游戏结果到原生: " + json);
        Log.Info("on orvane android");
        Activity().Call(nativeMethod, json);
    }

    /// <summary>Nothing to set up on Android.</summary>
    public static void SetupAudioSession()
    {
    }

    private static JavaObject Activity() =>
        AndroidPlayer.CurrentActivity ?? throw new InvalidOperationException("there is no current activity (no host is installed)");
}
