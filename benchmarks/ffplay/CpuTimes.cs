using System.Globalization;

namespace FfplayBench;

/// <summary>CPU seconds from /proc: this process (its threads and its reaped children) and single threads.</summary>
static class CpuTimes
{
    static readonly double tick_ = 100; // USER_HZ on Linux

    /// <summary>This process's user and system time plus that of its children that ended and were reaped.</summary>
    public static double ProcessWithChildren()
    {
        var f = Fields("/proc/self/stat");
        return (Long(f[11]) + Long(f[12]) + Long(f[13]) + Long(f[14])) / tick_;
    }

    /// <summary>The CPU seconds of this process's thread whose name starts with the prefix, or NaN when there is none.</summary>
    public static double Thread(string namePrefix)
    {
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(namePrefix, StringComparison.Ordinal)) continue;
                var f = Fields(Path.Combine(task, "stat"));
                return (Long(f[11]) + Long(f[12])) / tick_;
            }
            catch (IOException)
            {
                // The thread ended while it was looked at.
            }
        }
        return double.NaN;
    }

    /// <summary>Resident memory of this process in MiB.</summary>
    public static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return Long(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    // The fields after the command name, which may hold blanks: field 3 of stat is index 0 here.
    static string[] Fields(string path)
    {
        var stat = File.ReadAllText(path);
        return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    }

    static long Long(string s) => long.Parse(s, CultureInfo.InvariantCulture);
}
