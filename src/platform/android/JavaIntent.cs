namespace Orvane.Platform.Android;

/// <summary>The intent that started the engine activity, with its string extras.</summary>
public sealed class JavaIntent : JavaObject
{
    /// <summary>Creates an intent holding the given extras.</summary>
    public JavaIntent(IReadOnlyDictionary<string, string> extras)
    {
        Define("hasExtra", args =>
        {
            ExpectArgs(args, 1, "hasExtra");
            var key = StringArg(args, 0, "hasExtra");
            return key is not null && extras.ContainsKey(key);
        });
        Define("getExtras", args =>
        {
            ExpectArgs(args, 0, "getExtras");
            return new JavaBundle(extras);
        });
    }

    /// <inheritdoc />
    public override string ClassName => "android.content.Intent";
}
