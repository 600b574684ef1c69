namespace Orvane.Tracking.Tflite;

/// <summary>A TFLite file that cannot be read: not a TFLite model, truncated, or using what the reader does not know.</summary>
public sealed class TfliteFormatException(string message) : Exception(message);
