using System.Globalization;
using System.Numerics;
using Orvane;

namespace Reelbridge.Samples;

/// <summary>Checks the clockwise angle between two 2D directions: from (-1, 0) to (0, -1) it is 270, logged at error level so it stands out.</summary>
public sealed class AngleTest : Behaviour
{
    const float ZERO_LENGTH = 1e-5f;
    const float TWO_PI = 6.2831855f;
    const float RAD_TO_DEG = 57.29578f;

    protected override void OnStart() =>
        Log.Error(ClockwiseAngle(new Vector2(-1, 0), new Vector2(0, -1)).ToString(CultureInfo.InvariantCulture));

    /// <summary>The angle in degrees, 0 to 360, turning clockwise from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float ClockwiseAngle(Vector2 from, Vector2 to)
    {
        var theta = MathF.Acos(Math.Clamp(Vector2.Dot(Normalised(from), Normalised(to)), -1f, 1f));
        if (from.X * to.Y - from.Y * to.X > 0) theta = TWO_PI - theta;
        return theta * RAD_TO_DEG;
    }

    static Vector2 Normalised(Vector2 v) => v.Length() > ZERO_LENGTH ? Vector2.Normalize(v) : Vector2.Zero;
}
