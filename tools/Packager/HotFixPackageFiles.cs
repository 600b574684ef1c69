using System.Runtime.InteropServices;
using AotDll;

namespace Orvane.Tools.Packager;

/// <summary>The raw files of "HotFixPackage": the content module and the metadata images of the launcher's list.</summary>
public static class HotFixPackageFiles
{
    /// <summary>Location → source file; every module is looked up next to the packager, then in the runtime folder.</summary>
    public static Dictionary<string, string> Collect(string? hotFixModule = null)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [InitManagerNew.HotFixModuleLocation] = hotFixModule ?? Locate("HotFix.dll"),
        };
        foreach (var module in InitManagerNew.AOTMetaAssemblyFiles)
        {
            files[InitManagerNew.MetadataLocationPrefix + module + ".bytes"] = Locate(module);
        }
        return files;
    }

    private static string Locate(string module)
    {
        foreach (var folder in new[] { AppContext.BaseDirectory, RuntimeEnvironment.GetRuntimeDirectory() })
        {
            var path = Path.Combine(folder, module);
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException($"module {module} is neither beside the packager nor in the runtime folder");
    }
}
