namespace Orvane.Platform.Ffplay;

/// <summary>What ffprobe reported of an input: its duration, streams and chapters.</summary>
public sealed class ProbedMedia
{
    /// <summary>One stream: its absolute index, kind ("video", "audio", "subtitle"...) and, for video, its frame rate.</summary>
    public sealed record Stream(int Index, string CodecType, double FrameRate);

    /// <summary>One chapter, in seconds.</summary>
    public sealed record Chapter(double Start, double End, string Title);

    /// <summary>Seconds; 0 when the input has none (a live stream).</summary>
    public double Duration { get; init; }

    /// <summary>Media time of the first packet.</summary>
    public double StartTime { get; init; }

    /// <summary>Every stream, in file order.</summary>
    public IReadOnlyList<Stream> Streams { get; init; } = [];

    /// <summary>Chapters in file order, with media times (not yet less <see cref="StartTime"/>).</summary>
    public IReadOnlyList<Chapter> Chapters { get; init; } = [];

    /// <summary>The streams of one kind, in file order.</summary>
    public List<Stream> OfType(string codecType) => Streams.Where(s => s.CodecType == codecType).ToList();
}
