using System.Security.Cryptography;

namespace Reelbridge.App.Content;

/// <summary>
/// The reference motion of a dance clip: the tracker's recording of it, made at pack time and cached beside the clip as
/// "CLIP.landmarks.json", with the SHA-256 of the clip it was made from in "CLIP.landmarks.sha256". A clip that changed
/// (another dance dropped in under the same name) is tracked again; an unchanged one is not.
/// </summary>
internal static class ReferenceMotionCache
{
    /// <summary>The recording's name beside a clip (what the class reads).</summary>
    public static string RecordingFor(string clip) => clip + ".landmarks.json";

    static string HashFileFor(string clip) => clip + ".landmarks.sha256";

    /// <summary>
    /// Makes the clip's recording unless the cached one was made from this very clip; true when it was made.
    /// <paramref name="track"/> tracks a clip into a recording file.
    /// </summary>
    public static bool Ensure(string clip, Action<string, string> track)
    {
        var hash = Hash(clip);
        string recording = RecordingFor(clip), hashFile = HashFileFor(clip);
        if (File.Exists(recording) && File.Exists(hashFile) && File.ReadAllText(hashFile).Trim() == hash) return false;
        track(clip, recording);
        var partial = hashFile + ".part";
        File.WriteAllText(partial, hash + "\n");
        File.Move(partial, hashFile, overwrite: true);
        return true;
    }

    static string Hash(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
