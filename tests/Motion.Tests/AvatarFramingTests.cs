using System.Numerics;
using Motion.Sender;
using Motion.Skeletons;
using Orvane;
using Orvane.Platform.Osc;
using Orvane.Testing;

namespace Motion.Tests;

/// <summary>A camera fitted to an avatar's reach over the dance keeps every bone of the dancing avatar in view.</summary>
[Collection("Engine")]
public class AvatarFramingTests
{
    // the class's avatar panel: 27 % of a 1280-wide screen by 90 % of 720, and its portrait one
    [Theory]
    [InlineData("tall", 0.27f * 1280 / (0.9f * 720))]
    [InlineData("tall", 0.9f * 720 / (0.48f * 1280))]
    [InlineData("compact", 0.5f)]
    public void EveryBoneOfTheDancingAvatarStaysInTheFittedView(string shape, float aspect)
    {
        using var host = TestHost.Start();
        var source = Rig.Source();
        var receiver = source.AddComponent<ExternalReceiver>();
        receiver.BonePositionFilterEnable = receiver.BoneRotationFilterEnable = false;
        var description = shape == "tall" ? HumanoidShapes.Tall() : HumanoidShapes.Compact();
        var at = new Vector3(0.4f, 0, -0.3f);
        var (avatar, _) = Rig.Avatar(source, description, shape, at);
        var reach = DanceReach.Of(description);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 40;
        AvatarFraming.Fit(camera, at, reach, aspect);
        host.Step();

        var dance = new ProceduralDance { SendVisibility = false };
        var messages = new List<OscMessage>();
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var widest = 0f;
        for (var t = 0.05; t < MarkerClip.LOOP_SECONDS; t += 0.05)
        {
            messages.Clear();
            dance.Collect(t - 0.05, t, messages);
            foreach (var m in messages) receiver.OnDataReceived(m);
            host.Step();
            foreach (var bone in Below(avatar.Transform))
            {
                var d = bone.Position - camera.Transform.Position;
                var depth = -d.Z;
                // share of the half view, across and up: 1 is the viewport's edge
                var across = MathF.Abs(d.X) / (depth * tanY * aspect);
                var up = MathF.Abs(d.Y) / (depth * tanY);
                Assert.True(across < 1 && up < 1, $"{shape} at {t:0.00} s: {bone.Name} at {across:0.00} across, {up:0.00} up");
                widest = MathF.Max(widest, MathF.Max(across, up));
                // the reach computed from the descriptions holds what the retargeting really does
                Assert.True(Vector3.Max(bone.Position - at - reach.Max, Vector3.Zero).Length() < 0.02f, $"{bone.Name} beyond the reach at {t:0.00} s");
                Assert.True(Vector3.Max(reach.Min - (bone.Position - at), Vector3.Zero).Length() < 0.02f, $"{bone.Name} below the reach at {t:0.00} s");
            }
        }
        // fitted, not just far away: something comes near an edge
        Assert.InRange(widest, 0.7f, 1f);
    }

    static IEnumerable<Transform> Below(Transform root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var deeper in Below(child)) yield return deeper;
        }
    }
}
