using System.Security;
using System.Text;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>
/// The font folders reach ffmpeg's text filters through a generated fontconfig file, named to each
/// child by FONTCONFIG_FILE. The system configuration is included first, so the usual fonts stay found.
/// </summary>
public static class FontConfigFile
{
    const string SYSTEM_CONFIG = "/etc/fonts/fonts.conf";

    static volatile string? currentPath_;

    /// <summary>The file handed to new children, or null before any font folders were set.</summary>
    public static string? CurrentPath => currentPath_;

    /// <summary>Writes the file into the folder and hands it to every child started from now on.</summary>
    public static string Write(string folder, IEnumerable<string> fontDirectories, IDictionary<string, string>? fontNameMapping)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "fonts.conf");
        File.WriteAllText(path, Text(fontDirectories, fontNameMapping, Path.Combine(folder, "cache")));
        currentPath_ = path;
        return path;
    }

    /// <summary>New children get no generated file any more.</summary>
    public static void Clear() => currentPath_ = null;

    /// <summary>The configuration text: system file, one dir per folder, a cache folder, name aliases.</summary>
    public static string Text(IEnumerable<string> fontDirectories, IDictionary<string, string>? fontNameMapping, string cacheFolder)
    {
        var text = new StringBuilder();
        text.Append("<?xml version=\"1.0\"?>\n<!DOCTYPE fontconfig SYSTEM \"fonts.dtd\">\n<fontconfig>\n");
        text.Append("  <include ignore_missing=\"yes\">").Append(SYSTEM_CONFIG).Append("</include>\n");
        foreach (var dir in fontDirectories)
            text.Append("  <dir>").Append(SecurityElement.Escape(dir)).Append("</dir>\n");
        text.Append("  <cachedir>").Append(SecurityElement.Escape(cacheFolder)).Append("</cachedir>\n");
        if (fontNameMapping is not null)
        {
            foreach (var (from, to) in fontNameMapping)
            {
                text.Append("  <match target=\"pattern\">\n")
                    .Append("    <test qual=\"any\" name=\"family\"><string>").Append(SecurityElement.Escape(from)).Append("</string></test>\n")
                    .Append("    <edit name=\"family\" mode=\"assign\" binding=\"same\"><string>").Append(SecurityElement.Escape(to)).Append("</string></edit>\n")
                    .Append("  </match>\n");
            }
        }
        text.Append("</fontconfig>\n");
        return text.ToString();
    }
}
