/*
 * Polls the command once a frame from a routine, first until it runs or finishes, then until it
 * ends, writing each stage to the text.
 */
using System.Collections;
using Orvane;
using Reelbridge.Command;

namespace Reelbridge.Samples;

/// <summary>Shows the status of a command started elsewhere: starting, running, then finished or error.</summary>
public sealed class CheckFinished : Behaviour
{
    public SampleText? TextUI;
    public FfmpegCommand? TargetCommand;

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        var command = TargetCommand!;
        Show("Status: Is Starting...");
        // Testing IsFinished too lets a run that starts and ends between two frames leave this
        // wait.
        while (!command.IsRunning && !command.IsFinished)
        {
            if (CommandErrorTest.IsError(command))
            {
                Show("Status: Is Error");
                yield break;
            }
            yield return null;
        }
        Show("Status: Is Running...");
        while (command.IsRunning && !command.IsFinished) yield return null;
        // A stopped command (255) reads as finished, like 0; an exit value of 1 reads as error.
        Show(CommandErrorTest.IsError(command) ? "Status: Is Error" : "Status: Is Finished");
    }

    void Show(string text)
    {
        if (TextUI is not null) TextUI.Text = text;
    }
}
