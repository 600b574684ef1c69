using System.Runtime.CompilerServices;
using AotDll;
using Orvane;

namespace HotFix;

/// <summary>What the content keeps across its scenes for one session: the record id and whether the portrait turn was made.</summary>
public static class ClassSession
{
    /// <summary>The class scene in "DefaultPackage".</summary>
    public const string ClassScene = "Assets/GameRes/BaseRes/Scene/ClassScene.orvane";

    /// <summary>The transition scene that turns the screen to portrait and comes back to the content scene.</summary>
    public const string RotationScene = "Assets/GameRes/BaseRes/Scene/RotationChangeScene.orvane";

    /// <summary>The record id sent with the play result.</summary>
    public static string RecordId { get; private set; } = NewRecordId();

    /// <summary>Real time (seconds since start-up) of the class menu's latest frame: the class's first frame gap counts from it.</summary>
    public static double MenuFrameAt { get; set; }

    /// <summary>True once a vertical game session went through the rotation scene.</summary>
    public static bool Rotated { get; set; }

    /// <summary>True when the session is a game to be shown upright (verScreen 1).</summary>
    public static bool WantsPortrait => MediapipeData.OriParams is { trainingType: "game", game.verScreen: 1 };

    /// <summary>The training type of the session, "" without a record.</summary>
    public static string TrainingType => MediapipeData.OriParams?.trainingType ?? string.Empty;

    static string NewRecordId() => $"rec-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..8]}";

#pragma warning disable CA2255 // the engine must learn about the reset as soon as the module loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterReset(() =>
    {
        RecordId = NewRecordId();
        Rotated = false;
        MenuFrameAt = 0;
    });
}
