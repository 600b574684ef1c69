using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Orvane;

namespace AotDll;

/// <summary>
/// Reads the host's play-parameter JSON into an <see cref="OriParams"/> field by field, so one field of an
/// unexpected type costs that field only, never the record (a lost record would silently switch a test
/// session to the production servers). Identifiers (`deviceId`, `userId`) also accept a number, and
/// `verScreen` a numeric string or a whole number written as a double; null means not given. Every other mismatch, and every string longer than
/// the cap, leaves its field unset with one warning naming the field (never its value).
/// </summary>
public static class PlayParamsReader
{
    static readonly JsonDocumentOptions _options = new() { MaxDepth = 16 };

    /// <summary>The record, or null when the text is empty or not a JSON object (a <see cref="JsonException"/> says why).</summary>
    public static OriParams? Read(string json, int maxStringBytes)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        using var doc = JsonDocument.Parse(json, _options);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the play parameters are a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object");
        var record = new OriParams();
        var reader = new FieldReader(maxStringBytes);
        foreach (var field in root.EnumerateObject())
        {
            switch (field.Name)
            {
                case "environment": record.environment = reader.Text(field, "environment", idLike: false); break;
                case "deviceId": record.deviceId = reader.Text(field, "deviceId", idLike: true); break;
                case "userId": record.userId = reader.Text(field, "userId", idLike: true); break;
                case "trainingType": record.trainingType = reader.Text(field, "trainingType", idLike: false); break;
                case "game": record.game = reader.Game(field); break;
            }
        }
        return record;
    }

    sealed class FieldReader(int maxStringBytes)
    {
        public string? Text(JsonProperty field, string name, bool idLike)
        {
            var value = field.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Null:
                    return null;
                case JsonValueKind.String:
                    return Capped(value, name);
                case JsonValueKind.Number when idLike:
                    var digits = JsonMarshal.GetRawUtf8Value(value);
                    return digits.Length <= maxStringBytes
                        ? Encoding.UTF8.GetString(digits)
                        : Ignore<string>(name, $"a number of {digits.Length} digits, longer than the {maxStringBytes} allowed");
                default:
                    return Ignore<string>(name, $"a JSON {Kind(value)} where a string is expected");
            }
        }

        public GameCanShu? Game(JsonProperty field)
        {
            var value = field.Value;
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.Object) return Ignore<GameCanShu>("game", $"a JSON {Kind(value)} where an object is expected");
            var game = new GameCanShu();
            foreach (var member in value.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "name": game.name = Text(member, "game.name", idLike: false); break;
                    case "verScreen": game.verScreen = Int(member, "game.verScreen"); break;
                }
            }
            return game;
        }

        int Int(JsonProperty field, string name)
        {
            var value = field.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Null:
                    return 0;
                case JsonValueKind.Number when value.TryGetInt32(out var number):
                    return number;
                case JsonValueKind.Number when value.TryGetDouble(out var real) && real == Math.Floor(real) && real is >= int.MinValue and <= int.MaxValue:
                    return (int)real; // 1.0 from a host that writes every number as a double
                case JsonValueKind.String when Capped(value, name) is { } text
                    && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed):
                    return parsed;
                case JsonValueKind.String:
                    return Ignore<int>(name, "a string that is not a whole number");
                default:
                    return Ignore<int>(name, $"a JSON {Kind(value)} where a whole number is expected");
            }
        }

        string? Capped(JsonElement value, string name)
        {
            // the raw form (escapes included) is never shorter than the text, so most strings pass unread
            var raw = JsonMarshal.GetRawUtf8Value(value).Length - 2;
            if (raw > maxStringBytes)
            {
                var text = value.GetString()!;
                var bytes = Encoding.UTF8.GetByteCount(text);
                if (bytes > maxStringBytes) return Ignore<string>(name, $"a string of {bytes} bytes, longer than the {maxStringBytes} allowed");
                return text;
            }
            return value.GetString();
        }

        readonly HashSet<string> _warned = new(StringComparer.Ordinal);

        T? Ignore<T>(string name, string why)
        {
            if (_warned.Add(name)) Log.Warning($"play parameter \"{name}\" ignored: {why}");
            return default;
        }

        static string Kind(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False => "boolean",
            var kind => kind.ToString().ToLowerInvariant(),
        };
    }
}
