/*
 * Pins the text rules for option lines and paths on their way to ffmpeg. The tests call static
 * helpers directly and start no ffmpeg. PathFault and QuotePath are checked as a pair: a path with
 * a fault makes QuotePath throw, and a path without one must survive two different argument
 * splitters unchanged. The last two tests cover joining a relative path onto a base folder and
 * reading the back-end family from text.
 */
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

public class OptionTextTests
{
    /// <summary>
    /// In the second row CRLF becomes LF, then backslash plus LF becomes one blank. With the blank
    /// already before the backslash this gives the two blanks in "a  -y". If plain line breaks were
    /// replaced first, the backslash would stay in the line.
    /// </summary>
    [Theory]
    [InlineData("-i {PERSISTENT_DATA_PATH}/a.mp4 {TEMPORARY_CACHE_PATH}/b.mp4", "-i /pd/a.mp4 /tc/b.mp4")]
    [InlineData("-i a \\\r\n-y", "-i a  -y")]            // shell continuation, CRLF first turned into LF
    [InlineData("-i a ^\n-y", "-i a  -y")]               // command-prompt continuation
    [InlineData("-i a\n-y\r\n-n", "-i a -y -n")]         // remaining line breaks
    [InlineData("a\rb", "a\rb")]                          // a lone carriage return stays
    [InlineData("{STREAMING_ASSETS_PATH}/x", "{STREAMING_ASSETS_PATH}/x")] // left to the back-end
    public void LineRulesApplyInOrder(string options, string expected) => Assert.Equal(expected, FfmpegOptionText.ApplyLineRules(options, "/pd", "/tc"));

    [Theory]
    [InlineData("/data/it's a \"root\"/clip.mp4", "holds a double quote")]
    [InlineData("/data/clip\".mp4", "holds a double quote")]
    [InlineData("/data/two\nlines.mp4", "holds a control character")]
    [InlineData("/data/tab\there.mp4", "holds a control character")]
    [InlineData("/data/folder\\", "ends in a backslash")]
    public void A_path_no_option_line_can_carry_is_refused_naming_it(string path, string why)
    {
        Assert.Equal($"the path \"{path}\" {why}", FfmpegOptionText.PathFault(path));
        var refused = Assert.Throws<ArgumentException>(() => FfmpegOptionText.QuotePath(path));
        Assert.Contains(path, refused.Message);
    }

    [Theory]
    [InlineData("/data/plain/clip.mp4")]
    [InlineData("/data/with  two blanks/clip.mp4")]
    [InlineData("/data/it's here/clip.mp4")]
    [InlineData("/data/a\\b/-y/clip.mp4")]
    [InlineData("/data/舞蹈 $HOME ;|&/clip.mp4")]
    public void A_quoted_path_reaches_the_program_as_one_whole_argument_on_every_back_end(string path)
    {
        // The path sits between other arguments, so a path split at a blank, or one swallowing
        // "-y", would change the list and not just the path.
        var line = $"-i {FfmpegOptionText.QuotePath(path)} -y out.mp4";
        Assert.Null(FfmpegOptionText.PathFault(path));
        // the Android family: the library's own split
        Assert.Equal(["-i", path, "-y", "out.mp4"], Orvane.Platform.Ffmpegkit.FFmpegKitConfig.parseArguments(line));
        // the process back-ends: the line as the child's argument text, printed back one argument per line
        var start = new System.Diagnostics.ProcessStartInfo("printf", "\"%s\\n\" " + line) { RedirectStandardOutput = true };
        // printf repeats its format for each argument, so each one lands on its own line.
        using var printf = System.Diagnostics.Process.Start(start)!;
        // Reading to the end comes before the wait, since a child blocked on a full output pipe
        // would never exit.
        var printed = printf.StandardOutput.ReadToEnd();
        Assert.True(printf.WaitForExit(10_000));
        // The last newline leaves an empty piece after the split, which is dropped here.
        Assert.Equal(["-i", path, "-y", "out.mp4"], printed.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void PathWithDefaultJoinsOntoTheBaseFolderUnlessRootedOrNone()
    {
        Assert.Equal("clip.mp4", FfmpegPath.PathWithDefault(FfmpegPath.DefaultPath.NONE, "clip.mp4"));
        Assert.Equal("/abs/clip.mp4", FfmpegPath.PathWithDefault(FfmpegPath.DefaultPath.PERSISTENT_DATA_PATH, "/abs/clip.mp4"));
        Assert.Equal(Path.Combine(Application.StreamingAssetsPath, "v/clip.mp4"),
            FfmpegPath.PathWithDefault(FfmpegPath.DefaultPath.STREAMING_ASSETS_PATH, "v/clip.mp4"));
        // A number cast to the enum is treated like NONE: the path comes back as given and nothing
        // is thrown.
        Assert.Equal("clip.mp4", FfmpegPath.PathWithDefault((FfmpegPath.DefaultPath)42, "clip.mp4"));
    }

    [Fact]
    public void BackendFamilyIsParsedFromTheCommandLineValue()
    {
        Assert.Equal(MediaBackendFamily.Unix, MediaBackendSettings.ParseFamily("unix"));
        Assert.Equal(MediaBackendFamily.Android, MediaBackendSettings.ParseFamily("Android"));
        // An unknown family name throws instead of falling back to a default family.
        Assert.Throws<ArgumentException>(() => MediaBackendSettings.ParseFamily("windows"));
    }
}
