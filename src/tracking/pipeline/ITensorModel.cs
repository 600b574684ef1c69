namespace Orvane.Tracking.Pipeline;

/// <summary>
/// One model as the stages see it: a single NHWC float input of a fixed size, float outputs in the model's own
/// output order. Stages own no runtime; tests hand them fakes. Not thread-safe: one caller at a time.
/// </summary>
public interface ITensorModel : IDisposable
{
    /// <summary>The model's name (its file), for logs and errors.</summary>
    string Name { get; }

    /// <summary>Input width in pixels.</summary>
    int InputWidth { get; }

    /// <summary>Input height in pixels.</summary>
    int InputHeight { get; }

    /// <summary>Runs the model on an input of InputHeight x InputWidth x 3 values; the outputs, flattened.</summary>
    IReadOnlyList<float[]> Run(float[] input);
}
