using System.Collections;
using AotDll;
using Orvane;

namespace HotFix;

/// <summary>
/// The first content scene: shows the session values (user, training type, environment, orientation)
/// and ends the session after <see cref="EndAfterSeconds"/> or when its "btn_end" button is pressed; the values show in its "txt_session" text.
/// </summary>
public sealed class OriginalSceneView : Behaviour
{
    /// <summary>Seconds until the session ends by itself.</summary>
    public float EndAfterSeconds = 3f;

    private bool _ended;

    /// <summary>The text the scene shows.</summary>
    public string Summary { get; private set; } = string.Empty;

    /// <summary>The record id sent with the result.</summary>
    public string RecordId { get; } = $"rec-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..8]}";

    /// <inheritdoc />
    protected override void OnStart()
    {
        var record = MediapipeData.OriParams;
        Summary = $"user {record?.userId ?? "-"} | training type {record?.trainingType ?? "-"} | environment {record?.environment ?? "-"}"
            + $" (test servers: {MediapipeData.IsTestServer}) | orientation {Screen.Orientation}";
        LogTool.LogGreen("OriginalScene: " + Summary);
        if (Transform.FindDeep("txt_session")?.SceneObject.GetComponent<Text>() is { } text)
        {
            text.Content = Summary.Replace(" | ", "\n");
        }
        if (Transform.FindDeep("btn_end")?.SceneObject.GetComponent<Button>() is { } button)
        {
            button.Clicked += End;
        }
        StartRoutine(EndLater());
    }

    /// <summary>Ends the session and hands the result to the host.</summary>
    public void End()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        NativeManager.CallNative(RecordId, MediapipeData.OriParams?.trainingType ?? string.Empty);
    }

    private IEnumerator EndLater()
    {
        yield return new WaitSeconds(EndAfterSeconds);
        End();
    }
}
