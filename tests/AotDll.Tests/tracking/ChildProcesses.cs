namespace AotDll.Tests.Tracking;

/// <summary>The process's living children (from /proc), to see that nothing was left running.</summary>
public static class ChildProcesses
{
    public static List<int> Living()
    {
        var pids = new List<int>();
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            var file = Path.Combine(task, "children");
            if (!File.Exists(file)) continue;
            try
            {
                pids.AddRange(File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
            }
            catch (IOException) { }
        }
        // the test host's own helpers are not ours: keep ffmpeg and ffprobe children only
        return pids.Where(p => Name(p) is "ffmpeg" or "ffprobe").ToList();
    }

    static string Name(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/comm").Trim();
        }
        catch (IOException)
        {
            return "";
        }
    }
}
