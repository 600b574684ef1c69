using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvane;

/// <summary>
/// The JSON mapping used for configuration records: fields as well as properties, names matched without
/// regard to case, enums by name or number, comments and trailing commas allowed (designers edit these files).
/// </summary>
public static class RecordJson
{
    /// <summary>Options for records read from and written to built-in resources.</summary>
    public static JsonSerializerOptions Options { get; } = Create();

    /// <summary>Maps JSON text to a record.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Maps a record to indented JSON text.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new NumericsJsonConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
