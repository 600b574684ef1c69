namespace Orvane.Tracking.Tflite;

/// <summary>Element types of TFLite tensors (the schema's numbers).</summary>
public enum TfliteTensorType
{
    /// <summary>32-bit float.</summary>
    Float32 = 0,
    /// <summary>16-bit float.</summary>
    Float16 = 1,
    /// <summary>32-bit integer.</summary>
    Int32 = 2,
    /// <summary>8-bit unsigned integer.</summary>
    UInt8 = 3,
    /// <summary>64-bit integer.</summary>
    Int64 = 4,
    /// <summary>String.</summary>
    String = 5,
    /// <summary>Boolean.</summary>
    Bool = 6,
    /// <summary>16-bit integer.</summary>
    Int16 = 7,
    /// <summary>8-bit integer.</summary>
    Int8 = 9,
}
