/*
 * Checks the helper that has ffmpeg generate small media clips, so ffmpeg must be installed.
 * Ensure makes a clip only if its file is missing and returns whether it did, while Make throws
 * when ffmpeg fails or overruns its time.
 */
using Orvane.Platform.Processes;

namespace Orvane.Platform.Tests.Process;

// With the child-process tests, so no child of these holds a pipe while they count descriptors.
[Collection("Engine")]
public class LavfiClipTests
{
    [Fact]
    public void A_clip_is_made_once_and_a_failing_ffmpeg_leaves_no_file_and_says_why()
    {
        using var temp = new TempFolder();
        // The "sub" folder does not exist yet, so making the clip has to create it.
        var clip = Path.Combine(temp.Path, "sub", "clip.mkv");
        Assert.True(LavfiClip.Ensure(clip, ["testsrc=d=0.2:size=32x24:rate=10", "sine=d=0.2"], ["-c:v", "mpeg4", "-c:a", "pcm_s16le", "-shortest"]));
        Assert.True(new FileInfo(clip).Length > 0);
        var written = File.GetLastWriteTimeUtc(clip);
        // The inputs differ from the first call, yet the existing file wins: only its presence
        // counts.
        Assert.False(LavfiClip.Ensure(clip, ["testsrc=d=0.2"], []));
        Assert.Equal(written, File.GetLastWriteTimeUtc(clip));

        var broken = Path.Combine(temp.Path, "broken.mkv");
        var e = Assert.Throws<InvalidOperationException>(() => LavfiClip.Make(broken, ["nosuchsource=d=1"], []));
        Assert.Contains("exit code", e.Message);
        Assert.Contains("nosuchsource", e.Message);
        // Searches every subfolder, so a partial file left under another name would show up too.
        Assert.Equal(["clip.mkv"], Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories).Select(Path.GetFileName));
    }

    [Fact]
    public void An_ffmpeg_that_outlives_the_time_out_is_killed()
    {
        using var temp = new TempFolder();
        var endless = Path.Combine(temp.Path, "endless.mkv");
        // no duration: the source never ends
        var e = Assert.Throws<TimeoutException>(() => LavfiClip.Make(endless, ["testsrc=size=32x24:rate=10"], ["-c:v", "mpeg4"], timeoutMs: 300));
        Assert.Contains("was killed", e.Message);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }
}
