namespace Orvane.Platform.Ffplay;

/// <summary>The library-wide settings a playback takes when it starts.</summary>
/// <param name="SampleRate">output rate of the samples handed out, Hz; 0 when none was set.</param>
/// <param name="Channels">interleaved channels of the samples handed out.</param>
/// <param name="Flip">pictures are written bottom row first.</param>
public readonly record struct FfplayStartSettings(int SampleRate, int Channels, bool Flip);
