/*
 * Checks how the download address is put together from the JSON config records, and how the
 * version and duration helpers format their numbers. WriteRecords fills the override folder, then
 * FsmInitializePackage.GetHostServerURL reads the runtime type, picks the matching version record
 * and joins server, folder, platform, version and package.
 */
using Orvane;
using Orvane.Testing;

namespace AotDll.Tests.Startup;

[Collection("Engine")]
public class ServerUrlTests
{
    /// <summary>
    /// Writes the runtime type in every case but the version records only on request. Call it after
    /// TestHost.Start and before asking for the URL.
    /// </summary>
    private static void WriteRecords(string runtimeType, bool withVersionRecords)
    {
        Directory.CreateDirectory(ConfigRecords.OverrideFolder);
        File.WriteAllText(Path.Combine(ConfigRecords.OverrideFolder, "RuntimeCfg.json"), $"{{\"RuntimeType\":\"{runtimeType}\"}}");
        // Server port and version differ between the two records, so the URL itself shows which
        // one was read. ResVersion 4 and CodeVersion 5 must not appear in it.
        foreach (var (name, server, version) in new[] { ("ResVersionCfg_Test", "http://127.0.0.1:9001", 2), ("ResVersionCfg_Formal", "http://127.0.0.1:9002", 3) })
        {
            var path = Path.Combine(ConfigRecords.OverrideFolder, name + ".json");
            if (withVersionRecords)
            {
                File.WriteAllText(path, $"{{\"ResServer\":\"{server}\",\"AppVersion\":{version},\"ResVersion\":4,\"CodeVersion\":5}}");
            }
        }
    }

    /// <summary>
    /// The runtime type decides two parts, the record and the folder (CSN for Test, CDN for
    /// Formal). The platform decides only the third, where LinuxPlayer counts as PC.
    /// </summary>
    [Theory]
    [InlineData("Test", RuntimePlatform.LinuxPlayer, "http://127.0.0.1:9001/CSN/PC/v2/DefaultPackage")]
    [InlineData("Formal", RuntimePlatform.LinuxPlayer, "http://127.0.0.1:9002/CDN/PC/v3/DefaultPackage")]
    [InlineData("Formal", RuntimePlatform.Android, "http://127.0.0.1:9002/CDN/Android/v3/DefaultPackage")]
    public void Url_is_server_folder_platform_version_and_package(string runtimeType, RuntimePlatform platform, string expected)
    {
        using var host = TestHost.Start();
        Application.Platform = platform;
        WriteRecords(runtimeType, withVersionRecords: true);
        var state = new FsmInitializePackage();
        Assert.Equal(expected, state.GetHostServerURL("DefaultPackage"));
        Assert.True(host.Logged("服务器地址http://127.0.0.1:900"));
    }

    [Fact]
    public void Without_a_version_record_the_url_has_empty_parts_and_an_error_is_logged()
    {
        using var host = TestHost.Start();
        WriteRecords("Test", withVersionRecords: false);
        // The built-in copy would serve; point the override at nothing by making it malformed.
        File.WriteAllText(Path.Combine(ConfigRecords.OverrideFolder, "ResVersionCfg_Test.json"), "not json");
        var state = new FsmInitializePackage();
        // Server, folder and version are empty but their slashes remain: "" / "" / PC / "" /
        // DefaultPackage. The caller gets this string and no exception, so the logged error is the
        // sign of failure.
        Assert.Equal("//PC//DefaultPackage", state.GetHostServerURL("DefaultPackage"));
        Assert.Contains("未找到资源服务器配置文件", host.Lines(LogKind.Error));
    }

    [Fact]
    public void Version_texts_and_content_durations()
    {
        var version = new ResVersionCfg { AppVersion = 3, ResVersion = 7, CodeVersion = 9 };
        Assert.Equal(("v3", "v3.7", "v3.9"), (version.GetAppVersion(), version.GetResVersion(), version.GetCodeVersion()));
        Assert.Equal("v4.0", new ProjectCfg { BigVersion = 4 }.GetVersion());
        // The sum is 1.5 + 0.5 + 4 * 1.25 = 7, with the number duration counted four times. These
        // values are exact in binary, so no tolerance is needed.
        Assert.Equal(1.5f + 0.5f + 4 * 1.25f, new CommonCfg { ReadNameDuration = 1.5f, NameMoveDuration = 0.5f, ReadNumberDuration = 1.25f }.GetShowNameTotalTime());
    }
}
