using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace ClassBench;

/// <summary>
/// One whole session through the class in the app's window: the app's process tree is sampled every few milliseconds,
/// and the class's own log lines mark its start ("the class starts") and end ("class over"), so the figures cover the
/// class alone: the tree's CPU between the two, its peak summed PSS, and the class's frame line (frames presented,
/// worst frame gaps at its start and end).
/// </summary>
static class ClassRun
{
    const int SAMPLE_MS = 50;
    const double LIMIT_SECONDS = 180;

    static readonly Regex framesLine_ = new(@"class frames: (?<presented>\d+) presented in (?<seconds>[\d.]+) s \((?<fps>[\d.]+) fps\); worst frame gap (?<start>\d+) ms at the start, (?<end>\d+) ms at the end", RegexOptions.CultureInvariant);
    static readonly Regex scoreLine_ = new(@"class over: score (?<score>[\d.]+) of 100", RegexOptions.CultureInvariant);

    public sealed record Result(double CpuCores, double PeakPssMb, double PresentedFps, double StartGapMs, double EndGapMs, double Score, double ClassSeconds);

    public static Result Run(string app, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(app) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in args) info.ArgumentList.Add(argument);
        using var p = Process.Start(info)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        ProcessTreeSampler.Sample? atStart = null, atEnd = null;
        double startedAt = 0, endedAt = 0;
        long peak = 0;
        Match? frames = null, score = null;
        var log = new List<string>();
        while (!p.WaitForExit(SAMPLE_MS))
        {
            var sample = ProcessTreeSampler.Of(p.Id);
            while (lines.TryDequeue(out var line))
            {
                log.Add(line);
                if (atStart is null && line.Contains("the class starts", StringComparison.Ordinal)) (atStart, startedAt) = (sample, clock.Elapsed.TotalSeconds);
                if (atEnd is null && scoreLine_.Match(line) is { Success: true } s) (atEnd, endedAt, score) = (sample, clock.Elapsed.TotalSeconds, s);
                if (framesLine_.Match(line) is { Success: true } f) frames = f;
            }
            if (atStart is not null && atEnd is null) peak = Math.Max(peak, sample.PssBytes);
            if (clock.Elapsed.TotalSeconds > LIMIT_SECONDS)
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the app ran past {LIMIT_SECONDS} s:\n{string.Join('\n', log.TakeLast(10))}");
            }
        }
        p.WaitForExit();
        while (lines.TryDequeue(out var rest))
        {
            log.Add(rest);
            if (framesLine_.Match(rest) is { Success: true } f) frames = f;
        }
        if (atStart is not { } a || atEnd is not { } b || frames is null || score is null)
            throw new InvalidOperationException($"the class did not run through (exit {p.ExitCode}):\n{string.Join('\n', log.TakeLast(15))}");
        double G(string name) => double.Parse(frames.Groups[name].Value, CultureInfo.InvariantCulture);
        return new Result((b.CpuSeconds - a.CpuSeconds) / (endedAt - startedAt), peak / 1048576.0, G("fps"), G("start"), G("end"),
            double.Parse(score.Groups["score"].Value, CultureInfo.InvariantCulture), endedAt - startedAt);
    }
}
