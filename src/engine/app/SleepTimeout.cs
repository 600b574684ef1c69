namespace Orvane;

/// <summary>Screen sleep time-out values.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary>The system's own setting.</summary>
    public const int SystemSetting = -2;
}
