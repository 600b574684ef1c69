using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>Session values that the start-up hands on to the content code.</summary>
public static partial class MediapipeData
{
    /// <summary>An exit to the host is under way.</summary>
    public static bool IsToMobile;

    /// <summary>The host asked for the test environment.</summary>
    public static bool IsTestServer;

    /// <summary>The host's play parameters (none when the host gave no usable record).</summary>
    public static OriParams? OriParams;

    /// <summary>Free slot for the content code.</summary>
    public static string? Group;

    /// <summary>Free slot for the content code.</summary>
    public static EPlayMode PlayMode = EPlayMode.EditorSimulationPlayMode;

    /// <summary>Back to the initial session values (a fresh process, for tests).</summary>
    internal static void ResetSession()
    {
        IsToMobile = false;
        IsTestServer = false;
        OriParams = null;
        Group = null;
        PlayMode = EPlayMode.EditorSimulationPlayMode;
    }
}
