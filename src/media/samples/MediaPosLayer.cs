using Orvane;

namespace Reelbridge.Samples;

/// <summary>Lists the ".mp4" files of a folder as buttons and plays the one pressed in its video player.</summary>
public sealed class MediaPosLayer : Behaviour
{
    /// <summary>The ending cut from the listed names ("dance-1-1_alpha.mp4" is listed as "dance").</summary>
    public const string ALPHA_SUFFIX = "-1-1_alpha.mp4";

    public VideoPlayer? mMediaPlayer;
    public string Folder = "";
    public SceneObject? mObjBtn;
    public Transform? mTransParent;
    public List<string> mFileName = new();

    protected override void OnStart()
    {
        if (!Directory.Exists(Folder))
        {
            Log.Error($"MediaPosLayer: the folder \"{Folder}\" does not exist");
            return;
        }
        foreach (var path in Directory.EnumerateFileSystemEntries(Folder))
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(".mp4", StringComparison.Ordinal) || !File.Exists(path)) continue;
            mFileName.Add(name.Replace(ALPHA_SUFFIX, "", StringComparison.Ordinal));
            if (mObjBtn is null) continue;
            var button = SceneObject.Instantiate(mObjBtn, mTransParent);
            button.SetActive(true);
            if (button.Transform.FindDeep("Text")?.SceneObject.GetComponent<Text>() is { } label) label.Content = name;
            var full = Path.GetFullPath(path);
            if (button.GetComponent<Button>() is { } click) click.Clicked += () => OpenVideo(full);
        }
        Log.Info(string.Concat(mFileName.Select(n => n + "\n")));
    }

    /// <summary>Opens the file (an absolute path or URL) in the video player and plays it at once.</summary>
    public void OpenVideo(string path)
    {
        if (mMediaPlayer is null) return;
        mMediaPlayer.Url = path;
        mMediaPlayer.Play();
    }
}
