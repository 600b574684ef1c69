namespace Orvane.Platform.Ffplay;

/// <summary>
/// One supported option: its name without the dash, whether it takes a value, and what it sets. A flag
/// also answers to "-no" + its name, which clears it.
/// </summary>
public sealed record FfplayOption(string Name, bool TakesValue, Action<FfplayOptions, string> Apply, string Help)
{
    /// <summary>A flag: the action gets true for "-name" and false for "-noname".</summary>
    public static FfplayOption Flag(string name, Action<FfplayOptions, bool> set, string help) =>
        new(name, false, (o, v) => set(o, v == "1"), help);

    /// <summary>An option with a value.</summary>
    public static FfplayOption Value(string name, Action<FfplayOptions, string> set, string help) =>
        new(name, true, set, help);

    /// <summary>A display option of the program's window: accepted with its value, without effect here.</summary>
    public static FfplayOption Ignored(string name, bool takesValue) =>
        new(name, takesValue, (_, _) => { }, "window option, no window here");

    /// <summary>An input option handed on to ffmpeg before its "-i".</summary>
    public static FfplayOption ForInput(string name) =>
        new(name, true, (o, v) => o.InputArguments.AddRange(["-" + name, v]), "passed to the demuxer or decoder");
}
