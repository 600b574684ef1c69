using Orvane;
using Orvane.Platform.Osc;

namespace Motion;

/// <summary>Sets up the receiving side on the source object: an OSC server on <see cref="ListenOnPort"/>, then the receiver.</summary>
public sealed class MoCapManager : Behaviour
{
    public int ListenOnPort = 39539;
    // Loopback unless the designer opens it: VMC carries no authentication, so other hosts are let in on purpose only.
    public string ListenOnAddress = "127.0.0.1";
    public OscServer? os;
    public ExternalReceiver? re;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        os = SceneObject.AddComponent<OscServer>();
        os.Enabled = false;
        os.Port = ListenOnPort;
        os.BindAddress = ListenOnAddress;
        os.Enabled = true;
        re = SceneObject.AddComponent<ExternalReceiver>();
    }
}
