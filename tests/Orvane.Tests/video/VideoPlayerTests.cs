/*
 * Checks when VideoPlayer opens, reuses and closes its decoders and how it reports failures,
 * without decoding any video. WithFactory swaps the static decoder factory for the length of one
 * body, and the player's calls land in the call lists of the scripted decoders which that factory
 * returns. The tests compare those lists and the host's error lines with what is expected.
 */
using Orvane.Testing;

namespace Orvane.Tests.Video;

/// <summary>Headless, over a scripted decoder: what the video player itself does with the decoder it is given.</summary>
[Collection("Engine")]
public sealed class VideoPlayerTests
{
    /// <summary>
    /// Nothing in here changes Error or IsPrepared; a test sets them to act as the decoder.
    /// </summary>
    sealed class ScriptedDecoder : IVideoDecoder
    {
        public readonly List<string> Calls = [];
        public string? Error { get; set; }
        public bool IsPrepared { get; set; }
        public bool IsPlaying { get; private set; }
        public Texture? Texture => null;
        public long FramesWritten => 0;
        public double Time => 0;

        public void Open(string url, bool loop) => Calls.Add($"open {url} {(loop ? "loop" : "once")}");
        public void Play() { IsPlaying = true; Calls.Add("play"); }
        public void Pause() { IsPlaying = false; Calls.Add("pause"); }
        /// <summary>
        /// Left out of Calls, so the exact list comparisons do not depend on how many frames were
        /// stepped.
        /// </summary>
        public void Update() { }
        public void Dispose() => Calls.Add("dispose");
    }

    /// <summary>
    /// The body must finish its work before it returns, as the old factory comes back right then. A
    /// null factory stands for no installed decoder.
    /// </summary>
    static void WithFactory(VideoDecoderFactory? factory, Action body)
    {
        // the factory is process-wide: put back what the process had
        var before = VideoPlayer.DecoderFactory;
        VideoPlayer.DecoderFactory = factory;
        try
        {
            body();
        }
        finally
        {
            // In a finally block, so a failed assertion in the body cannot leave its factory to
            // later tests.
            VideoPlayer.DecoderFactory = before;
        }
    }

    [Fact]
    public void One_decoder_per_url_each_error_told_once_and_the_decoder_closed_by_stop_and_destroy()
    {
        using var host = TestHost.Start(fixedStep: true);
        var decoders = new List<ScriptedDecoder>();
        // Decoders are kept in the order of creation, so an index tells which opening is meant.
        WithFactory(_ => { var d = new ScriptedDecoder(); decoders.Add(d); return d; }, () =>
        {
            var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
            player.Url = "a.mp4";
            player.IsLooping = true;
            player.Play();
            player.Prepare(); // the same URL: the open decoder stays
            Assert.Single(decoders);
            Assert.Equal(new[] { "open a.mp4 loop", "play" }, decoders[0].Calls);
            Assert.True(player.IsPlaying);

            decoders[0].Error = "the input ended early";
            // The error stays set for three frames, but only one line may be logged.
            host.Step(3);
            Assert.Single(host.Lines(LogKind.Error), l => l == "video player 'Screen': the input ended early");

            player.Url = "b.mp4";
            // Prepare opens without playing, so the second decoder records no "play".
            player.Prepare(); // another URL: the old decoder goes first
            Assert.Equal("dispose", decoders[0].Calls[^1]);
            Assert.Equal(new[] { "open b.mp4 loop" }, decoders[1].Calls);

            player.Stop();
            Assert.Equal("dispose", decoders[1].Calls[^1]);
            Assert.False(player.IsPrepared);
            // Stop has disposed the decoder, so the same URL now needs a third one.
            player.Play();
            SceneObject.Destroy(player.SceneObject);
            host.Step();
            Assert.Equal(3, decoders.Count);
            Assert.Equal(new[] { "open b.mp4 loop", "play", "dispose" }, decoders[2].Calls);
        });
    }

    [Fact]
    public void Without_an_installed_decoder_the_player_says_why_and_stays_unprepared()
    {
        using var host = TestHost.Start(fixedStep: true);
        WithFactory(null, () =>
        {
            var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
            player.Url = "a.mp4";
            player.Play();
            host.Step();
            Assert.False(player.IsPrepared);
            // The reason goes to the log only, and Error stays null.
            Assert.Null(player.Error);
            Assert.Contains(host.Lines(LogKind.Error), l => l.Contains("no video decoder is installed; \"a.mp4\" cannot play"));
        });
    }
}
