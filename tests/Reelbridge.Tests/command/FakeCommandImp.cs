using System.Collections;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

/// <summary>
/// A command back-end that launches nothing: it keeps the line it was given, runs until the stop and hands
/// out the lines a test queues. For tests of what components compose and when, without ffmpeg.
/// </summary>
sealed class FakeCommandImp : FfmpegCommandImpBase
{
    readonly Queue<string> lines_ = new();
    bool launched_;

    public FakeCommandImp(FfmpegCommand command) : base(command) { }

    /// <summary>Every fake made while the override is in place, in order.</summary>
    public static List<FakeCommandImp> Made { get; } = [];

    /// <summary>Every command back-end is a fake until the scope is disposed.</summary>
    public static IDisposable Install()
    {
        Made.Clear();
        return MediaBackendSettings.Commands.Override(command =>
        {
            var fake = new FakeCommandImp(command);
            Made.Add(fake);
            return fake;
        });
    }

    /// <summary>The option line handed to the launch; null before it.</summary>
    public string? LaunchedOptions { get; private set; }

    public int Stops { get; private set; }

    public void QueueLine(string line) => lines_.Enqueue(line);

    public override bool IsRunning => launched_ && !LoopExit && IsAlreadyBuild;

    public override int ReturnCode => 0;

    public override string? StdErrLine(List<string> stdErrListForGetLine)
    {
        if (!lines_.TryDequeue(out var line)) return null;
        stdErrListForGetLine.Add(line);
        return line;
    }

    public override IEnumerator StartFfmpegCoroutine(string options)
    {
        LaunchedOptions = options;
        launched_ = true;
        yield break;
    }

    public override void StopFfmpeg()
    {
        Stops++;
        launched_ = false;
    }
}
