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
    /// <summary>Deepest nesting a field's value may have; a deeper value is skipped, the rest of the record kept.</summary>
    public const int MaxFieldDepth = 16;

    // The walk itself must survive any nesting so that a deep unknown field can be skipped; the reader
    // keeps one bit per level, so this costs little even for text that is nothing but brackets.
    static readonly JsonReaderOptions _walk = new() { MaxDepth = int.MaxValue };

    /// <summary>The record, or null when the text is empty or not a JSON object (a <see cref="JsonException"/> says why).</summary>
    public static OriParams? Read(string json, int maxStringBytes)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), _walk);
        if (!reader.Read()) throw new JsonException("the play parameters are empty");
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            var kind = reader.TokenType switch
            {
                JsonTokenType.StartArray => "array",
                JsonTokenType.String => "string",
                JsonTokenType.Number => "number",
                JsonTokenType.True or JsonTokenType.False => "boolean",
                _ => "null",
            };
            throw new JsonException($"the play parameters are a JSON {kind}, not an object");
        }
        var record = new OriParams();
        var fields = new FieldReader(maxStringBytes);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = Known(ref reader, _fieldNames);
            reader.Read();
            if (name == "game" && reader.TokenType == JsonTokenType.StartObject)
            {
                record.game = fields.Game(ref reader);
                continue;
            }
            if (name is null || !fields.Shallow(ref reader, name))
            {
                reader.Skip();
                continue;
            }
            using var value = JsonDocument.ParseValue(ref reader);
            fields.Guarded(name, () =>
            {
                switch (name)
                {
                    case "environment": record.environment = fields.Text(value.RootElement, name, idLike: false); break;
                    case "deviceId": record.deviceId = fields.Text(value.RootElement, name, idLike: true); break;
                    case "userId": record.userId = fields.Text(value.RootElement, name, idLike: true); break;
                    case "trainingType": record.trainingType = fields.Text(value.RootElement, name, idLike: false); break;
                    case "game": record.game = fields.NotAnObject(value.RootElement); break;
                }
            });
        }
        // Anything after the last field must still be well-formed JSON; the walk reports where it is not.
        while (reader.Read()) { }
        return record;
    }

    static readonly string[] _fieldNames = ["environment", "deviceId", "userId", "trainingType", "game"];
    static readonly string[] _gameFieldNames = ["name", "verScreen"];

    // A name whose escapes decode to no valid text (a lone surrogate) is just an unknown name.
    static string? Known(ref Utf8JsonReader reader, string[] names)
    {
        try
        {
            foreach (var name in names)
                if (reader.ValueTextEquals(name)) return name;
        }
        catch (InvalidOperationException)
        {
        }
        return null;
    }

    sealed class FieldReader(int maxStringBytes)
    {
        public string? Text(JsonElement value, string name, bool idLike)
        {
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

        /// <summary>The game object at the reader (its start token), member by member; the reader ends on its end token.</summary>
        public GameCanShu Game(ref Utf8JsonReader reader)
        {
            var game = new GameCanShu();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var member = Known(ref reader, _gameFieldNames);
                reader.Read();
                var name = "game." + member;
                if (member is null || !Shallow(ref reader, name))
                {
                    reader.Skip();
                    continue;
                }
                using var value = JsonDocument.ParseValue(ref reader);
                if (member == "name") Guarded(name, () => game.name = Text(value.RootElement, name, idLike: false));
                else Guarded(name, () => game.verScreen = Int(value.RootElement, name));
            }
            return game;
        }

        /// <summary>A game field that is not an object: null stays null, anything else is warned about.</summary>
        public GameCanShu? NotAnObject(JsonElement value) =>
            value.ValueKind == JsonValueKind.Null ? null : Ignore<GameCanShu>("game", $"a JSON {Kind(value)} where an object is expected");

        int Int(JsonElement value, string name)
        {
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

        /// <summary>
        /// True when the value at the reader nests at most <see cref="MaxFieldDepth"/> containers deep; a deeper one is
        /// warned about and left for the caller to skip.
        /// </summary>
        public bool Shallow(ref Utf8JsonReader reader, string name)
        {
            if (reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray)) return true;
            var probe = reader;
            var start = probe.CurrentDepth;
            var deepest = start;
            while (probe.Read() && probe.CurrentDepth > start)
                deepest = Math.Max(deepest, probe.CurrentDepth);
            if (deepest - start <= MaxFieldDepth) return true;
            Ignore<string>(name, $"nested deeper than {MaxFieldDepth} levels");
            return false;
        }

        /// <summary>Runs one field's read; any error in it costs that field only.</summary>
        public void Guarded(string name, Action read)
        {
            try
            {
                read();
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
            {
                // e.g. a lone surrogate escape ("\udc00"), which no .NET string can be decoded from as UTF-8
                Ignore<string>(name, $"its value cannot be read ({e.GetType().Name})");
            }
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
