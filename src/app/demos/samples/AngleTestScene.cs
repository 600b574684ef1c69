/*
 * Puts the AngleTest behaviour on the canvas made for this scene and shows the result of the same
 * static angle function in a read-out below the title bar.
 */
using System.Globalization;
using System.Numerics;
using Orvane;
using Reelbridge.Samples;

namespace Reelbridge.App.Demos.Samples;

/// <summary>The test behaviour AngleTest: the clockwise angle from (-1, 0) to (0, -1), logged at error level and shown.</summary>
internal sealed class AngleTestScene : ISampleScene
{
    public string SceneName => "AngleTest";

    public bool Opaque => true;

    public string Caption => "二维方向的顺时针角 the clockwise angle of two directions";

    public void Build()
    {
        // Single throws unless exactly one canvas has this name, so SampleLayout.Frame must have
        // run before.
        var canvas = SceneObject.FindComponents<Canvas>().Single(c => c.Name == SceneName + "Canvas");
        canvas.SceneObject.AddComponent<AngleTest>();
        var angle = AngleTest.ClockwiseAngle(new Vector2(-1, 0), new Vector2(0, -1));
        SampleLayout.ReadOut(canvas.Transform, "Result", 120, 32).Content =
            $"(-1, 0) → (0, -1): {angle.ToString(CultureInfo.InvariantCulture)}°  (the log has it as an error line)";
    }
}
