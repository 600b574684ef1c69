using System.Globalization;
using static Reelbridge.Player.FfmpegPlayerCommand;

namespace Reelbridge.Player;

/// <summary>
/// Reads ffprobe's "-show_streams" report into streams, and merges the duration, frame count and frame
/// period it finds into the values it was given (the shortest duration and the smallest frame count win).
/// A stream's timing values are merged when its block closes, so that an attached picture (cover art,
/// a single frame) neither shortens the duration nor sets the frame period; a rotated video stream gets
/// its displayed size, since ffmpeg turns its frames upright. Runs on the probe's parser thread; the
/// player copies the results back once the thread has ended.
/// </summary>
internal sealed class FfmpegProbeParser
{
    readonly float frameRate_;
    readonly bool autoRotate_;

    // The block being read: its timing values wait for the block's end.
    float? blockDuration_;
    double? blockTagDuration_;
    double? blockTimeBase_;
    int? blockFrames_;
    int blockRotation_;
    bool blockAttachedPicture_;

    /// <summary>
    /// Starts from the player's current values; frameRate sets the end margin of the duration rule.
    /// autoRotate false (the input asks for "-noautorotate") keeps the coded size of rotated streams.
    /// </summary>
    internal FfmpegProbeParser(float duration, int frames, double timeBase, float frameRate, bool autoRotate = true)
    {
        RawDuration = duration;
        Frames = frames;
        TimeBase = timeBase;
        frameRate_ = frameRate;
        autoRotate_ = autoRotate;
    }

    /// <summary>Probed duration in seconds, before the end margin.</summary>
    internal float RawDuration { get; private set; }

    internal int Frames { get; private set; }

    /// <summary>Seconds per video frame from the last video stream's "r_frame_rate=".</summary>
    internal double TimeBase { get; private set; }

    internal List<FfmpegStream> Streams { get; } = new();

    /// <summary>What the report says of the colours of each video stream.</summary>
    internal Dictionary<FfmpegStream, VideoColour> Colours { get; } = new();

    // The player's Duration: the probed duration less the two-frame end margin.
    float Duration => RawDuration - 2 / frameRate_;

    /// <summary>Reads the report to its end.</summary>
    internal void Parse(TextReader reader)
    {
        FfmpegStream? stream = null;
        var ignoreRest = false;
        string? raw;
        while ((raw = reader.ReadLine()) is not null)
        {
            var line = raw.Trim();
            if (stream is null)
            {
                if (line == "[STREAM]")
                {
                    stream = new FfmpegStream();
                    ignoreRest = false;
                    StartBlock();
                }
                continue;
            }
            if (line == "[/STREAM]")
            {
                EndBlock(stream);
                Streams.Add(stream);
                stream = null;
                continue;
            }
            if (line.StartsWith("codec_type=", StringComparison.Ordinal))
            {
                var value = line["codec_type=".Length..];
                if (string.IsNullOrWhiteSpace(value)) value = (reader.ReadLine() ?? "").Trim();
                stream.CodecType = (int)(value switch
                {
                    "audio" => FfmpegStream.Type.AUDIO,
                    "video" => FfmpegStream.Type.VIDEO,
                    "data" => FfmpegStream.Type.DATA,
                    _ => FfmpegStream.Type.OTHER,
                });
                ignoreRest = stream.CodecType is (int)FfmpegStream.Type.DATA or (int)FfmpegStream.Type.OTHER;
                continue;
            }
            if (ignoreRest) continue;
            ParseKey(reader, stream, line);
        }
    }

