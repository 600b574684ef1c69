using System.Text.Json;

namespace AotDll;

/// <summary>The host's play-parameter record; the JSON keys are the field names.</summary>
public sealed class OriParams
{
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>Server environment; "test" selects the test servers.</summary>
    public string? environment;

    /// <summary>Device identifier (passed to the log upload).</summary>
    public string? deviceId;

    /// <summary>User identifier (passed to the log upload).</summary>
    public string? userId;

    /// <summary>Kind of session; "game" marks a game session.</summary>
    public string? trainingType;

    /// <summary>The game sub-record.</summary>
    public GameCanShu? game;

    /// <summary>Maps the host's JSON text to a record; null for empty text. Malformed text is a <see cref="JsonException"/>.</summary>
    public static OriParams? FromJson(string json) =>
        string.IsNullOrWhiteSpace(json) ? null : JsonSerializer.Deserialize<OriParams>(json, JsonOptions);
}
