using Orvane;
using Orvane.Platform.Android;
using Orvane.Testing;

namespace AotDll.Tests.Startup;

[Collection("Engine")]
public class LauncherEnvironmentTests
{
    private static void RunEnvironment(string? playParams)
    {
        var options = playParams is null ? new HostAdapterOptions() : new HostAdapterOptions { PlayParams = playParams };
        HostAdapter.Install(options);
        InitManagerNew.InitEnvironment();
    }

    [Theory]
    [InlineData("{\"environment\":\"test\"}", true)]
    [InlineData("{\"environment\":\"Test\"}", false)]
    [InlineData("{\"environment\":\"prod\"}", false)]
    [InlineData("{\"environment\":\"\"}", false)]
    [InlineData("{\"userId\":\"u\"}", false)]
    public void Only_the_exact_environment_test_selects_the_test_servers(string json, bool expected)
    {
        using var host = TestHost.Start();
        RunEnvironment(json);
        Assert.Equal(expected, MediapipeData.IsTestServer);
        Assert.NotNull(MediapipeData.OriParams);
        Assert.True(host.Logged($"是否是测试环境{expected}"));
    }

    [Theory]
    [InlineData("{\"trainingType\":\"game\",\"game\":{\"name\":\"g\",\"verScreen\":1}}", ScreenOrientation.Portrait)]
    [InlineData("{\"trainingType\":\"game\",\"game\":{\"verScreen\":0}}", ScreenOrientation.LandscapeLeft)]
    [InlineData("{\"trainingType\":\"game\",\"game\":{\"verScreen\":2}}", ScreenOrientation.LandscapeLeft)]
    [InlineData("{\"trainingType\":\"training\",\"game\":{\"verScreen\":1}}", ScreenOrientation.LandscapeLeft)]
    [InlineData("{\"trainingType\":\"dance\"}", ScreenOrientation.LandscapeLeft)]
    public void Only_a_game_with_verScreen_1_is_portrait(string json, ScreenOrientation expected)
    {
        using var host = TestHost.Start();
        Screen.Orientation = ScreenOrientation.AutoRotation;
        RunEnvironment(json);
        Assert.Equal(expected, Screen.Orientation);
        Assert.Equal(expected == ScreenOrientation.LandscapeLeft, InitManagerNew.IsHor());
    }

    [Theory]
    [InlineData(null, "no play-parameter record")]
    [InlineData("", "no play-parameter record")]
    [InlineData("{not json", "not a play-parameter record")]
    [InlineData("{\"trainingType\":\"game\",\"game\":{\"verScreen\":\"1\"}}", "not a play-parameter record")]
    [InlineData("{\"trainingType\":\"game\"}", "game session without its game object")]
    public void Unusable_play_parameters_give_a_logged_non_game_session(string? json, string logged)
    {
        using var host = TestHost.Start();
        Screen.Orientation = ScreenOrientation.Portrait;
        RunEnvironment(json);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.False(MediapipeData.IsTestServer);
        Assert.True(host.Logged(logged), string.Join("\n", host.Messages.Select(m => m.text)));
    }
}
