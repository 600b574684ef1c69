using Orvane;

namespace Reelbridge.App;

/// <summary>
/// The value of --camera-list: a JSON array of cameras as in the device settings file, "none" for no camera,
/// or a short list of facings, each with an optional source: "back,front=tracking-markers.mp4".
/// </summary>
internal static class CameraListOption
{
    /// <summary>The cameras; throws <see cref="ArgumentException"/> with a clear message.</summary>
    public static List<CameraDeviceSettings> Parse(string value)
    {
        var text = value.Trim();
        if (text.StartsWith('['))
        {
            try
            {
                return DeviceSettings.ParseCameras(text);
            }
            catch (FormatException e)
            {
                throw new ArgumentException($"--camera-list: {e.Message}", e);
            }
        }
        if (text is "" or "none") return new List<CameraDeviceSettings>();
        var cameras = new List<CameraDeviceSettings>();
        foreach (var item in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = item.IndexOf('=');
            var facing = eq < 0 ? item : item[..eq];
            var front = facing switch
            {
                "front" => true,
                "back" => false,
                _ => throw new ArgumentException($"--camera-list: '{facing}' is not front or back (or give a JSON array)"),
            };
            var source = eq < 0 ? DeviceSettings.DEFAULT_LAVFI_SOURCE : item[(eq + 1)..];
            if (source.Length == 0) throw new ArgumentException($"--camera-list: '{item}' names no source");
            cameras.Add(new CameraDeviceSettings { Name = $"Virtual {(front ? "Front" : "Back")} Camera {cameras.Count}", FrontFacing = front, Source = source });
        }
        return cameras;
    }
}
