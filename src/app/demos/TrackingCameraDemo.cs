using AotDll;
using Orvane;

namespace Reelbridge.App.Demos;

/// <summary>
/// The body tracker on the camera: the camera source asks for the permission and takes the first front
/// camera of the device settings (the pack step's virtual front camera plays the marker clip at 30 fps, where
/// the models find no person; "--camera-list back,front=tracking-people.avi" shows them the clip of people);
/// refused, or with only back cameras, it says so and the tracker makes no frames.
/// </summary>
internal sealed class TrackingCameraDemo : IDemo
{
    /// <inheritdoc />
    public string Name => "tracking-camera";

    /// <inheritdoc />
    public string Description => "body tracker on the front camera of the device settings (--camera-list, --camera-permission)";

    /// <inheritdoc />
    public void Build() => TrackingDemo.BuildTracker(ImageSourceType.WebCamera);
}
