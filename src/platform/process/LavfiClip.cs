namespace Orvane.Platform.Processes;

/// <summary>
/// Makes media files from ffmpeg's lavfi sources (test pictures, tones): the demos' media, the benchmarks' and
/// the tests' fixtures. ffmpeg runs without a shell and writes a partial file that is moved into place only
/// when it ended with exit code 0, so a half-made file is never taken for a clip.
/// </summary>
public static class LavfiClip
{
    /// <summary>How long ffmpeg may take before it is killed (the clips are seconds long; a stuck ffmpeg must not hang the caller).</summary>
    public const int DEFAULT_TIMEOUT_MS = 120_000;

    /// <summary>
    /// Makes the file at path: each source is one lavfi input ("testsrc2=size=64x48:rate=25:duration=2"), then the
    /// output options ("-c:v", "mpeg4"...), which may open with further inputs ("-i", file); the muxer follows
    /// path's extension unless the options name one. An existing file is replaced.
    /// </summary>
    /// <exception cref="InvalidOperationException">ffmpeg ended with another exit code (its error output is in the message).</exception>
    /// <exception cref="TimeoutException">ffmpeg took longer than timeoutMs and was killed.</exception>
    /// <exception cref="ChildProcessStartException">ffmpeg could not start.</exception>
    public static void Make(string path, IReadOnlyList<string> sources, IReadOnlyList<string> outputOptions, int timeoutMs = DEFAULT_TIMEOUT_MS)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var partial = Path.Combine(Path.GetDirectoryName(full)!,
            $"{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.part{Path.GetExtension(full)}");
        var arguments = new List<string> { "-y", "-nostdin", "-hide_banner", "-loglevel", "error" };
        foreach (var source in sources) arguments.AddRange(["-f", "lavfi", "-i", source]);
        arguments.AddRange(outputOptions);
        arguments.Add(partial);
        try
        {
            Run(arguments, full, timeoutMs);
            File.Move(partial, full, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>Makes the file as <see cref="Make"/> does unless it exists; true when it was made.</summary>
    public static bool Ensure(string path, IReadOnlyList<string> sources, IReadOnlyList<string> outputOptions, int timeoutMs = DEFAULT_TIMEOUT_MS)
    {
        if (File.Exists(path)) return false;
        Make(path, sources, outputOptions, timeoutMs);
        return true;
    }

    static void Run(List<string> arguments, string path, int timeoutMs)
    {
        var run = ProgramRun.ToEnd("ffmpeg", arguments, timeoutMs);
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg could not make {path} (exit code {run.ExitCode}): {run.Errors}");
    }
}
