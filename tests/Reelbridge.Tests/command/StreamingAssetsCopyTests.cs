/*
 * Exercises the copying of packed files into FfmpegPath.CopyFolder, where ffmpeg can open them.
 * Pack writes files and then a listing of them; RunCopy runs the copy coroutine to its end, after
 * which the tests look at the copied files, the rebuilt option line and the log. Pack has to come
 * before RunCopy, because the copy goes by the listing and copies nothing without one. The copies
 * belong to the component that made them, which the deletion test follows through two commands.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

/// <summary>Packed files named by an option line are copied next to ffmpeg once, and removed with their component.</summary>
[Collection("Engine")]
public class StreamingAssetsCopyTests
{
    /// <summary>
    /// The two parts are joined as plain text, so the relative path has to begin with a slash.
    /// </summary>
    static string Copy(string relative) => FfmpegPath.CopyFolder + relative;

    static void Pack(params (string path, string content)[] files)
    {
        foreach (var (path, content) in files)
        {
            var full = Path.Combine(Application.StreamingAssetsPath, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, content);
        }
        // Written after the files so that it includes them. It is not updated when a packed file
        // is deleted later.
        StreamingAssetsListing.Write(Application.StreamingAssetsPath);
    }

    static void RunCopy(MediaRun run, FfmpegCommand c, string options)
    {
        var routine = c.StartRoutine(c.StreamingAssetsCopyOptions(options));
        run.RunUntil(() => !routine.IsRunning, what: "the copy");
    }

    [Fact]
    public void AnImageSequenceCopiesEveryListedFrameAndRebuildsTheLine()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Android);
        // Only the first two names fit the pattern img%03d.png in the folder seq. The others check
        // that neither the folder nor the file name alone is enough.
        Pack(("seq/img001.png", "one"), ("seq/img002.png", "two"), ("seq/other.png", "no"), ("top.png", "no"));
        var c = run.Command("");

        RunCopy(run, c, "-framerate 5 -i \"{STREAMING_ASSETS_PATH}/seq/img%03d.png\" -y out.mp4");

        Assert.Equal("one", File.ReadAllText(Copy("/seq/img001.png")));
        Assert.Equal("two", File.ReadAllText(Copy("/seq/img002.png")));
        Assert.False(File.Exists(Copy("/seq/other.png")));
        Assert.False(File.Exists(Copy("/top.png")));
        // The rebuilt line starts with a blank and has lost the quotes around the path. The %03d
        // pattern is kept, since ffmpeg itself expands it to the frames.
        Assert.Equal(" -framerate 5 -i " + Copy("/seq/img%03d.png") + " -y out.mp4", c.ParsedOptionInStreamingAssetsCopy);
        Assert.Equal(Copy("/seq/img%03d.png"), c.PathInStreamingAssetsCopy);
    }

    [Fact]
    public void TheFolderNamedByItsOwnPathIsCopiedToo()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Android);
        Pack(("a.png", "a"));
        var c = run.Command("");
        // Here the real folder path stands in the line instead of the placeholder, and it must be
        // recognised just the same.
        RunCopy(run, c, "-i " + Application.StreamingAssetsPath + "/a.png");
        Assert.Equal("a", File.ReadAllText(Copy("/a.png")));
    }

    [Fact]
    public void AMatchingCopyIsKeptAndNotRecordedAndEachComponentDeletesOnlyItsOwnCopies()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Android);
        Pack(("seq/img001.png", "one"), ("seq/img002.png", "two"));
        const string OPTIONS = "-i {STREAMING_ASSETS_PATH}/seq/img%03d.png";
        var first = run.Command("");
        RunCopy(run, first, OPTIONS);
        // Spoils one copy so that the second command has to replace it, while the other still
        // matches its packed file.
        File.WriteAllText(Copy("/seq/img002.png"), "damaged");
        // The content would look the same after a needless rewrite, so the write time is what
        // shows that the copy was left alone.
        var keptAt = File.GetLastWriteTimeUtc(Copy("/seq/img001.png"));

        var second = run.Command("");
        RunCopy(run, second, OPTIONS);
        Assert.Equal("two", File.ReadAllText(Copy("/seq/img002.png")));
        Assert.Equal(keptAt, File.GetLastWriteTimeUtc(Copy("/seq/img001.png")));

        // The second command made only img002, so only that file may go with it; img001 still
        // belongs to the first.
        SceneObject.Destroy(second.SceneObject);
        run.Step();
        Assert.True(File.Exists(Copy("/seq/img001.png")), "a kept copy was deleted by a component that did not make it");
        Assert.False(File.Exists(Copy("/seq/img002.png")));

        SceneObject.Destroy(first.SceneObject);
        run.Step();
        Assert.False(File.Exists(Copy("/seq/img001.png")));
    }

    [Fact]
    public void AMissingListingOrPackedFileCopiesNothingAndSaysSo()
    {
        using var run = MediaRun.Start(MediaBackendFamily.Android);
        var c = run.Command("");
        RunCopy(run, c, "-i {STREAMING_ASSETS_PATH}/gone.png");
        Assert.Contains(run.Host.Lines(LogKind.Warning), l => l.Contains("no listing of packed files"));
        // The path is still redirected to the copy folder although nothing was copied there.
        Assert.Equal(Copy("/gone.png"), c.PathInStreamingAssetsCopy);

        Pack(("gone.png", "x"));
        // Leaves the listing naming a file that no longer exists. That is logged as an error,
        // unlike the missing listing, which is a warning.
        File.Delete(Path.Combine(Application.StreamingAssetsPath, "gone.png"));
        RunCopy(run, c, "-i {STREAMING_ASSETS_PATH}/gone.png");
        Assert.Contains(run.Host.Lines(LogKind.Error), l => l.Contains("gone.png") && l.Contains("not copied"));
        Assert.False(File.Exists(Copy("/gone.png")));
    }

    [Fact]
    public void ListingLinesAreReadWithEitherLineEndAndMalformedLinesSkipped()
    {
        // A valid line has exactly two fields parted by a tab. Backslashes in the path become
        // slashes, while lines with no tab, a third field or no text are skipped.
        var entries = StreamingAssetsListing.Entries("aa\t/x.png\r\nbb\t\\dir\\y.png\nbroken line\ncc\t/z\textra\n\n").ToList();
        Assert.Equal([("aa", "{STREAMING_ASSETS_PATH}/x.png"), ("bb", "{STREAMING_ASSETS_PATH}/dir/y.png")], entries);
    }

    [Theory]
    [MemberData(nameof(MediaRun.Families), MemberType = typeof(MediaRun))]
    public void AQuotedPackedPathWithABlankRuns(MediaBackendFamily family)
    {
        using var run = MediaRun.Start(family);
        File.Copy(MediaRun.Clip, Path.Combine(Application.StreamingAssetsPath, "my clip.mkv"));
        StreamingAssetsListing.Write(Application.StreamingAssetsPath);
        var c = run.Command("-hide_banner -i \"{STREAMING_ASSETS_PATH}/my clip.mkv\" -f null -");
        run.Step();
        c.ExecuteFfmpeg();
        run.RunUntil(() => c.IsFinished, what: "the run");
        // On Android the command's own code reads 0 after the finish whatever happened, so the
        // code is taken from the library's session.
        Assert.Equal(0, family == MediaBackendFamily.Android ? LastSessionReturnCode() : c.ReturnCode);
        // Only Android makes a copy; the Unix family reads the packed file where it lies.
        Assert.Equal(family == MediaBackendFamily.Android, File.Exists(Copy("/my clip.mkv")));
    }

    /// <summary>
    /// A session without a code yields -1, so it cannot pass for the expected 0.
    /// </summary>
    static int LastSessionReturnCode() =>
        Orvane.Platform.Ffmpegkit.FFmpegKitConfig.getSessions().Last().getReturnCode()?.getValue() ?? -1;
}
