namespace AotDll;

/// <summary>The host's play-parameter record; the JSON keys are the field names.</summary>
public sealed class OriParams
{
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

    /// <summary>
    /// Maps the host's JSON text to a record, field by field (<see cref="PlayParamsReader"/>); null for empty
    /// text. Text that is not a JSON object is a <see cref="System.Text.Json.JsonException"/>.
    /// </summary>
    public static OriParams? FromJson(string json, int maxStringBytes = ShellSettings.DefaultMaxPlayParamBytes) =>
        PlayParamsReader.Read(json, maxStringBytes);
}
