using System.Collections;
using Orvane;

namespace Reelbridge.Samples;

/// <summary>Turns the first renderer below it red, then every second green and red in turn, playing the first audio source below it at each change.</summary>
public sealed class ChangeColorWithSound : Behaviour
{
    static readonly Color red_ = new(1, 0, 0, 1);
    static readonly Color green_ = new(0, 1, 0, 1);

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        var renderer = GetComponentInChildren<MeshRenderer>();
        var source = GetComponentInChildren<AudioSource>();
        var material = renderer is null ? null : renderer.Material ??= new Material(Shader.Find(Shader.UnlitName)!);
        if (material is not null) material.Color = red_;
        var green = false;
        while (true)
        {
            yield return new WaitSeconds(1f);
            green = !green;
            if (material is not null) material.Color = green ? green_ : red_;
            source?.Play();
        }
    }
}
