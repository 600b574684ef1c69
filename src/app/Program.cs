using Orvane;
using Reelbridge.App;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine(AppOptions.Usage);
    return ExitCodes.Usage;
}
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
if (options.ListDemos)
{
    foreach (var d in DemoCatalog.All()) Console.WriteLine($"{d.Name,-12} {d.Description}");
    return 0;
}
if (options.PrepareContent)
{
    Application.DataRoot = options.DataRoot;
    var clip = Path.Combine(Application.StreamingAssetsPath, Reelbridge.App.Demos.PlayerDemo.CLIP_NAME);
    Reelbridge.App.Demos.PlayerDemo.EnsureClip(clip);
    Console.Error.WriteLine($"[prepare] {clip}");
    var ffplayClip = Path.Combine(Application.StreamingAssetsPath, Reelbridge.App.Demos.FfplayDemo.CLIP_NAME);
    Reelbridge.App.Demos.FfplayDemo.EnsureClip(ffplayClip);
    Console.Error.WriteLine($"[prepare] {ffplayClip}");
    Reelbridge.App.Demos.BytesPlayerDemo.EnsureMedia(Application.StreamingAssetsPath);
    Console.Error.WriteLine($"[prepare] {Path.Combine(Application.StreamingAssetsPath, Reelbridge.App.Demos.BytesPlayerDemo.UNITS_NAME)}");
    Reelbridge.App.Demos.TrackingDemo.EnsureMedia(Application.StreamingAssetsPath);
    Console.Error.WriteLine($"[prepare] {Path.Combine(Application.StreamingAssetsPath, Reelbridge.App.Demos.TrackingDemo.CLIP_NAME)}");
    Reelbridge.App.Content.ClassContent.Ensure(Application.StreamingAssetsPath);
    Reelbridge.App.DefaultDeviceSettings.EnsureFile(Application.StreamingAssetsPath);
    return 0;
}
return AppRunner.Run(options);
