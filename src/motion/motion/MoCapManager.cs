using Orvane;
using Orvane.Platform.Osc;

namespace Motion;

/// <summary>Sets up the receiving side on the source object: an OSC server on <see cref="ListenOnPort"/>, then the receiver.</summary>
public sealed class MoCapManager : Behaviour
{
    public int ListenOnPort = 39539;
    public OscServer? os;
    public ExternalReceiver? re;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        os = SceneObject.AddComponent<OscServer>();
        os.Enabled = false;
        os.Port = ListenOnPort;
        os.Enabled = true;
        re = SceneObject.AddComponent<ExternalReceiver>();
    }
}
