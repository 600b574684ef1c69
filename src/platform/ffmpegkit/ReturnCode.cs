namespace Orvane.Platform.Ffmpegkit;

/// <summary>Exit value of an ended session.</summary>
public sealed class ReturnCode
{
    /// <summary>ffmpeg ended normally.</summary>
    public const int SUCCESS = 0;

    /// <summary>ffmpeg was stopped by a signal or a cancel.</summary>
    public const int CANCEL = 255;

    readonly int value_;

    /// <summary>Wraps an exit value.</summary>
    public ReturnCode(int value) => value_ = value;

    /// <summary>The 32-bit exit value.</summary>
    public int getValue() => value_;

    /// <summary>True for <see cref="SUCCESS"/>.</summary>
    public bool isValueSuccess() => value_ == SUCCESS;

    /// <summary>True for <see cref="CANCEL"/>.</summary>
    public bool isValueCancel() => value_ == CANCEL;

    /// <summary>True for any value other than success and cancel.</summary>
    public bool isValueError() => value_ != SUCCESS && value_ != CANCEL;

    /// <inheritdoc/>
    public override string ToString() => value_.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
