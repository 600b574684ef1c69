using System.Collections;
using System.Globalization;
using Orvane;
using Reelbridge.Command;

namespace Reelbridge.Samples;

/// <summary>Starts its command with progress figures on and shows them each frame, then the outcome.</summary>
public sealed class ShowProgress : Behaviour
{
    public Text? TextUI;
    public FfmpegCommand? TargetCommand;

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        var command = TargetCommand!;
        command.GetProgressOnScript = true;
        command.StartFfmpeg();
        Show("Status: Is Starting...");
        while (!command.IsRunning)
        {
            // A command that fails before it runs would otherwise keep this loop waiting.
            if (CommandErrorTest.IsError(command))
            {
                Show("Status: Is Error");
                yield break;
            }
            yield return null;
        }
        while (command.IsRunning)
        {
            Show(ProgressText(command));
            yield return null;
        }
        Show(CommandErrorTest.IsError(command) ? "Status: Is Error" : "Status: Is Finished");
    }

    static string ProgressText(FfmpegCommand command) =>
        "Progress: " + string.Format(CultureInfo.InvariantCulture, "{0:0.00}", command.Progress * 100) +
        "%\nRemainingTime: " + Clock(command.RemainingTime) +
        string.Format(CultureInfo.InvariantCulture, " ({0:0.00}x)", command.Speed);

    /// <summary>hh:mm:ss.ff with the sign of a negative time (past the duration, or a duration that is not known), which the format alone drops.</summary>
    internal static string Clock(TimeSpan time) =>
        (time < TimeSpan.Zero ? "-" : "") + time.Duration().ToString(@"hh\:mm\:ss\.ff", CultureInfo.InvariantCulture);

    void Show(string text)
    {
        if (TextUI is not null) TextUI.Content = text;
    }
}
