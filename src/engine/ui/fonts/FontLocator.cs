using System.Diagnostics;

namespace Orvane;

/// <summary>
/// Finds a font file at run time: a system CJK font (so Chinese renders) through fontconfig, then by
/// scanning the usual font folders, then any Latin sans font with a warning.
/// </summary>
public static class FontLocator
{
    /// <summary>File names of CJK fonts we know, best first.</summary>
    static readonly string[] knownCjk_ =
    {
        "wqy-microhei.ttc", "wqy-zenhei.ttc", "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf",
        "NotoSansSC-Regular.otf", "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf",
    };

    static readonly string[] fontFolders_ =
    {
        "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
    };

    /// <summary>A font file that covers Chinese, or a Latin fallback (logged), or null when there is none.</summary>
    public static string? FindUiFont()
    {
        var cjk = FindCjkFont();
        if (cjk is not null) return cjk;
        var latin = RunFontconfig("fc-match", "-f", "%{file}", "sans").FirstOrDefault(File.Exists)
                    ?? ScanFolders(n => n.StartsWith("DejaVuSans.", StringComparison.OrdinalIgnoreCase));
        Log.Warning(latin is null
            ? "no font file found (install fonts-wqy-microhei): UI text is laid out but not drawn"
            : $"no CJK font found (install fonts-wqy-microhei): UI text uses {latin} and Chinese shows as boxes");
        return latin;
    }

    /// <summary>A CJK font file, or null.</summary>
    public static string? FindCjkFont()
    {
        var listed = RunFontconfig("fc-list", ":lang=zh-cn", "file")
            .Select(l => l.TrimEnd(':', ' '))
            .Where(File.Exists)
            .ToList();
        foreach (var known in knownCjk_)
        {
            var hit = listed.FirstOrDefault(f => Path.GetFileName(f).Equals(known, StringComparison.OrdinalIgnoreCase));
            if (hit is not null) return hit;
        }
        return listed.FirstOrDefault(IsReadableFormat)
               ?? ScanFolders(n => knownCjk_.Contains(n, StringComparer.OrdinalIgnoreCase));
    }

    static bool IsReadableFormat(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf" or ".ttc";

    static string? ScanFolders(Func<string, bool> nameMatches)
    {
        foreach (var folder in fontFolders_)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                var hit = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                    .FirstOrDefault(f => nameMatches(Path.GetFileName(f)));
                if (hit is not null) return hit;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Runs a fontconfig tool (no shell) and returns its output lines; none when it is missing or slow.</summary>
    static IEnumerable<string> RunFontconfig(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return Array.Empty<string>();
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return Array.Empty<string>();
            }
            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return Array.Empty<string>();
        }
    }
}
