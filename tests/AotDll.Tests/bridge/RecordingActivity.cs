using Orvane.Platform.Android;

namespace AotDll.Tests.Bridge;

/// <summary>A host activity that records the calls it gets; the intent holds the given extras.</summary>
public sealed class RecordingActivity : JavaObject
{
    public RecordingActivity(Dictionary<string, string>? extras = null)
    {
        var intent = new JavaIntent(extras ?? []);
        Define("getIntent", _ => intent);
        foreach (var method in new[] { "loganWrite", "loganFlush", "loganUpload", "playerExit" })
        {
            Define(method, args => { Calls.Add((method, args)); return null; });
        }
    }

    public List<(string Method, object?[] Args)> Calls { get; } = [];

    public override string ClassName => "test.RecordingActivity";
}
