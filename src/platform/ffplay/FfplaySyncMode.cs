namespace Orvane.Platform.Ffplay;

/// <summary>Which clock the pictures follow ("-sync").</summary>
public enum FfplaySyncMode
{
    /// <summary>The audio clock where there is audio, the external clock otherwise.</summary>
    Audio,
    /// <summary>Pictures at their own pace: the external clock.</summary>
    Video,
    /// <summary>The external clock.</summary>
    External,
}
