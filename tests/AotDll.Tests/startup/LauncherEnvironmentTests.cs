/*
 * Checks how the play-parameter JSON given to the host adapter becomes the session's environment:
 * the parsed record, the test-server flag and the screen orientation. Each test starts a TestHost,
 * sets any static state it depends on, calls RunEnvironment, and then reads the results from
 * MediapipeData, Screen and the host's captured log. The order matters, because InitEnvironment
 * works on whatever was installed and set before it. The cases run from well-formed input through
 * unusable documents to single bad fields and oversized strings.
 */
using Orvane;
using Orvane.Platform.Android;
using Orvane.Testing;

namespace AotDll.Tests.Startup;

/// <summary>
/// The tests write process-wide statics such as Screen.Orientation and ShellSettings.Current, so
/// they belong to the collection that turns parallel runs off.
/// </summary>
[Collection("Engine")]
public class LauncherEnvironmentTests
{
    private static void RunEnvironment(string? playParams)
    {
        // A null argument leaves PlayParams at the option's own default, which is a different case
        // from passing an empty string.
        var options = playParams is null ? new HostAdapterOptions() : new HostAdapterOptions { PlayParams = playParams };
        HostAdapter.Install(options);
        InitManagerNew.InitEnvironment();
    }

    /// <summary>
    /// The match is case-sensitive, so "Test" does not count, and a missing or empty environment
    /// gives false as well.
    /// </summary>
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
        // A record must exist even when false is expected, which shows that the value decided the
        // result and not a failed parse.
        Assert.NotNull(MediapipeData.OriParams);
        Assert.True(host.Logged($"是否是测试环境{expected}"));
    }

    /// <summary>
    /// Both conditions are needed: a game with verScreen 0 or 2 stays landscape, and so does a
    /// training session that carries verScreen 1.
    /// </summary>
    [Theory]
    [InlineData("{\"trainingType\":\"game\",\"game\":{\"name\":\"g\",\"verScreen\":1}}", ScreenOrientation.Portrait)]
    [InlineData("{\"trainingType\":\"game\",\"game\":{\"verScreen\":0}}", ScreenOrientation.LandscapeLeft)]
    [InlineData("{\"trainingType\":\"game\",\"game\":{\"verScreen\":2}}", ScreenOrientation.LandscapeLeft)]
    [InlineData("{\"trainingType\":\"training\",\"game\":{\"verScreen\":1}}", ScreenOrientation.LandscapeLeft)]
    [InlineData("{\"trainingType\":\"dance\"}", ScreenOrientation.LandscapeLeft)]
    public void Only_a_game_with_verScreen_1_is_portrait(string json, ScreenOrientation expected)
    {
        using var host = TestHost.Start();
        // No case expects AutoRotation, so the assertion can pass only if the orientation is
        // really written during the run.
        Screen.Orientation = ScreenOrientation.AutoRotation;
        RunEnvironment(json);
        Assert.Equal(expected, Screen.Orientation);
        Assert.Equal(expected == ScreenOrientation.LandscapeLeft, InitManagerNew.IsHor());
    }

    /// <summary>
    /// The array and the quoted text are valid JSON but not objects, so they share the message of
    /// the malformed text. The last case parses, yet has no game object to take an orientation
    /// from.
    /// </summary>
    [Theory]
    [InlineData(null, "no play-parameter record")]
    [InlineData("", "no play-parameter record")]
    [InlineData("{not json", "not a play-parameter record")]
    [InlineData("[1,2]", "not a play-parameter record")]
    [InlineData("\"text\"", "not a play-parameter record")]
    [InlineData("{\"trainingType\":\"game\"}", "game session without its game object")]
    public void Unusable_play_parameters_give_a_logged_non_game_session(string? json, string logged)
    {
        using var host = TestHost.Start();
        // Starts from the opposite of the expected orientation, so a run that leaves the screen
        // alone fails.
        Screen.Orientation = ScreenOrientation.Portrait;
        RunEnvironment(json);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.False(MediapipeData.IsTestServer);
        Assert.True(host.Logged(logged), string.Join("\n", host.Messages.Select(m => m.text)));
    }

    /// <summary>
    /// A missing or refused string prints as nothing and a refused verScreen as 0, so
    /// "test|||game||0" has a game object while "test||u|||" has none. Numbers are accepted as text
    /// for userId and deviceId but refused for environment and game.name. verScreen takes "1" and
    /// 1.0, but not 1.5, "one" or 1e12, which exceeds an int. A null field counts as absent without
    /// a warning, and the later of two equal keys wins. Deep nesting in fields outside the record,
    /// such as extra, gives no warning.
    /// </summary>
    public static TheoryData<string, string, string[]> BadFields() => new()
    {
        // json; the record read back as environment|deviceId|userId|trainingType|game.name|game.verScreen; fields warned about
        { "{\"environment\":\"test\",\"userId\":12345,\"deviceId\":\"d\"}", "test|d|12345|||", [] },
        { "{\"environment\":1,\"userId\":\"u\",\"deviceId\":987654321012}", "|987654321012|u|||", ["environment"] },
        { "{\"environment\":\"test\",\"trainingType\":\"game\",\"game\":{\"name\":\"g\",\"verScreen\":\"1\"}}", "test|||game|g|1", [] },
        { "{\"environment\":null,\"deviceId\":null,\"userId\":\"u\",\"game\":null}", "||u|||", [] },
        { "{\"environment\":\"test\",\"userId\":true,\"deviceId\":{\"a\":1},\"trainingType\":[\"game\"]}", "test|||||", ["userId", "deviceId", "trainingType"] },
        { "{\"environment\":\"test\",\"trainingType\":\"game\",\"game\":{\"name\":7,\"verScreen\":1.5}}", "test|||game||0", ["game.name", "game.verScreen"] },
        { "{\"environment\":\"test\",\"trainingType\":\"game\",\"game\":{\"verScreen\":\"one\"}}", "test|||game||0", ["game.verScreen"] },
        { "{\"trainingType\":\"game\",\"game\":{\"verScreen\":1.0}}", "|||game||1", [] },
        { "{\"trainingType\":\"game\",\"game\":{\"verScreen\":1e12}}", "|||game||0", ["game.verScreen"] },
        { "{\"environment\":\"test\",\"game\":\"g\",\"userId\":\"u\"}", "test||u|||", ["game"] },
        { "{\"environment\":\"test\",\"userId\":1,\"userId\":\"\"}", "test|||||", [] },
        // a lone surrogate escape cannot become a .NET string from UTF-8: that field goes, the rest stays
        { "{\"environment\":\"test\",\"userId\":\"\\udc00\",\"deviceId\":\"d\"}", "test|d||||", ["userId"] },
        { "{\"environment\":\"test\",\"trainingType\":\"x\\ud800y\",\"game\":{\"name\":\"\\udfff\",\"verScreen\":1}}", "test|||||1", ["trainingType", "game.name"] },
        { "{\"\\udc00\":1,\"environment\":\"test\"}", "test|||||", [] },
        // nesting beyond the limit costs the deep field only, wherever it sits
        { $"{{\"environment\":\"test\",\"extra\":{Nested(40)},\"userId\":\"u\"}}", "test||u|||", [] },
        { $"{{\"deviceId\":{Nested(17)},\"environment\":\"test\",\"game\":{{\"deep\":{Nested(100000)},\"name\":\"g\",\"verScreen\":{Nested(20)}}}}}", "test||||g|0", ["deviceId", "game.verScreen"] },
    };

    // An array nested n levels deep: [[...[1]...]]
    private static string Nested(int levels) => new string('[', levels) + "1" + new string(']', levels);

    [Theory]
    [MemberData(nameof(BadFields))]
    public void Each_field_is_read_on_its_own_and_a_bad_one_costs_only_itself(string json, string expected, string[] warned)
    {
        using var host = TestHost.Start();
        RunEnvironment(json);
        var r = MediapipeData.OriParams;
        Assert.NotNull(r);
        // A null game still yields the separator between name and verScreen, so the text keeps its
        // six columns.
        var game = r.game is null ? "|" : $"{r.game.name}|{r.game.verScreen}";
        Assert.Equal(expected, $"{r.environment}|{r.deviceId}|{r.userId}|{r.trainingType}|{game}");
        Assert.Equal(r.environment == "test", MediapipeData.IsTestServer);
        var warnings = host.Lines(LogKind.Warning).Where(l => l.StartsWith("play parameter ", StringComparison.Ordinal)).ToArray();
        // Compares the field names in order, so an extra, missing or reordered warning fails.
        // Cutting at the first colon drops the reason, which differs from case to case.
        Assert.Equal(warned.Select(f => $"play parameter \"{f}\" ignored:"), warnings.Select(w => w[..w.IndexOf(':')] + ":"));
    }

    [Fact]
    public void A_string_over_the_cap_is_refused_with_a_warning_and_the_rest_is_kept()
    {
        using var host = TestHost.Start();
        // The small cap has to be in place before RunEnvironment reads the parameters.
        ShellSettings.Current = new ShellSettings { MaxPlayParamBytes = 1024 };
        var huge = new string('x', 10 * 1024 * 1024);
        // 1024 / 3 gives 341 characters, or 1023 bytes: the longest string of this character that
        // fits, as one more would make 1026.
        var atCap = new string('舞', 1024 / 3); // 3 bytes each in UTF-8
        RunEnvironment($"{{\"environment\":\"test\",\"userId\":\"{huge}\",\"deviceId\":\"{atCap}\",\"trainingType\":\"{new string('\u00e9', 513)}\"}}");
        var r = MediapipeData.OriParams!;
        Assert.Null(r.userId);
        Assert.Equal(atCap, r.deviceId);
        // The limit counts UTF-8 bytes, since 513 characters would fit well within 1024 if
        // characters were counted.
        Assert.Null(r.trainingType); // 513 two-byte characters: 1026 bytes
        Assert.True(MediapipeData.IsTestServer);
        // Exactly one warning may match, and it states the size (10 * 1024 * 1024 one-byte
        // characters).
        Assert.Single(host.Lines(LogKind.Warning), l => l.StartsWith("play parameter \"userId\" ignored: a string of 10485760 bytes", StringComparison.Ordinal));
        Assert.True(host.Logged("play parameter \"trainingType\" ignored: a string of 1026 bytes"));
        // A fresh settings object still has the default cap, so the 1024 above belongs to that one
        // instance.
        Assert.Equal(ShellSettings.DefaultMaxPlayParamBytes, new ShellSettings().MaxPlayParamBytes);
    }
}
