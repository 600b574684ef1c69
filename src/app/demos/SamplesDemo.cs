using Orvane;
using Reelbridge.App.Demos.Samples;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos;

/// <summary>The media package's sample and test behaviours, each in a scene of its own, reached from the samples menu.</summary>
internal sealed class SamplesDemo : IDemo
{
    /// <inheritdoc />
    public string Name => "samples";

    /// <inheritdoc />
    public string Description => "the samples menu: a scene per sample and test behaviour, back button to the menu, Esc quits after the commands stopped";

    /// <summary>A sample scene to open instead of the menu (its back button then leads to the menu); null opens the menu.</summary>
    public string? FirstSample { get; set; }

    /// <inheritdoc />
    public void Build()
    {
        SamplesMenu.Register();
        if (FirstSample is not null && DemoCatalog.Samples().All(s => s.SceneName != FirstSample))
            throw new InvalidOperationException($"no sample scene \"{FirstSample}\"; the samples menu lists {string.Join(", ", DemoCatalog.Samples().Select(s => s.SceneName))}");
        if (FirstSample is not null) BackButton.PrevSceneName = SamplesMenu.SCENE_NAME;
        var open = SceneManager.LoadNow(FirstSample ?? SamplesMenu.SCENE_NAME);
        if (open.Error is not null) throw new InvalidOperationException(open.Error);
    }
}
