/*
 * Builds an ffprobe command line from the playback's options, waits for the child process while
 * polling for a stop, and turns its JSON into a ProbedMedia. Run blocks its caller until the child
 * has ended, so stopRequested is the only way to cut it short before the deadline. A failed start,
 * a timeout, a stop, a non-zero exit code and malformed JSON come back as null plus a message in
 * error; on success error is null. Parse needs no process and reads values through Text, Number
 * and Rate, which turn absent or unreadable ones into "" or 0.
 */
using System.Globalization;
using System.Text.Json;
using Orvane.Platform.Processes;

namespace Orvane.Platform.Ffplay;

/// <summary>
/// Runs ffprobe once on a seekable input for its duration, streams and chapters (JSON report). Bounded: a
/// probe that outlives <see cref="TIMEOUT_MS"/> or a stop request is killed.
/// </summary>
public static class MediaProbe
{
    // A network input may take a while to answer; a stalled one must not hold the playback for good.
    const int TIMEOUT_MS = 20000;
    const int POLL_MS = 10;

    // The input options ffprobe understands too (the decoder and rotation ones are ffmpeg's alone).
    static readonly HashSet<string> probeOptions_ =
        ["-probesize", "-analyzeduration", "-fflags", "-protocol_whitelist", "-rtsp_transport", "-user_agent", "-headers", "-timeout", "-allowed_extensions"];

    /// <summary>The report, or null with the reason (ffprobe's own message where it gave one).</summary>
    public static ProbedMedia? Run(FfplayOptions options, Func<bool> stopRequested, out string? error) =>
        Run(options, options.Input!, stopRequested, out error);

    /// <summary>The report on input (a file standing for the options' input), or null with the reason.</summary>
    public static ProbedMedia? Run(FfplayOptions options, string input, Func<bool> stopRequested, out string? error)
    {
        var args = new List<string> { "-v", "error", "-print_format", "json", "-show_format", "-show_streams", "-show_chapters" };
        // InputArguments is read as flag and value pairs, hence the step of 2; a last flag without
        // a value is never reached. A flag outside probeOptions_ is dropped along with its value.
        for (var i = 0; i + 1 < options.InputArguments.Count; i += 2)
            if (probeOptions_.Contains(options.InputArguments[i])) args.AddRange([options.InputArguments[i], options.InputArguments[i + 1]]);
        if (options.InputFormat is { } format) args.AddRange(["-f", format]);
        args.AddRange(["-i", input]);

        ChildProcess child;
        try
        {
            child = ChildProcess.Start(new ChildProcessStart
            {
                Program = "ffprobe", Arguments = args, Redirect = ChildStreams.Output | ChildStreams.Error,
            });
        }
        catch (ChildProcessStartException e)
        {
            error = $"ffprobe could not be started: {e.Reason}";
            return null;
        }
        using (child)
        {
            // Both pipes are drained while the child runs. Waiting for the exit first could hang
            // until the deadline, because a child blocks once a pipe it writes to is full.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            var deadline = Environment.TickCount64 + TIMEOUT_MS;
            while (!child.WaitForExit(POLL_MS))
            {
                if (stopRequested() || Environment.TickCount64 > deadline)
                {
                    // Kill only asks for the end; the second wait makes sure the process is gone
                    // before it is disposed.
                    child.Kill();
                    child.WaitForExit(Timeout.Infinite);
                    error = stopRequested() ? "stopped while probing" : $"ffprobe gave no answer in {TIMEOUT_MS / 1000} s";
                    return null;
                }
            }
            var report = stdout.GetAwaiter().GetResult();
            var messages = stderr.GetAwaiter().GetResult().Trim();
            // Messages count only on failure: with exit code 0, whatever ffprobe wrote to stderr
            // is ignored.
            if (child.ExitCode != 0)
            {
                error = messages.Length > 0 ? messages : $"ffprobe ended with {child.ExitCode}";
                return null;
            }
            try
            {
                error = null;
                return Parse(report);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                error = $"ffprobe's report could not be read: {e.Message}";
                return null;
            }
        }
    }

    /// <summary>Reads ffprobe's JSON report.</summary>
    public static ProbedMedia Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var streams = new List<ProbedMedia.Stream>();
        // The average frame rate wins when it is above 0, otherwise r_frame_rate is used; a stream
        // with "0/0" for both gets 0.
        if (root.TryGetProperty("streams", out var list))
            foreach (var s in list.EnumerateArray())
                streams.Add(new ProbedMedia.Stream(s.GetProperty("index").GetInt32(), Text(s, "codec_type"), Rate(Text(s, "avg_frame_rate")) is > 0 and var avg ? avg : Rate(Text(s, "r_frame_rate"))));
        var chapters = new List<ProbedMedia.Chapter>();
        if (root.TryGetProperty("chapters", out var marks))
            foreach (var c in marks.EnumerateArray())
            {
                var title = c.TryGetProperty("tags", out var tags) && tags.TryGetProperty("title", out var t) ? t.GetString() ?? "" : "";
                chapters.Add(new ProbedMedia.Chapter(Number(Text(c, "start_time")), Number(Text(c, "end_time")), title));
            }
        // Both stay 0 when the report has no format section or no usable value, so a duration of 0
        // means unknown.
        double duration = 0, start = 0;
        if (root.TryGetProperty("format", out var format))
        {
            duration = Number(Text(format, "duration"));
            start = Number(Text(format, "start_time"));
        }
        return new ProbedMedia { Duration = duration, StartTime = start, Streams = streams, Chapters = chapters };
    }

    static string Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Invariant culture keeps "12.5" readable where the decimal sign is a comma. "N/A", "", NaN
    /// and infinities give 0.
    /// </summary>
    static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0;

    /// <summary>
    /// "30000/1001" gives about 29.97 and a plain "25" gives 25; "0/0" gives 0 instead of NaN,
    /// thanks to the check on the denominator.
    /// </summary>
    static double Rate(string fraction)
    {
        var parts = fraction.Split('/');
        if (parts.Length != 2) return Number(fraction);
        var den = Number(parts[1]);
        return den > 0 ? Number(parts[0]) / den : 0;
    }
}
