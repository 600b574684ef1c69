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
if (options.Demo is not null && DemoCatalog.Find(options.Demo) is null)
{
    // A name nobody can open is a wrong command line, like an unknown option.
    Console.Error.WriteLine($"error: unknown demo '{options.Demo}'; --list-demos lists them");
    return ExitCodes.Usage;
}
if (options.ListDemos)
{
    foreach (var line in DemoCatalog.Listing()) Console.WriteLine(line);
    return 0;
}
// Paths under the data root (pipes, recordings, packed media) reach ffmpeg inside option lines: a root
// that no line can carry is refused here, before anything would fail quietly far from its cause.
if (Reelbridge.Command.FfmpegOptionText.PathFault(Path.GetFullPath(options.DataRoot)) is { } rootFault)
{
    Console.Error.WriteLine($"error: --data-root: {rootFault}, which the ffmpeg option lines of its media cannot carry; choose another folder");
    return ExitCodes.Usage;
}
if (options.TrackFile is not null) return Reelbridge.App.Tracking.TrackCommand.Run(options);
if (options.PrepareContent)
{
    Application.DataRoot = options.DataRoot;
    foreach (var demo in DemoCatalog.All())
        foreach (var file in demo.PrepareContent(Application.StreamingAssetsPath)) Console.Error.WriteLine($"[prepare] {file}");
    Reelbridge.App.Content.ClassContent.Ensure(Application.StreamingAssetsPath, options);
    Reelbridge.App.DefaultDeviceSettings.EnsureFile(Application.StreamingAssetsPath);
    return 0;
}
return AppRunner.Run(options);
