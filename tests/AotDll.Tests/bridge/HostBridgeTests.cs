/*
 * Checks the calls that the shell makes to the Android host. Tests that expect a call start a
 * TestHost, put a RecordingActivity into AndroidPlayer.CurrentActivity, call the bridge and
 * compare the recorded method name and arguments. The exit test also follows the scene change and
 * the delay before the result is sent.
 */
using System.Text.Json;
using Orvane;
using Orvane.Platform.Android;
using Orvane.Testing;

namespace AotDll.Tests.Bridge;

[Collection("Engine")]
public class HostBridgeTests
{
    /// <summary>
    /// Three cases return the same empty string and differ only in the log: an intent without the
    /// extra logs an error, while an extra that is present but empty, or no activity at all, logs
    /// nothing.
    /// </summary>
    [Fact]
    public void Play_params_missing_extra_logs_one_error_and_an_empty_extra_logs_none()
    {
        using var host = TestHost.Start();
        AndroidPlayer.CurrentActivity = new RecordingActivity();
        Assert.Equal("", NativeInteractive.GetPlayParams());
        Assert.Single(host.Lines(LogKind.Error), "获取playParams失败");

        // A new host is started for each case, so its error lines are counted apart from those of
        // the case before.
        using var second = TestHost.Start();
        AndroidPlayer.CurrentActivity = new RecordingActivity(new() { ["playParams"] = "" });
        Assert.Equal("", NativeInteractive.GetPlayParams());
        Assert.Empty(second.Lines(LogKind.Error));

        using var third = TestHost.Start();
        AndroidPlayer.CurrentActivity = null;
        Assert.Equal("", NativeInteractive.GetPlayParams());
        Assert.Empty(third.Lines(LogKind.Error));
    }

