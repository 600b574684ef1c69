using System.Globalization;

namespace Orvane.Platform.Osc;

/// <summary>
/// One OSC argument. Only i, f and s carry a value; the other standard types keep their tag so that a
/// receiver's type checks see them in their place, but their payload is skipped.
/// </summary>
public readonly struct OscArgument : IEquatable<OscArgument>
{
    /// <summary>The argument's type tag.</summary>
    public OscType Type { get; }
    /// <summary>Value of an 'i' argument (0 otherwise).</summary>
    public int IntValue { get; }
    /// <summary>Value of an 'f' argument (0 otherwise).</summary>
    public float FloatValue { get; }
    /// <summary>Value of an 's' argument (null otherwise).</summary>
    public string? StringValue { get; }

    OscArgument(OscType type, int i, float f, string? s)
    {
        Type = type;
        IntValue = i;
        FloatValue = f;
        StringValue = s;
    }

    /// <summary>An 'i' argument.</summary>
    public static OscArgument Int(int value) => new(OscType.Int32, value, 0, null);
    /// <summary>An 'f' argument.</summary>
    public static OscArgument Float(float value) => new(OscType.Float32, 0, value, null);
    /// <summary>An 's' argument.</summary>
    public static OscArgument String(string value) => new(OscType.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));
    /// <summary>An argument of a type whose payload is not kept.</summary>
    public static OscArgument Skipped(OscType type) => new(type, 0, 0, null);

    /// <summary>True for an 'i' argument.</summary>
    public bool IsInt => Type == OscType.Int32;
    /// <summary>True for an 'f' argument.</summary>
    public bool IsFloat => Type == OscType.Float32;
    /// <summary>True for an 's' argument.</summary>
    public bool IsString => Type == OscType.String;

    /// <summary>Implicit 'i' argument.</summary>
    public static implicit operator OscArgument(int value) => Int(value);
    /// <summary>Implicit 'f' argument.</summary>
    public static implicit operator OscArgument(float value) => Float(value);
    /// <summary>Implicit 's' argument.</summary>
    public static implicit operator OscArgument(string value) => String(value);

    /// <inheritdoc/>
    public bool Equals(OscArgument other) =>
        Type == other.Type && IntValue == other.IntValue && FloatValue.Equals(other.FloatValue) && StringValue == other.StringValue;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is OscArgument other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Type, IntValue, FloatValue, StringValue);

    /// <inheritdoc/>
    public override string ToString() => Type switch
    {
        OscType.Int32 => IntValue.ToString(CultureInfo.InvariantCulture),
        OscType.Float32 => FloatValue.ToString("R", CultureInfo.InvariantCulture),
        OscType.String => StringValue!,
        _ => $"<{(char)Type}>",
    };
}
