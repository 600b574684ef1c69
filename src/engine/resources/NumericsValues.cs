/*
 * Turns JSON elements into boxed vectors and back, with ComponentCount deciding how many numbers a
 * type takes. TryRead collects components in a four-slot buffer through TryFloat, then builds the
 * struct; Write goes through WriteAll to WriteFloat. Non-finite values are strings in both
 * directions, so WriteNonFinite and TryDouble must agree on the spelling.
 */
using System.Numerics;
using System.Text.Json;

namespace Orvane;

/// <summary>Reads and writes the System.Numerics vector types as JSON number arrays (shared by records and scene files).</summary>
internal static class NumericsValues
{
    /// <summary>
    /// A name's index here is its component's slot in the buffer of TryRead, so the order matters.
    /// </summary>
    static readonly string[] names_ = { "x", "y", "z", "w" };

    /// <summary>Number of components of a supported type, 0 for any other type.</summary>
    internal static int ComponentCount(Type type) =>
        type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Vector4) || type == typeof(Quaternion) ? 4 : 0;

    /// <summary>
    /// On false, value is null and problem holds the reason; on true, problem is empty.
    /// </summary>
    internal static bool TryRead(JsonElement e, Type type, out object value, out string problem)
    {
        var n = ComponentCount(type);
        // Starts as zeros, so members missing from an object stay 0: {"y": 2} read as a Vector3
        // gives (0, 2, 0).
        var v = new float[4];
        value = null!;
        problem = "";
        if (e.ValueKind == JsonValueKind.Array)
        {
            // The exact length also keeps the index into v in range below.
            if (e.GetArrayLength() != n) { problem = $"expected an array of {n} numbers for {type.Name}"; return false; }
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (!TryFloat(item, out v[i])) { problem = $"element {i} of the {type.Name} is not a number"; return false; }
                i++;
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                var i = Array.FindIndex(names_, x => string.Equals(x, p.Name, StringComparison.OrdinalIgnoreCase));
                // Rejects components the type lacks: "z" has index 2, which is too high for a
                // Vector2 with n = 2.
                if (i < 0 || i >= n) { problem = $"unknown member '{p.Name}' for {type.Name}"; return false; }
                if (!TryFloat(p.Value, out v[i])) { problem = $"member '{p.Name}' of the {type.Name} is not a number"; return false; }
            }
            // TryGetProperty is case-sensitive, hence both spellings. A missing w becomes 1, so an
            // empty object reads as the identity rotation.
            if (type == typeof(Quaternion) && !e.TryGetProperty("w", out _) && !e.TryGetProperty("W", out _)) v[3] = 1;
        }
        else
        {
            problem = $"expected an array of {n} numbers for {type.Name}";
            return false;
        }
        // Quaternion and Vector4 both have four components, so the type guard must come before the
        // final arm.
        value = n switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ when type == typeof(Quaternion) => new Quaternion(v[0], v[1], v[2], v[3]),
            _ => new Vector4(v[0], v[1], v[2], v[3]),
        };
        return true;
    }

    internal static void Write(Utf8JsonWriter writer, object value)
    {
        writer.WriteStartArray();
        switch (value)
        {
            case Vector2 a: WriteAll(writer, a.X, a.Y); break;
            case Vector3 a: WriteAll(writer, a.X, a.Y, a.Z); break;
            case Vector4 a: WriteAll(writer, a.X, a.Y, a.Z, a.W); break;
            case Quaternion a: WriteAll(writer, a.X, a.Y, a.Z, a.W); break;
            default: throw new ArgumentException($"{value.GetType().Name} is not a vector type", nameof(value));
        }
        writer.WriteEndArray();
    }

    static void WriteAll(Utf8JsonWriter writer, params float[] values)
    {
        foreach (var f in values) WriteFloat(writer, f);
    }

    /// <summary>Writes a float in its shortest exact form; NaN and the infinities (not JSON numbers) as their names.</summary>
    internal static void WriteFloat(Utf8JsonWriter writer, float f)
    {
        // WriteNumberValue throws for NaN and the infinities, so they are diverted first.
        if (float.IsFinite(f)) writer.WriteNumberValue(f);
        else WriteNonFinite(writer, f);
    }

    /// <summary>Writes a double; NaN and the infinities as their names.</summary>
    internal static void WriteDouble(Utf8JsonWriter writer, double d)
    {
        if (double.IsFinite(d)) writer.WriteNumberValue(d);
        else WriteNonFinite(writer, d);
    }

    /// <summary>
    /// A float widened to double stays NaN or infinite, so one method serves both widths.
    /// </summary>
    static void WriteNonFinite(Utf8JsonWriter writer, double d) =>
        writer.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");

    internal static bool TryFloat(JsonElement e, out float f)
    {
        // The cast rounds to float precision, and a number beyond float range, such as 1e39,
        // becomes infinity.
        if (TryDouble(e, out var d)) { f = (float)d; return true; }
        f = 0;
        return false;
    }

    internal static bool TryDouble(JsonElement e, out double d)
    {
        d = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetDouble(out d);
        if (e.ValueKind != JsonValueKind.String) return false;
        // Matches exactly, including case; a quoted number such as "1.5" is refused.
        switch (e.GetString())
        {
            case "NaN": d = double.NaN; return true;
            case "Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            default: return false;
        }
    }
}
