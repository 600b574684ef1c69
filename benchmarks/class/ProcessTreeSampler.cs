using System.Globalization;

namespace ClassBench;

/// <summary>
/// What a live process tree has used up to now: the CPU seconds of every process in it (its own and those of its
/// children it has reaped, so a child that ended counts once, in its parent) and the sum of the processes'
/// proportional set sizes, so libraries they share count once.
/// </summary>
static class ProcessTreeSampler
{
    public readonly record struct Sample(double CpuSeconds, long PssBytes);

    public static Sample Of(int root)
    {
        double cpu = 0;
        long pss = 0;
        var pending = new Stack<int>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var pid = pending.Pop();
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // Fields after the name start at the state (field 3): utime, stime, cutime, cstime are fields 14 to 17.
                for (var f = 11; f <= 14; f++) cpu += long.Parse(fields[f], CultureInfo.InvariantCulture) / 100.0;
                foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                    if (line.StartsWith("Pss:", StringComparison.Ordinal))
                        pss += long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
                foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        pending.Push(int.Parse(child, CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process ended while it was being read.
            }
        }
        return new Sample(cpu, pss);
    }
}
