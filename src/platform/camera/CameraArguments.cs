using System.Globalization;
using Orvane;

namespace Orvane.Platform.Camera;

/// <summary>
/// The ffmpeg arguments of a camera capture: the source (a v4l2 device, a lavfi graph, or a clip played in a
/// loop at its own pace), scaled to the asked size and rate, flipped to rows bottom first, as raw RGBA on
/// standard output. Each argument is one list entry: nothing passes through a shell.
/// </summary>
public static class CameraArguments
{
    /// <summary>The arguments after the program name.</summary>
    public static List<string> For(CameraDeviceSettings device, int width, int height, int fps)
    {
        var a = new List<string> { "-hide_banner", "-nostdin", "-loglevel", "error" };
        var rate = fps.ToString(CultureInfo.InvariantCulture);
        if (device.Source.StartsWith("/dev/video", StringComparison.Ordinal))
            a.AddRange(new[] { "-f", "v4l2", "-framerate", rate, "-video_size", $"{width}x{height}", "-i", device.Source });
        else if (device.Source.StartsWith(DeviceSettings.LAVFI_PREFIX, StringComparison.Ordinal))
            a.AddRange(new[] { "-re", "-f", "lavfi", "-i", LavfiGraph(device.Source[DeviceSettings.LAVFI_PREFIX.Length..], width, height, fps) });
        else
            a.AddRange(new[] { "-re", "-stream_loop", "-1", "-i", ClipPath(device.Source) });
        a.AddRange(new[]
        {
            "-an", "-sn", "-dn",
            "-vf", $"fps={rate},scale={width}:{height},vflip",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        });
        return a;
    }

    /// <summary>A clip path as given, or under the streaming-assets folder when relative.</summary>
    public static string ClipPath(string source) =>
        Path.IsPathRooted(source) ? source : Path.Combine(Application.StreamingAssetsPath, source);

    // A bare source name gets the camera's size and rate; a graph with its own options is used as written.
    static string LavfiGraph(string graph, int width, int height, int fps)
    {
        if (graph.Contains('=') || graph.Contains(',')) return graph;
        return $"{graph}=size={width}x{height}:rate={fps.ToString(CultureInfo.InvariantCulture)}";
    }
}
