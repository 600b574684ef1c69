namespace Orvane.Platform.Android;

/// <summary>The extras bundle of an intent (string values).</summary>
public sealed class JavaBundle : JavaObject
{
    /// <summary>Wraps the given extras.</summary>
    public JavaBundle(IReadOnlyDictionary<string, string> values)
    {
        Define("getString", args =>
        {
            ExpectArgs(args, 1, "getString");
            var key = StringArg(args, 0, "getString");
            return key is not null && values.TryGetValue(key, out var value) ? value : null;
        });
    }

    /// <inheritdoc />
    public override string ClassName => "android.os.Bundle";
}
