using Orvane.Platform.Ffplay;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>The native "ffmpegkit" library as a loader sees it: its name and its functions by export name.</summary>
public static class FfmpegKitLibrary
{
    /// <summary>The library's name.</summary>
    public const string NAME = "ffmpegkit";

    /// <summary>The function of that export in that library.</summary>
    /// <exception cref="DllNotFoundException">no library of that name.</exception>
    /// <exception cref="EntryPointNotFoundException">the library has no such export.</exception>
    public static IntPtr GetExport(string library, string name) =>
        library == NAME ? FfplayExports.Lookup(name) : throw new DllNotFoundException($"no native library \"{library}\"");
}
