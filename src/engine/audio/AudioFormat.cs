namespace Orvane;

/// <summary>Output format: sample rate in Hz, interleaved channels, sample frames per block.</summary>
public readonly record struct AudioFormat(int SampleRate, int Channels, int BlockFrames)
{
    /// <summary>Floats in one block (frames times channels).</summary>
    public int BlockLength => BlockFrames * Channels;

    /// <summary>Seconds one block lasts.</summary>
    public double BlockSeconds => (double)BlockFrames / SampleRate;
}
