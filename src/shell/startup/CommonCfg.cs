namespace AotDll;

/// <summary>Configuration record for the content code: durations of the name show.</summary>
public sealed class CommonCfg
{
    /// <summary>Screen animation duration.</summary>
    public float ScreenAniDuration { get; set; }

    /// <summary>Duration of reading the name.</summary>
    public float ReadNameDuration { get; set; }

    /// <summary>Duration of moving the name.</summary>
    public float NameMoveDuration { get; set; }

    /// <summary>Duration of reading one number.</summary>
    public float ReadNumberDuration { get; set; }

    /// <summary>Name reading, name move and four numbers.</summary>
    public float GetShowNameTotalTime() => ReadNameDuration + NameMoveDuration + 4 * ReadNumberDuration;
}
