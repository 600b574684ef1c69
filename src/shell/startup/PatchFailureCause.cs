using System.Text.RegularExpressions;

namespace AotDll;

/// <summary>
/// The cause of a failed patch step in one short line for its box, in English and Chinese, read from the
/// step's error text: a full disk (with the folder), a read-only folder, a manifest whose signature does not
/// verify, an HTML page where a file was expected. Other errors add nothing: the box's own words fit them.
/// </summary>
public static partial class PatchFailureCause
{
    /// <summary>A line break and the cause, or "" when the error names none of the known causes.</summary>
    public static string Line(string? error)
    {
        if (string.IsNullOrEmpty(error)) return string.Empty;
        if (error.Contains("No space left on device", StringComparison.Ordinal))
            return Both($"no space left on device in {FolderOf(error)}", $"设备存储空间不足：{FolderOf(error)}");
        if (error.Contains("Read-only file system", StringComparison.Ordinal))
            return Both($"the folder {FolderOf(error)} is read-only", $"文件夹只读：{FolderOf(error)}");
        if (error.Contains("does not verify against the trusted key", StringComparison.Ordinal))
            return Both("the manifest's signature does not verify", "资源清单的签名校验失败");
        if (error.Contains("an HTML page", StringComparison.Ordinal))
            return Both("the server answered an HTML page", "服务器返回的是网页（HTML），不是资源文件");
        return string.Empty;
    }

    static string Both(string english, string chinese) => $"\n{english} / {chinese}";

    // The error texts name the file or folder as "... in FOLDER: ..." or "... : 'PATH'".
    static string FolderOf(string error)
    {
        if (QuotedPath().Match(error) is { Success: true } quoted)
        {
            var path = quoted.Groups[1].Value;
            return Directory.Exists(path) ? path : Path.GetDirectoryName(path) ?? path;
        }
        return SavedIn().Match(error) is { Success: true } savedIn ? savedIn.Groups[1].Value : "the cache";
    }

    [GeneratedRegex("'(/[^']+)'")]
    private static partial Regex QuotedPath();

    [GeneratedRegex(@" in (/\S+?):")]
    private static partial Regex SavedIn();
}
