/*
 * Runs MediaPosLayer against temporary folders and checks the names it lists, the buttons it
 * makes, the text it logs and the video it starts. Folder owns the directory, and Place builds the
 * layer with its player, button template and parent. The layer does its listing in the first step
 * after Place, so files must be in the folder before that step.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Samples;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Samples;

/// <summary>MediaPosLayer on a folder of its own: the listed names, the buttons, the log block, and playing the pressed file.</summary>
[Collection("Engine")]
public class MediaPosLayerTests
{
    /// <summary>
    /// Declared before the run in each test, so it is disposed after it and the directory goes only
    /// once the run has ended.
    /// </summary>
    sealed class Folder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mediapos-" + Guid.NewGuid().ToString("N")[..8]);
        public Folder() => Directory.CreateDirectory(Path);
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// Sets the fields before any step, because the layer reads them when it starts; the caller
    /// must step once before looking at the results.
    /// </summary>
    static (MediaPosLayer layer, VideoPlayer video, Transform buttons) Place(MediaRun run, string folder)
    {
        var template = UIFactory.CreateButton("Template", null, "");
        template.SceneObject.SetActive(false);
        var buttons = UIFactory.CreateObject("Buttons", null).Transform;
        var video = run.Host.CreateObject("Video").AddComponent<VideoPlayer>();
        var layer = run.Host.CreateObject("Layer").AddComponent<MediaPosLayer>();
        layer.mMediaPlayer = video;
        layer.Folder = folder;
        layer.mObjBtn = template.SceneObject;
        layer.mTransParent = buttons;
        return (layer, video, buttons);
    }

    [Fact]
    public void ListsTheMp4FilesWithTheStemRuleAndPlaysThePressedOne()
    {
        using var folder = new Folder();
        File.Copy(MediaRun.Clip, System.IO.Path.Combine(folder.Path, "dance-1-1_alpha.mp4"));
        File.WriteAllText(System.IO.Path.Combine(folder.Path, "plain.mp4"), "");
        // The upper-case extension, the text file and the directory named like a clip must all
        // stay out of the list.
        File.WriteAllText(System.IO.Path.Combine(folder.Path, "LOUD.MP4"), "");
        File.WriteAllText(System.IO.Path.Combine(folder.Path, "notes.txt"), "");
        Directory.CreateDirectory(System.IO.Path.Combine(folder.Path, "folder.mp4"));
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        PipeVideoDecoder.Install();
        var (layer, video, buttons) = Place(run, folder.Path);
        run.Step();

        // Sorted on both sides, as the order of a directory listing is not fixed. The name
        // "dance-1-1_alpha.mp4" is cut to "dance", while "plain.mp4" keeps its extension.
        Assert.Equal(["dance", "plain.mp4"], layer.mFileName.Order(StringComparer.Ordinal));
        var labels = Enumerable.Range(0, buttons.ChildCount).Select(i => buttons.GetChild(i).FindDeep("Text")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal(["dance-1-1_alpha.mp4", "plain.mp4"], labels.Order(StringComparer.Ordinal));
        // The log entry is one text in the layer's own order, each name followed by a line break.
        Assert.Contains(string.Concat(layer.mFileName.Select(n => n + "\n")), run.Host.Lines(LogKind.Info));

        // Found by its label, which holds the full file name, since the button's index depends on
        // the listing order.
        var dance = Enumerable.Range(0, buttons.ChildCount).Select(i => buttons.GetChild(i))
            .Single(b => b.FindDeep("Text")!.SceneObject.GetComponent<Text>()!.Content == "dance-1-1_alpha.mp4");
        dance.SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal(System.IO.Path.Combine(folder.Path, "dance-1-1_alpha.mp4"), video.Url);
        // A frame number above zero shows that decoding advanced, which the Url alone would not.
        run.RunUntil(() => video.Frame > 0, what: "the pressed file to play");
        video.Stop();
    }

    [Fact]
    public void AnEmptyFolderMakesNoButtonsAndLogsAnEmptyText()
    {
        using var folder = new Folder();
        using var run = MediaRun.Start(MediaBackendFamily.Unix);
        var (layer, _, buttons) = Place(run, folder.Path);
        run.Step();
        Assert.Empty(layer.mFileName);
        Assert.Equal(0, buttons.ChildCount);
        Assert.Contains("", run.Host.Lines(LogKind.Info));
    }
}
