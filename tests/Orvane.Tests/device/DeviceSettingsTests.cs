/*
 * Checks DeviceSettings from two sides: Parse called directly on text, and the file picked up by
 * an engine start. The second test needs a running host before it can write the file, because the
 * path comes from Application; it then starts further hosts on the same data root, so that each
 * start reads what was written before it. The engine state is static, and the shared test
 * collection keeps such tests from running in parallel.
 */
using Orvane.Testing;

namespace Orvane.Tests.Device;

/// <summary>The device settings file: parsed or refused with a reason, and read at every engine start.</summary>
[Collection("Engine")]
public sealed class DeviceSettingsTests
{
    /// <summary>
    /// A null error marks text that must parse; otherwise it is a fragment that the FormatException
    /// message must contain.
    /// </summary>
    [Theory]
    [InlineData("{\"cameras\": [{\"name\": \"A\", \"frontFacing\": false, \"source\": \"lavfi:testsrc2\"}], \"cameraPermission\": \"refused\", \"deviceModel\": \"HW-TAS-AL00\"}", null)]
    [InlineData("{\"cameras\": [{\"name\": \"A\", \"source\": \"\"}]}", "has no source")]
    [InlineData("{\"cameras\": [{\"name\": \"A\", \"width\": 641}]}", "not a positive even size")]
    [InlineData("{\"cameraPermission\": \"maybe\"}", "device settings")]
    public void The_settings_file_is_read_or_refused_with_a_reason(string text, string? error)
    {
        if (error is not null)
        {
            Assert.Contains(error, Assert.Throws<FormatException>(() => DeviceSettings.Parse(text)).Message);
            return;
        }
        var s = DeviceSettings.Parse(text);
        Assert.Equal("A", s.Cameras!.Single().Name);
        Assert.False(s.Cameras![0].FrontFacing);
        Assert.Equal(PermissionAnswer.Refused, s.CameraPermission);
        Assert.Equal("HW-TAS-AL00", s.DeviceModel);
    }

    [Fact]
    public void The_settings_file_of_the_streaming_assets_is_read_at_engine_start_and_a_broken_one_logged()
    {
        using (var host = TestHost.Start())
        {
            File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, DeviceSettings.FILE_NAME), "{\"deviceModel\": \"LIO-AL00\", \"cameras\": []}");
            var root = host.DataRoot;
            using var again = TestHost.Start(dataRoot: root);
            Assert.Equal("LIO-AL00", SystemInfo.DeviceModel);
            Assert.Empty(WebCamTexture.Devices);
            File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, DeviceSettings.FILE_NAME), "{ broken");
            using var third = TestHost.Start(dataRoot: root);
            third.Step();
            Assert.Contains(third.Lines(LogKind.Error), l => l.Contains(DeviceSettings.FILE_NAME) && l.Contains("not used"));
            // Null means no camera list was taken from the broken file, unlike the empty list that
            // the valid file set earlier.
            Assert.Null(DeviceSettings.Current.Cameras);
        }
    }
}
