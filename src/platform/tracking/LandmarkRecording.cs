using System.Text.Json;

namespace Orvane.Platform.Tracking;

/// <summary>
/// Pose landmarks recorded frame by frame at a fixed rate: per frame the image-normalized list and the world
/// list, each landmark as [x, y, z, visibility, presence]. Stored as JSON.
/// </summary>
public sealed class LandmarkRecording
{
    static readonly JsonSerializerOptions json_ = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>Frames per second.</summary>
    public double Fps { get; set; } = 30;

    /// <summary>Width of the recorded picture in pixels.</summary>
    public int Width { get; set; }

    /// <summary>Height of the recorded picture in pixels.</summary>
    public int Height { get; set; }

    /// <summary>The frames in order.</summary>
    public List<RecordedFrame> Frames { get; set; } = new();

    /// <summary>Length in seconds.</summary>
    public double Duration => Frames.Count / Fps;

    /// <summary>The frame shown at a time; the recording repeats past its end.</summary>
    public RecordedFrame At(double seconds)
    {
        if (Frames.Count == 0) throw new InvalidOperationException("the recording holds no frames");
        // a small allowance, so a time that lands on a frame boundary takes that frame, not the one before
        var index = (long)Math.Floor(seconds * Fps + 1e-3);
        var i = (int)(((index % Frames.Count) + Frames.Count) % Frames.Count);
        return Frames[i];
    }

    /// <summary>Writes the recording (through a temporary file, so a reader never sees half of it).</summary>
    public void Save(string path)
    {
        var partial = path + ".part";
        File.WriteAllText(partial, JsonSerializer.Serialize(this, json_));
        File.Move(partial, path, overwrite: true);
    }

    /// <summary>Reads a recording; throws <see cref="FormatException"/> naming the file when it is not one.</summary>
    public static LandmarkRecording Load(string path)
    {
        try
        {
            var r = JsonSerializer.Deserialize<LandmarkRecording>(File.ReadAllText(path), json_) ?? throw new FormatException("empty");
            if (r.Fps <= 0 || r.Frames.Count == 0) throw new FormatException("no frames or no rate");
            foreach (var f in r.Frames)
                if (f.Pose.Any(l => l.Length != 5) || f.World.Any(l => l.Length != 5)) throw new FormatException("a landmark needs five numbers");
            return r;
        }
        catch (JsonException e)
        {
            throw new FormatException($"landmark recording \"{path}\": {e.Message}", e);
        }
        catch (FormatException e) when (!e.Message.StartsWith("landmark recording", StringComparison.Ordinal))
        {
            throw new FormatException($"landmark recording \"{path}\": {e.Message}", e);
        }
    }
}
