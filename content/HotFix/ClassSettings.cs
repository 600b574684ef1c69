using System.Text.Json;
using Orvane;
using Orvane.Platform.Assets;

namespace HotFix;

/// <summary>
/// The class's content settings, the record "Assets/GameRes/BaseRes/Config/ClassCfg.json" of the base package.
/// Media names are relative to the streaming-assets folder (the pack step makes them there).
/// </summary>
public sealed class ClassSettings
{
    /// <summary>Where the record lives in "DefaultPackage".</summary>
    public const string Location = "Assets/GameRes/BaseRes/Config/ClassCfg.json";

    /// <summary>Length of the class in seconds.</summary>
    public float ClassSeconds { get; set; } = 30f;

    /// <summary>Seconds the class menu waits before it starts the class by itself (nobody may be there to press).</summary>
    public float MenuSeconds { get; set; } = 5f;

    /// <summary>The teacher's dance video with its music, played by the pipe player.</summary>
    public string DanceClip { get; set; } = "class-teacher.mp4";

    /// <summary>
    /// The reference motion: the dance's pose landmarks, frame by frame; empty: the tracker's recording of the dance video
    /// that the pack step caches beside it ("CLIP.landmarks.json").
    /// </summary>
    public string ReferenceMotion { get; set; } = "";

    /// <summary>The reference motion in force.</summary>
    public string ReferenceMotionOfClip => ReferenceMotion.Length > 0 ? ReferenceMotion : DanceClip + ".landmarks.json";

    /// <summary>
    /// The side convention: true, the user follows the teacher as in a mirror (raises the left arm when the teacher raises
    /// the right); false, the user moves the same side as the teacher.
    /// </summary>
    public bool UserMirrorsTeacher { get; set; } = true;

    /// <summary>Whether the class records the game view and its sound into the persistent-data folder.</summary>
    public bool Record { get; set; } = true;

    /// <summary>Reads the record from the default package; a missing or broken record leaves the defaults, with a warning.</summary>
    public static ClassSettings Load()
    {
        try
        {
            var package = AssetSystem.DefaultPackage ?? throw new InvalidOperationException("there is no default package");
            var text = package.LoadBundleOf(Location).LoadText(Location);
            var settings = JsonSerializer.Deserialize<ClassSettings>(text) ?? throw new JsonException("the record is empty");
            settings.Check();
            return settings;
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException or IOException or KeyNotFoundException or ArgumentException)
        {
            Log.Warning($"class settings \"{Location}\" not used ({e.Message}); the defaults hold");
            return new ClassSettings();
        }
    }

    /// <summary>Refuses settings no class can run with.</summary>
    public void Check()
    {
        if (!(ClassSeconds > 0) || float.IsInfinity(ClassSeconds)) throw new ArgumentException($"ClassSeconds must be a positive number of seconds, not {ClassSeconds}");
        if (!(MenuSeconds >= 0) || float.IsInfinity(MenuSeconds)) throw new ArgumentException($"MenuSeconds must be 0 or more seconds, not {MenuSeconds}");
        foreach (var (name, value) in new[] { (nameof(DanceClip), DanceClip), (nameof(ReferenceMotion), ReferenceMotion) })
            if (Path.IsPathRooted(value) || value.Split('/', '\\').Contains("..")) throw new ArgumentException($"{name} must name a file inside the streaming-assets folder, not \"{value}\"");
    }

    /// <summary>A file of the streaming-assets folder.</summary>
    public static string InStreamingAssets(string name) => Path.Combine(Application.StreamingAssetsPath, name);
}
