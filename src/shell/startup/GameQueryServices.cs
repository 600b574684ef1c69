using Orvane.Platform.Assets;

namespace AotDll;

/// <summary>Built-in file query: a file is built in when the "BuildinFileManifest" record lists it.</summary>
public sealed class GameQueryServices : IBuiltinQueryServices
{
    private static HashSet<string>? _builtinFiles;

    /// <summary>True when the record lists the file; the package name plays no part.</summary>
    public bool Query(string packageName, string fileName)
    {
        _builtinFiles ??= [.. ConfigRecords.Load<BuildinFileManifest>("BuildinFileManifest")?.BuildinFiles ?? []];
        return _builtinFiles.Contains(fileName);
    }

    internal static void Reset() => _builtinFiles = null;
}
