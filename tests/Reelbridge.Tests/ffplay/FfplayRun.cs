using Orvane;
using Orvane.Platform.Ffplay;
using Orvane.Platform.GlNative;
using Orvane.Testing;
using Reelbridge.Command;
using Reelbridge.Player;
using Reelbridge.Tests.Command;
using Reelbridge.Tests.Player;

namespace Reelbridge.Tests.Ffplay;

/// <summary>A headless engine with ffplay players on it, and the leak probes of the ffplay tests.</summary>
sealed class FfplayRun : IDisposable
{
    public TestHost Host { get; } = TestHost.Start();

    public FfplayRun() => Application.EnsureFolders();

    /// <summary>A player (not started) with a texture target and, unless told otherwise, an audio source.</summary>
    public FfplayCommand AddPlayer(string input, bool video = true, bool audio = true, string options = "")
    {
        var obj = Host.CreateObject("ffplay");
        var player = obj.AddComponent<FfplayCommand>();
        player.ExecuteOnStart = false;
        player.InputPath = input;
        player.Options = options;
        if (video) player.VideoTexture = obj.AddComponent<FfmpegPlayerVideoTexture>();
        if (audio)
        {
            var speaker = Host.CreateObject("speaker");
            player.AudioSourceComponent = speaker.AddComponent<AudioSource>();
        }
        return player;
    }

    /// <summary>A player (not started) with a texture target, and the ffplay feeder and a probe on its speaker.</summary>
    public (FfplayCommand Player, SampleProbe Probe) AddPlayerWithProbe(string input)
    {
        var player = AddPlayer(input);
        var speaker = player.AudioSourceComponent!.SceneObject;
        speaker.AddComponent<FfplayAudio>();
        return (player, speaker.AddComponent<SampleProbe>());
    }

    public void RunUntil(Func<bool> condition, double seconds = 20, string what = "condition")
    {
        if (!Host.RunUntil(condition, seconds)) Assert.Fail(MediaRun.TimedOut(Host, what));
    }

    /// <summary>Plays until the picture is set up and a few pictures were shown.</summary>
    public void RunUntilShowing(FfplayCommand player, int pictures = 3) =>
        RunUntil(() => player.IsRunning && FfplayEngine.Counters(player.CurrentId).Shown >= pictures && (player.VideoTexture is null || player.VideoTexture.VideoTexture is not null), what: "pictures");

    /// <summary>The grey level of the centre pixel of the player's texture.</summary>
    public static int CentreGrey(FfplayCommand player)
    {
        var texture = (Texture2D)player.VideoTexture!.VideoTexture!;
        var data = texture.GetRawTextureData();
        var at = ((texture.Height / 2) * texture.Width + texture.Width / 2) * 4;
        return data[at];
    }

    public static List<string> FfplayThreadNames() => MediaRun.ThreadNamesStartingWith(MediaThreads.FFPLAY_PREFIX, FfplayEngineThreads.PREFIX);

    public static string[] FifoFiles() => Directory.GetFiles(Path.GetTempPath(), $"ffplay-*-{Environment.ProcessId}-*");

    /// <summary>Waits until no playback, thread, child, FIFO file or upload id of the ffplay players is left.</summary>
    public void AssertNothingLeftBehind(int glIdsBefore, double seconds = 15)
    {
        var clean = Host.RunUntil(() => FfplayEngine.LiveIds.Count == 0 && FfplayThreadNames().Count == 0
            && MediaRun.ChildProgramCount() == 0 && FifoFiles().Length == 0 && GlNativeLibrary.LiveIds == glIdsBefore, seconds);
        Assert.True(clean, $"left behind: playbacks [{string.Join(", ", FfplayEngine.LiveIds)}], threads [{string.Join(", ", FfplayThreadNames())}], " +
                           $"{MediaRun.ChildProgramCount()} children, FIFOs [{string.Join(", ", FifoFiles())}], glNative ids {GlNativeLibrary.LiveIds} (before {glIdsBefore})");
    }

    public void Dispose() => Host.Dispose();
}
