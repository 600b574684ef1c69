using Orvane.Platform.Tracking;
using Orvane.Tracking.Models;
using Orvane.Tracking.Runtime;

namespace Orvane.Tracking.Pipeline;

/// <summary>
/// Makes holistic providers over a models folder and registers them as the platform's holistic provider. GPU
/// inference asks the sessions for the graphics device; where there is none they run on the processor and say
/// so once in the log.
/// </summary>
public sealed class HolisticProviderFactory(ModelStore store, HolisticSettings settings, int threadsPerSession = 1)
{
    /// <summary>The models folder.</summary>
    public ModelStore Store => store;

    /// <summary>The provider's settings.</summary>
    public HolisticSettings Settings => settings;

    /// <summary>A provider for the inference mode; throws <see cref="ModelFileException"/> naming a missing or damaged model.</summary>
    public HolisticInferenceProvider Create(InferenceMode mode) => Create(mode, settings);

    /// <summary>A provider for the inference mode with other settings (a still picture).</summary>
    public HolisticInferenceProvider Create(InferenceMode mode, HolisticSettings with)
    {
        var inference = new InferenceSettings { IntraOpThreads = threadsPerSession, PreferGpu = mode == InferenceMode.GPU };
        return new HolisticInferenceProvider(name => SessionTensorModel.Open(store, name, inference), with);
    }

    /// <summary>Makes this factory the one every tracking solution of <see cref="InferenceProviderKind.Holistic"/> uses.</summary>
    public void Register() => InferenceProviders.RegisterHolistic(mode => Create(mode));
}
