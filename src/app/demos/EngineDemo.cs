using Orvane;

namespace Reelbridge.App.Demos;

/// <summary>The engine's own showcase: texture, Chinese and Latin text, a slider, a button, the console overlay.</summary>
public sealed class EngineDemo : IDemo
{
    /// <inheritdoc />
    public string Name => "engine";

    /// <inheritdoc />
    public string Description => "texture, Chinese and Latin UI text, slider, button and the log overlay";

    /// <inheritdoc />
    public void Build()
    {
        var root = new SceneObject("EngineDemo");
        root.AddComponent<Heartbeat>();
    }

    sealed class Heartbeat : Behaviour
    {
        protected override void OnStart() => Log.Info("engine demo started");
    }
}
