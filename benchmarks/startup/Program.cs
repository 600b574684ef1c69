using System.Globalization;
using Startup.Bench;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// ./bench startup: throughput of the patch flow's cold download against a bare HttpClient (same run),
// and the warm start of the launcher, step by step.
var repoRoot = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(repoRoot, "Reelbridge.slnx")))
{
    repoRoot = Path.GetDirectoryName(repoRoot.TrimEnd(Path.DirectorySeparatorChar))
        ?? throw new DirectoryNotFoundException("the repository root (Reelbridge.slnx) is not above the benchmark");
}
DownloadThroughput.Run();
WarmStart.Run(repoRoot);
