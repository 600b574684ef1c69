namespace Orvane.Tracking.Onnx;

/// <summary>A node attribute: one int, a list of ints or a string.</summary>
readonly record struct OnnxAttribute(string Name, long? Int = null, long[]? Ints = null, string? Text = null)
{
    public static implicit operator OnnxAttribute((string Name, long Value) a) => new(a.Name, Int: a.Value);
    public static implicit operator OnnxAttribute((string Name, long[] Value) a) => new(a.Name, Ints: a.Value);
    public static implicit operator OnnxAttribute((string Name, string Value) a) => new(a.Name, Text: a.Value);

    public ProtoWriter Encode()
    {
        // AttributeProto: name 1, i 3, s 4, ints 8, type 20 (INT 2, STRING 3, INTS 7).
        var w = new ProtoWriter();
        w.String(1, Name);
        if (Int is { } i) { w.Varint(3, i); w.Varint(20, 2); }
        else if (Ints is { } list) { w.PackedVarints(8, list); w.Varint(20, 7); }
        else { w.String(4, Text ?? string.Empty); w.Varint(20, 3); }
        return w;
    }
}
