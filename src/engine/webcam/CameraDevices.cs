namespace Orvane;

/// <summary>The cameras of the device settings, or, when the settings name none, the machine's own.</summary>
public static class CameraDevices
{
    /// <summary>The cameras in device order.</summary>
    public static IReadOnlyList<CameraDeviceSettings> List() => DeviceSettings.Current.Cameras ?? Detect();

    /// <summary>The camera of that name; an empty name means the first one.</summary>
    public static CameraDeviceSettings? Find(string name)
    {
        var list = List();
        return string.IsNullOrEmpty(name) ? list.FirstOrDefault() : list.FirstOrDefault(c => c.Name == name);
    }

    // A desktop webcam faces its user; without one, a virtual front camera stands in.
    static List<CameraDeviceSettings> Detect()
    {
        var real = Directory.Exists("/dev")
            ? Directory.GetFiles("/dev", "video*").Order(StringComparer.Ordinal).ToList()
            : new List<string>();
        if (real.Count == 0) return new() { new CameraDeviceSettings { Name = "Virtual Front Camera", FrontFacing = true } };
        return real.Select(path => new CameraDeviceSettings { Name = Path.GetFileName(path), FrontFacing = true, Source = path }).ToList();
    }
}
