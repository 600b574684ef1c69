using System.Diagnostics;
using System.Globalization;

namespace PlayerBench;

/// <summary>
/// Runs a program and measures its whole process tree: the CPU seconds of the program and of every child it
/// waited for (the kernel adds those to this process's children times once the program is waited for), and
/// the peak of the tree's memory, sampled every few milliseconds: the sum of each process's proportional set
/// size, so libraries the processes share count once, as they would in a single process.
/// </summary>
static class ProcessTreeMeter
{
    const int SAMPLE_MS = 20;
    const int STREAMS_TIMEOUT_MS = 5000;

    public sealed record Result(double CpuSeconds, double PeakRssMb, double WallSeconds, int ExitCode);

    /// <summary>Runs to the end (killed after limitSeconds); started is called right after the start.</summary>
    public static Result Run(string program, IEnumerable<string> args, IDictionary<string, string> environment, double limitSeconds, Action? started = null)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        var cpuBefore = ChildrenCpuSeconds();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        started?.Invoke();
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!p.WaitForExit(SAMPLE_MS))
        {
            peak = Math.Max(peak, TreeMemoryBytes(p.Id));
            if (clock.Elapsed.TotalSeconds > limitSeconds)
            {
                Console.Error.WriteLine($"{Path.GetFileName(program)} ran past {limitSeconds} s; killed");
                p.Kill(entireProcessTree: true);
            }
        }
        var wall = clock.Elapsed.TotalSeconds;
        // A grandchild that outlived the kill may hold the output pipes open: their ends are not waited for.
        var streamsEnded = Task.WaitAll([output, errors], STREAMS_TIMEOUT_MS);
        if (p.ExitCode != 0)
            Console.Error.WriteLine($"{Path.GetFileName(program)} exited with {p.ExitCode}: " +
                (streamsEnded ? Tail(errors.Result + output.Result) : "its output did not end"));
        return new Result(ChildrenCpuSeconds() - cpuBefore, peak / 1048576.0, wall, p.ExitCode);
    }

    static string Tail(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(4));

    // cutime and cstime of this process: the CPU of its children (and theirs) once waited for, in clock ticks.
    static double ChildrenCpuSeconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields after the name start at the state (field 3); cutime and cstime are fields 16 and 17.
        return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) / 100.0;
    }

    static long ProportionalKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
            if (line.StartsWith("Pss:", StringComparison.Ordinal))
                return long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    static long TreeMemoryBytes(int root)
    {
        long total = 0;
        var pending = new Stack<int>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var pid = pending.Pop();
            try
            {
                total += ProportionalKb(pid) * 1024;
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        pending.Push(int.Parse(child, CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                // The process ended while it was being read.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return total;
    }
}
