using Orvane.Tracking.Models;
using Orvane.Tracking.Pipeline;
using Orvane.Tracking.Runtime;

namespace Orvane.Tracking.Tests.Pipeline;

/// <summary>The set-up's models opened as stage models, one thread each.</summary>
public static class RealModels
{
    public static ITensorModel Open(string fileName) => SessionTensorModel.Open(new ModelStore(), fileName, new InferenceSettings());

    public static HolisticInferenceProvider Provider(HolisticSettings settings) => new(Open, settings);
}
