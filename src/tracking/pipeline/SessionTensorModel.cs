using Orvane.Tracking.Models;
using Orvane.Tracking.Runtime;

namespace Orvane.Tracking.Pipeline;

/// <summary>A model session as the stages see it: one NHWC image input, the outputs in the model's order.</summary>
public sealed class SessionTensorModel : ITensorModel
{
    readonly ModelSession session_;
    readonly float[][] outputs_;

    /// <summary>Wraps the session, which it then owns.</summary>
    public SessionTensorModel(ModelSession session)
    {
        session_ = session;
        var shape = session.Inputs[0].Shape;
        if (shape.Length != 4 || shape[3] != 3) throw new ArgumentException($"{session.Name}: the input is {session.Inputs[0].ShapeText}, not an NHWC RGB image");
        InputHeight = shape[1];
        InputWidth = shape[2];
        outputs_ = new float[session.Outputs.Count][];
    }

    /// <summary>Opens a model of the store by its file name as a stage model.</summary>
    public static ITensorModel Open(ModelStore store, string fileName, InferenceSettings settings) =>
        new SessionTensorModel(store.Open(TrackingModels.Named(fileName), settings));

    /// <inheritdoc />
    public string Name => session_.Name;

    /// <inheritdoc />
    public int InputWidth { get; }

    /// <inheritdoc />
    public int InputHeight { get; }

    /// <summary>Milliseconds of the last run.</summary>
    public double LastRunMs => session_.LastRunMs;

    /// <inheritdoc />
    public IReadOnlyList<float[]> Run(float[] input)
    {
        var target = session_.Input();
        if (input.Length != target.Length) throw new ArgumentException($"{Name} takes {target.Length} input values, not {input.Length}");
        input.CopyTo(target, 0);
        session_.Run();
        for (var i = 0; i < outputs_.Length; i++) outputs_[i] = session_.Output(i);
        return outputs_;
    }

    /// <inheritdoc />
    public void Dispose() => session_.Dispose();
}
