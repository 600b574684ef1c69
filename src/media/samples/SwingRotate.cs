using System.Numerics;
using Orvane;

namespace Reelbridge.Samples;

/// <summary>Swings its object about its own vertical axis between -30 and +30 degrees at 15 degrees per second, reflecting at each bound.</summary>
public sealed class SwingRotate : Behaviour
{
    public const float ANGLE_SPEED = 15f;
    public const float ANGLE_MAX = 30f;

    public float angle_;
    public float angleTo_ = 1f;

    protected override void OnUpdate()
    {
        var step = Time.DeltaTime * angleTo_ * ANGLE_SPEED;
        if (angle_ + step > ANGLE_MAX || angle_ + step < -ANGLE_MAX)
        {
            var old = angleTo_;
            angleTo_ = -angleTo_;
            step = old * ANGLE_MAX - (angle_ + step - old * ANGLE_MAX) - angle_;
            // A frame longer than the whole swing would reflect past the other bound; the bound holds.
            step = Math.Clamp(angle_ + step, -ANGLE_MAX, ANGLE_MAX) - angle_;
        }
        angle_ += step;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * MathF.PI / 180f);
    }
}
