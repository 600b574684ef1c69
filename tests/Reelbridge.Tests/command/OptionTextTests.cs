using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.Tests.Command;

public class OptionTextTests
{
    [Theory]
    [InlineData("-i {PERSISTENT_DATA_PATH}/a.mp4 {TEMPORARY_CACHE_PATH}/b.mp4", "-i /pd/a.mp4 /tc/b.mp4")]
    [InlineData("-i a \\\r\n-y", "-i a  -y")]            // shell continuation, CRLF first turned into LF
    [InlineData("-i a ^\n-y", "-i a  -y")]               // command-prompt continuation
    [InlineData("-i a\n-y\r\n-n", "-i a -y -n")]         // remaining line breaks
    [InlineData("a\rb", "a\rb")]                          // a lone carriage return stays
    [InlineData("{STREAMING_ASSETS_PATH}/x", "{STREAMING_ASSETS_PATH}/x")] // left to the back-end
    public void LineRulesApplyInOrder(string options, string expected) => Assert.Equal(expected, FfmpegOptionText.ApplyLineRules(options, "/pd", "/tc"));

    [Fact]
    public void PathWithDefaultJoinsOntoTheBaseFolderUnlessRootedOrNone()
    {
        Assert.Equal("clip.mp4", FfmpegPath.PathWithDefault(FfmpegPath.DefaultPath.NONE, "clip.mp4"));
        Assert.Equal("/abs/clip.mp4", FfmpegPath.PathWithDefault(FfmpegPath.DefaultPath.PERSISTENT_DATA_PATH, "/abs/clip.mp4"));
        Assert.Equal(Path.Combine(Application.StreamingAssetsPath, "v/clip.mp4"),
            FfmpegPath.PathWithDefault(FfmpegPath.DefaultPath.STREAMING_ASSETS_PATH, "v/clip.mp4"));
        Assert.Equal("clip.mp4", FfmpegPath.PathWithDefault((FfmpegPath.DefaultPath)42, "clip.mp4"));
    }

    [Fact]
    public void BackendFamilyIsParsedFromTheCommandLineValue()
    {
        Assert.Equal(MediaBackendFamily.Unix, MediaBackendSettings.ParseFamily("unix"));
        Assert.Equal(MediaBackendFamily.Android, MediaBackendSettings.ParseFamily("Android"));
        Assert.Throws<ArgumentException>(() => MediaBackendSettings.ParseFamily("windows"));
    }
}
