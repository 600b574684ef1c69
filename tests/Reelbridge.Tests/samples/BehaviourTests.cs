using System.Numerics;
using Orvane;
using Orvane.Testing;
using Reelbridge.Samples;

namespace Reelbridge.Tests.Samples;

/// <summary>The small samples and AngleTest on a fixed-step clock.</summary>
[Collection("Engine")]
public class BehaviourTests
{
    [Theory]
    // start angle, direction, frame time: the reflected angle and the new direction
    [InlineData(29.9f, 1f, 1f / 60, 29.85f, -1f)]
    [InlineData(-29.9f, -1f, 1f / 60, -29.85f, 1f)]
    [InlineData(29f, 1f, 1f / 60, 29.25f, 1f)]
    // a hitch longer than a whole swing stops at the far bound
    [InlineData(0f, 1f, 10f, -30f, -1f)]
    public void SwingRotateReflectsAtBothBounds(float start, float direction, float frameTime, float angle, float after)
    {
        using var host = TestHost.Start(fixedStep: true, fixedDelta: frameTime);
        var swing = host.CreateObject("Swing").AddComponent<SwingRotate>();
        swing.angle_ = start;
        swing.angleTo_ = direction;
        host.Step(2); // the first frame has no frame time
        Assert.Equal(angle, swing.angle_, 3);
        Assert.Equal(after, swing.angleTo_);
        // The object turned by the steps taken about its own vertical axis.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (angle - start) * MathF.PI / 180);
        Assert.True(Quaternion.Dot(expected, swing.Transform.LocalRotation) > 0.99999f, $"rotation {swing.Transform.LocalRotation}");
    }

    [Fact]
    public void SwingRotateSwingsBetweenTheBoundsAtItsSpeed()
    {
        using var host = TestHost.Start(fixedStep: true, fixedDelta: 1f / 30);
        var swing = host.CreateObject("Swing").AddComponent<SwingRotate>();
        var seen = new List<float>();
        for (var i = 0; i < 30 * 10; i++)
        {
            host.Step();
            seen.Add(swing.angle_);
        }
        Assert.All(seen, a => Assert.InRange(a, -SwingRotate.ANGLE_MAX, SwingRotate.ANGLE_MAX));
        Assert.True(seen.Max() > 29.5f && seen.Min() < -29.5f, $"range {seen.Min()}..{seen.Max()}");
        Assert.Equal(0.5f, seen[16] - seen[15], 3); // 15 degrees per second at 30 frames per second
    }

    [Fact]
    public void ChangeColorWithSoundTurnsGreenAndRedEachSecondWithASound()
    {
        using var host = TestHost.Start(fixedStep: true, fixedDelta: 0.1f);
        var obj = host.CreateObject("Cube");
        var renderer = obj.AddComponent<MeshRenderer>();
        var speaker = new SceneObject("Speaker");
        speaker.Transform.SetParent(obj.Transform);
        var source = speaker.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tick", 4800, 1, 48000, false);
        source.PlayOnEnable = false;
        source.Loop = true; // once played it stays so, whatever the audio thread's pace
        obj.AddComponent<ChangeColorWithSound>();
        host.Step();
        Assert.Equal(new Color(1, 0, 0, 1), renderer.Material!.Color);
        Assert.False(source.IsPlaying);
        Assert.True(host.RunUntil(() => renderer.Material.Color == new Color(0, 1, 0, 1), 5));
        Assert.True(source.IsPlaying);
        Assert.True(host.RunUntil(() => renderer.Material.Color == new Color(1, 0, 0, 1), 5));
    }

    [Fact]
    public void AngleTestLogs270AtErrorLevel()
    {
        using var host = TestHost.Start(fixedStep: true);
        host.CreateObject("Angle").AddComponent<AngleTest>();
        host.Step();
        Assert.Equal(["270"], host.Lines(LogKind.Error));
    }

    [Theory]
    [InlineData(-1f, 0f, 0f, -1f, 270f)]
    [InlineData(0f, -1f, -1f, 0f, 90f)]
    [InlineData(2f, 0f, -5f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 90f)] // a zero direction counts as (0, 0)
    public void ClockwiseAngleTable(float ux, float uy, float vx, float vy, float degrees) =>
        Assert.Equal(degrees, AngleTest.ClockwiseAngle(new Vector2(ux, uy), new Vector2(vx, vy)), 3);
}