    [Fact]
    public void Play_result_is_an_object_of_exactly_two_string_members_in_order()
    {
        using var host = TestHost.Start();
        var activity = new RecordingActivity();
        AndroidPlayer.CurrentActivity = activity;

        NativeInteractive.SendPlayResult("playerExit", "rec \"42\"", "dance");

        var (method, args) = Assert.Single(activity.Calls);
        Assert.Equal("playerExit", method);
        using var json = JsonDocument.Parse((string)args.Single()!);
        // EnumerateObject yields members in document order, so this comparison fixes the order and
        // the count as well as the names. The quotes in the record id show that the value is
        // escaped when written and comes back unchanged when parsed.
        var members = json.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.ValueKind, p.Value.ToString())).ToArray();
        Assert.Equal([("recordId", JsonValueKind.String, "rec \"42\""), ("trainingType", JsonValueKind.String, "dance")], members);
        Assert.True(host.Logged("返回游戏结果到原生: {"));
    }

    /// <summary>
    /// Quotes, backslashes and control characters are escaped, with the short form for a line feed
    /// and the four-digit form for U+0001. Chinese, accented and emoji characters, and the signs
    /// &lt;, &amp; and ', go through as they are.
    /// </summary>
    [Theory]
    [InlineData("舞蹈 \"42\"", "dance", "{\"recordId\":\"舞蹈 \\\"42\\\"\",\"trainingType\":\"dance\"}")]
    [InlineData("a\\b\n\u0001", "😀é<&>'", "{\"recordId\":\"a\\\\b\\n\\u0001\",\"trainingType\":\"😀é<&>'\"}")]
    public void Play_result_is_utf8_json_with_only_the_escapes_json_requires(string result, string trainingType, string expected)
    {
        using var host = TestHost.Start();
        var activity = new RecordingActivity();
        AndroidPlayer.CurrentActivity = activity;

        NativeInteractive.SendPlayResult("playerExit", result, trainingType);

        var json = (string)Assert.Single(activity.Calls).Args.Single()!;
        Assert.Equal(expected, json);
        using var parsed = JsonDocument.Parse(json);
        Assert.Equal(trainingType, parsed.RootElement.GetProperty("trainingType").GetString());
        Assert.True(host.Logged("返回游戏结果到原生: " + expected));
        // UTF-8 cannot carry half a surrogate pair: that one stays escaped
        Assert.Equal("\"\\ud800x\"", PlainJson.Quote("\ud800x"));
    }

    [Theory]
    [InlineData(true, "https://logan-test.invalid/dance-gateway/logan/logan/upload.json")]
    [InlineData(false, "https://logan.invalid/dance-gateway/logan/logan/upload.json")]
    public void Log_upload_goes_to_the_endpoint_of_the_environment_with_device_then_user(bool testServer, string endpoint)
    {
        using var host = TestHost.Start();
        var activity = new RecordingActivity();
        AndroidPlayer.CurrentActivity = activity;
        // A newly made settings object supplies the addresses, so the expected endpoints are those
        // of its default values.
        ShellSettings.Current = new ShellSettings();

        NativeManager.LoganUpload();
        Assert.Empty(activity.Calls); // no record: nothing is sent

        // The two ids are passed as separate arguments after the endpoint, device first. Swapping
        // them would still give three strings, so only the comparison by position below notices
        // it.
        MediapipeData.OriParams = new OriParams { deviceId = "dev-1", userId = "user-2" };
        MediapipeData.IsTestServer = testServer;
        NativeManager.loganUpload();

        var (method, args) = Assert.Single(activity.Calls);
        Assert.Equal("loganUpload", method);
        Assert.Equal([endpoint, "dev-1", "user-2"], args);
    }

    [Fact]
    public void Log_lines_pass_the_type_through_and_unknown_host_methods_raise()
    {
        using var host = TestHost.Start();
        var activity = new RecordingActivity();
        AndroidPlayer.CurrentActivity = activity;

        NativeManager.StaticWriteLog("line", 7);
        NativeInteractive.Flush();

        Assert.Equal("loganWrite", activity.Calls[0].Method);
        // The type arrives as the number 7, not as text.
        Assert.Equal(["line", 7], activity.Calls[0].Args);
        Assert.Equal("loganFlush", activity.Calls[1].Method);
        // RecordingActivity defines no finishGame method, so the call fails with the bridge's Java
        // exception and is not silently ignored.
        Assert.Throws<JavaException>(() => NativeInteractive.SendPlayResult("finishGame", "r", "t"));
    }

    [Fact]
    public void CallNative_before_init_logs_and_does_nothing()
    {
        using var host = TestHost.Start();
        // No NativeManager has been created in this run, so the call must stop at its error line,
        // before it sets IsToMobile.
        NativeManager.CallNative("r", "t");
        Assert.Single(host.Lines(LogKind.Error), "Instance is null +++++++");
        Assert.False(MediapipeData.IsToMobile);
    }

    [Fact]
    public void Exit_sequence_loads_the_empty_scene_then_sends_the_result_once_a_second_later()
    {
        // The delay is counted on the fixed frame clock, where 60 steps make one second, so the
        // result does not depend on the speed of the machine.
        using var host = TestHost.Start(fixedStep: true);
        var activity = new RecordingActivity();
        AndroidPlayer.CurrentActivity = activity;
        StartScene.RegisterScenes();
        var bridge = host.CreateObject("NativeManager").AddComponent<NativeManager>();
        bridge.Init();

        NativeManager.CallNative("rec-1", "dance");
        Assert.True(MediapipeData.IsToMobile);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "EmptyScene", 5));
        host.Step(30); // half a second of the fixed frame clock: still waiting
        Assert.False(MediapipeData.IsToMobile);
        Assert.Empty(activity.Calls);

        // Together with the 30 steps above this makes 70, about 1.17 seconds after the empty scene
        // was seen active, which is past the one-second wait.
        host.Step(40);
        var (method, args) = Assert.Single(activity.Calls);
        Assert.Equal("playerExit", method);
        Assert.Equal("{\"recordId\":\"rec-1\",\"trainingType\":\"dance\"}", args.Single());
        // The bridge object has to survive the scene change, since the result is sent only after
        // it.
        Assert.False(bridge.IsDestroyed);
        // Two more seconds pass without a second call, so the result is sent once and not
        // repeated.
        host.Step(120);
        Assert.Single(activity.Calls);
    }
}
