using Orvane;

namespace Reelbridge.App;

/// <summary>
/// The device settings file the pack step writes when there is none: the machine's real cameras, then a
/// virtual back camera (a test picture) and a virtual front camera playing the class's user clip (a person dancing), the camera
/// permission granted and the machine's own model string. An existing file is the user's and is kept.
/// </summary>
internal static class DefaultDeviceSettings
{
    /// <summary>Writes the file unless it exists.</summary>
    public static void EnsureFile(string streamingAssets)
    {
        var path = Path.Combine(streamingAssets, DeviceSettings.FILE_NAME);
        if (File.Exists(path)) return;
        var cameras = Directory.Exists("/dev")
            ? Directory.GetFiles("/dev", "video*").Order(StringComparer.Ordinal)
                .Select(d => new CameraDeviceSettings { Name = Path.GetFileName(d), FrontFacing = true, Source = d }).ToList()
            : new List<CameraDeviceSettings>();
        cameras.Add(new CameraDeviceSettings { Name = "Virtual Back Camera", FrontFacing = false, Source = DeviceSettings.DEFAULT_LAVFI_SOURCE });
        cameras.Add(new CameraDeviceSettings { Name = "Virtual Front Camera", FrontFacing = true, Source = Motion.Sender.ClassClip.USER_CLIP_NAME,
            Width = Motion.Sender.ClassClip.USER_WIDTH, Height = Motion.Sender.ClassClip.USER_HEIGHT });
        var settings = new DeviceSettings { Cameras = cameras };
        var partial = path + ".part";
        File.WriteAllText(partial, settings.ToJson());
        File.Move(partial, path);
        Console.Error.WriteLine($"[prepare] {path}");
    }
}