    void ParseKey(TextReader reader, FfmpegStream stream, string line)
    {
        if (TryValue(line, "width=", out var v)) stream.Width = ParseInt(reader, v);
        else if (TryValue(line, "height=", out v)) stream.Height = ParseInt(reader, v);
        else if (TryValue(line, "channels=", out v)) stream.Channels = ParseInt(reader, v);
        else if (TryValue(line, "duration=", out v)) blockDuration_ = ParseFloat(reader, v);
        else if (TryValue(line, "TAG:DURATION=", out v))
        {
            if (TryTimeOfDay(StripBreaks(v), out var seconds)) blockTagDuration_ = seconds;
        }
        else if (TryValue(line, "sample_rate=", out v)) stream.SampleRate = ParseInt(reader, v);
        else if (TryValue(line, "r_frame_rate=", out v))
        {
            if (stream.CodecType != (int)FfmpegStream.Type.VIDEO) return;
            var parts = v.Split('/');
            if (parts.Length >= 2 && TryFloat(StripBreaks(parts[0]), out var num) && TryFloat(StripBreaks(parts[1]), out var den))
                blockTimeBase_ = den / num;
        }
        else if (TryValue(line, "nb_frames=", out v)) blockFrames_ = ParseInt(reader, v);
        // The display matrix's angle (side data), or the older rotate tag.
        else if (TryValue(line, "rotation=", out v) || TryValue(line, "TAG:rotate=", out v))
        {
            if (TryFloat(StripBreaks(v), out var degrees)) blockRotation_ = (int)Math.Round(degrees);
        }
        else if (line == "DISPOSITION:attached_pic=1") blockAttachedPicture_ = true;
        else if (TryValue(line, "pix_fmt=", out v)) Colours[stream] = Colour(stream) with { PixelFormat = v };
        else if (TryValue(line, "color_space=", out v)) Colours[stream] = Colour(stream) with { Space = v };
        else if (TryValue(line, "color_range=", out v)) Colours[stream] = Colour(stream) with { Range = v };
    }

    void StartBlock()
    {
        blockDuration_ = null;
        blockTagDuration_ = null;
        blockTimeBase_ = null;
        blockFrames_ = null;
        blockRotation_ = 0;
        blockAttachedPicture_ = false;
    }

    void EndBlock(FfmpegStream stream)
    {
        if (autoRotate_ && stream.CodecType == (int)FfmpegStream.Type.VIDEO && Math.Abs(blockRotation_ % 180) == 90)
            (stream.Width, stream.Height) = (stream.Height, stream.Width);
        if (blockAttachedPicture_) return;
        // A stream without a duration ("N/A" reads as 0) says nothing about the length of the media.
        if (blockDuration_ is > 0 and var d && (d < Duration || Duration <= 0)) RawDuration = d;
        if (blockTagDuration_ is { } tag && Duration <= 0) RawDuration = (float)tag;
        if (blockTimeBase_ is { } timeBase) TimeBase = timeBase;
        if (blockFrames_ is { } n && (Frames < 1 || n < Frames)) Frames = n;
    }

    VideoColour Colour(FfmpegStream stream) => Colours.GetValueOrDefault(stream, VideoColour.Unknown);

    static bool TryValue(string line, string key, out string value)
    {
        value = line.StartsWith(key, StringComparison.Ordinal) ? line[key.Length..] : "";
        return line.StartsWith(key, StringComparison.Ordinal);
    }

    // "00:01:02.500000000": more fraction digits than the framework's time parsers take, so by hand.
    static bool TryTimeOfDay(string s, out double seconds)
    {
        seconds = 0;
        var parts = s.Trim().Split(':');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            || !double.TryParse(parts[2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sec)
            || m > 59 || sec >= 60)
            return false;
        seconds = h * 3600 + m * 60 + sec;
        return true;
    }

    static string StripBreaks(string s) => s.Replace("\r\n", "").Replace("\n", "");

    static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);

    // A value that does not parse is retried on the next line of the report, which is consumed.
    static int ParseInt(TextReader reader, string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        var next = StripBreaks(reader.ReadLine() ?? "");
        return int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out n) ? n : 0;
    }

    static float ParseFloat(TextReader reader, string value)
    {
        if (TryFloat(value, out var f)) return f;
        return TryFloat(StripBreaks(reader.ReadLine() ?? ""), out f) ? f : 0;
    }
}
