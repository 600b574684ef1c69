using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvane;

namespace AotDll;

/// <summary>
/// Loads the designer-edited configuration records by name: "Records/{name}.json" in the streaming-assets
/// folder when present (written at pack time, or by tests), else the copy built into this module.
/// </summary>
public static class ConfigRecords
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Folder of the record overrides.</summary>
    public static string OverrideFolder => Path.Combine(Application.StreamingAssetsPath, "Records");

    /// <summary>The record of that name, or null (with a warning) when there is none or it is malformed.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var text = ReadText(name);
        if (text is null)
        {
            Log.Warning($"configuration record {name} not found");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Warning($"configuration record {name} is malformed: {e.Message}");
            return null;
        }
    }

    private static string? ReadText(string name)
    {
        var path = Path.Combine(OverrideFolder, name + ".json");
        if (File.Exists(path))
        {
            return File.ReadAllText(path);
        }
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"AotDll.Records.{name}.json");
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
