using Orvane;
using Orvane.Platform.Tracking;

namespace AotDll;

/// <summary>The tracker's start-up with this game's rules: the source by <see cref="imageSourceType"/>, the inference device by the device model.</summary>
public class TrackerBootstrap : TrackingBootstrap
{
    public ImageSourceType imageSourceType = ImageSourceType.WebCamera;

    // Models whose GPU inference is not to be used.
    static readonly string[] _cpuModels = { "TAS-AL00", "LIO-AL00" };

    protected override InferenceMode SelectInferenceMode()
    {
        var model = SystemInfo.DeviceModel;
        Log.Error("DeviceModel " + model);
        if (_cpuModels.Any(m => model.Contains(m, StringComparison.Ordinal)))
        {
            Log.Error("是华为手机");
            return InferenceMode.CPU;
        }
        Log.Error("不是华为手机");
        return InferenceMode.GPU;
    }

    protected override ImageSource SelectImageSource() => imageSourceType switch
    {
        ImageSourceType.WebCamera => Find<WebCamSource>(),
        ImageSourceType.Image => Find<StaticImageSource>(),
        ImageSourceType.Video => Find<VideoSource>(),
        _ => throw new ArgumentException(string.Format("Unsupported source type: {0}", imageSourceType)),
    };

    T Find<T>() where T : ImageSource =>
        GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{Name}' for the source type {imageSourceType}");
}
