/*
 * Builds a swinging cube with a child object that holds the sound source, and computes the beep's
 * samples in code instead of loading a file. SwingRotate and ChangeColorWithSound on the cube do
 * the work once the scene runs.
 */
using System.Numerics;
using Orvane;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos.Samples;

/// <summary>A cube swinging between -30 and +30 degrees that turns green and red each second with a beep.</summary>
internal sealed class SwingColorScene : ISampleScene
{
    const int BEEP_RATE = 48000;
    const float BEEP_SECONDS = 0.15f;
    const float BEEP_HZ = 880f;

    public string SceneName => "SwingRotate";

    public bool Opaque => false;

    public string Caption => "摆动、随声变色 SwingRotate and ChangeColorWithSound";

    public void Build()
    {
        new SceneObject("Listener").AddComponent<AudioListener>();
        var cube = new SceneObject("SwingingCube");
        cube.Transform.Position = new Vector3(0, 1, 0);
        cube.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        cube.AddComponent<MeshRenderer>().Material = new Material(Shader.Find(Shader.UnlitName)!);
        cube.AddComponent<SwingRotate>();
        var speaker = new SceneObject("Beep");
        speaker.Transform.SetParent(cube.Transform);
        var beep = speaker.AddComponent<AudioSource>();
        // Enabling the object must not sound the beep; it waits for a call to play it.
        beep.PlayOnEnable = false;
        beep.Clip = Beep();
        // Added last, when the child source already has its clip.
        cube.AddComponent<ChangeColorWithSound>();
    }

    static AudioClip Beep()
    {
        // 48000 * 0.15 gives 7200 samples.
        var samples = (int)(BEEP_RATE * BEEP_SECONDS);
        var clip = AudioClip.Create("beep", samples, 1, BEEP_RATE, false);
        var data = new float[samples];
        // The last factor fades the tone linearly from a peak of 0.3, through 0.15 at sample 3600,
        // to almost zero, so the end does not click.
        for (var i = 0; i < samples; i++) data[i] = 0.3f * MathF.Sin(2 * MathF.PI * BEEP_HZ * i / BEEP_RATE) * (1 - i / (float)samples);
        clip.SetData(data, 0);
        return clip;
    }
}
