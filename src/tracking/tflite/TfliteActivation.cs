namespace Orvane.Tracking.Tflite;

/// <summary>An activation fused into an operator (the schema's numbers).</summary>
public enum TfliteActivation
{
    /// <summary>None.</summary>
    None = 0,
    /// <summary>max(x, 0).</summary>
    Relu = 1,
    /// <summary>clamp to [-1, 1].</summary>
    ReluN1To1 = 2,
    /// <summary>clamp to [0, 6].</summary>
    Relu6 = 3,
    /// <summary>tanh.</summary>
    Tanh = 4,
}
