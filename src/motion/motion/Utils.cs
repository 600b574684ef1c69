using Orvane;

namespace Motion;

/// <summary>Helpers shared by the motion components.</summary>
public static class Utils
{
    /// <summary>
    /// The first object named exactly <paramref name="withName"/> among <paramref name="fromObject"/> and its
    /// descendants (inactive included), depth first, the object itself first; null when there is none.
    /// </summary>
    public static SceneObject? getChildObject(SceneObject? fromObject, string withName)
    {
        if (fromObject is null) return null;
        if (fromObject.Name == withName) return fromObject;
        foreach (var child in fromObject.Transform.Children)
        {
            var found = getChildObject(child.SceneObject, withName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Maps <paramref name="from"/>, clamped to [fromMin, fromMax], linearly onto [toMin, toMax].</summary>
    public static float map(float from, float fromMin, float fromMax, float toMin, float toMax)
    {
        if (from > fromMax) from = fromMax;
        if (from < fromMin) from = fromMin;
        return (toMax - toMin) * ((from - fromMin) / (fromMax - fromMin)) + toMin;
    }
}
