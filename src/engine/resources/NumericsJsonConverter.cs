/*
 * Plugs the vector types into System.Text.Json: a type is accepted when NumericsValues reports a
 * component count above zero, and a converter closed over that type is then built by reflection,
 * with the parsing and formatting left to NumericsValues.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvane;

/// <summary>Vector2/3/4 and Quaternion as JSON arrays of numbers ([x, y, z]); objects with x, y, z, w are read too.</summary>
public sealed class NumericsJsonConverter : JsonConverterFactory
{
    /// <inheritdoc />
    public override bool CanConvert(Type typeToConvert) => NumericsValues.ComponentCount(typeToConvert) > 0;

    /// <inheritdoc />
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    sealed class Converter<T> : JsonConverter<T> where T : struct
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            // Resources.LoadRecord catches JsonException, so a malformed vector ends there as one
            // logged error and a null record.
            if (!NumericsValues.TryRead(doc.RootElement, typeof(T), out var value, out var problem)) throw new JsonException(problem);
            return (T)value;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            NumericsValues.Write(writer, value);
    }
}
