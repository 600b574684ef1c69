using Orvane;

namespace AotDll;

/// <summary>
/// Loads the designer-edited configuration records, built-in resources by name. Copies written at pack
/// time into "Records" under the streaming-assets folder (the server address, the built-in file list)
/// are searched first.
/// </summary>
public static class ConfigRecords
{
    private static string? _overrideFolder;

    /// <summary>Folder of the pack-time copies of the records.</summary>
    public static string OverrideFolder => Path.Combine(Application.StreamingAssetsPath, "Records");

    /// <summary>The record of that name, or null (with a log line) when there is none or it is malformed.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var folder = OverrideFolder;
        if (_overrideFolder != folder)
        {
            // One data root at a time: forget the copies of an earlier one.
            if (_overrideFolder is not null)
            {
                Resources.RemoveFolder(_overrideFolder);
            }
            Resources.AddFolder(folder);
            _overrideFolder = folder;
        }
        return Resources.LoadRecord<T>(name);
    }
}
