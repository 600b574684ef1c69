using System.Collections;
using Orvane;

namespace Orvane.Platform.Tracking;

/// <summary>
/// The tracker's start-up: at start it chooses the inference mode, sets up the graphics side for GPU
/// inference, then chooses the image source among the source components. The two choices are the
/// subclass's rules. The stand-in's providers all run on the processor; the GPU set-up keeps its place in
/// the order (it takes one frame, where a graphics context would be shared with the inference), so the source
/// is chosen a frame later than with CPU inference.
/// </summary>
public abstract class TrackingBootstrap : Behaviour
{
    /// <summary>The chosen inference mode.</summary>
    public InferenceMode InferenceMode { get; private set; }

    /// <summary>The chosen source; null until <see cref="IsFinished"/>.</summary>
    public ImageSource? ImageSource { get; private set; }

    /// <summary>The choices are made.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Why the start-up failed; null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the GPU set-up ran.</summary>
    public bool GpuSetUp { get; private set; }

    /// <summary>The inference mode for this device.</summary>
    protected abstract InferenceMode SelectInferenceMode();

    /// <summary>The source component to read frames from; throws when there is none for the setting.</summary>
    protected abstract ImageSource SelectImageSource();

    /// <inheritdoc />
    protected override void OnStart() => StartRoutine(Init());

    IEnumerator Init()
    {
        InferenceMode = SelectInferenceMode();
        if (InferenceMode == InferenceMode.GPU)
        {
            yield return null;
            GpuSetUp = true;
            Log.Info($"tracking: GPU set-up done ({Graphics.DeviceType})");
        }
        try
        {
            ImageSource = SelectImageSource();
        }
        catch (Exception e)
        {
            Failure = e.Message;
            throw;
        }
        IsFinished = true;
        Log.Info($"tracking: {ImageSource.GetType().Name} chosen, {InferenceMode} inference");
    }
}
