using Orvane.Platform.Android;
using Orvane.Tools.ResServer;

namespace Orvane.Platform.Tests.Android;

public class DesktopHostActivityTests
{
    private static DesktopHostActivity Create(HostAdapterOptions options, string folder, List<string>? lines = null, Action<int>? quit = null) =>
        new(options, folder, quit ?? (_ => { }), line => lines?.Add(line));

    [Theory]
    [InlineData("{\"a\":1}", true)]
    [InlineData(null, false)]
    [InlineData("", true)]
    public void Intent_extra_comes_from_the_play_params(string? value, bool hasExtra)
    {
        using var temp = new TempFolder();
        using var activity = Create(new HostAdapterOptions { PlayParams = value }, temp.Path);
        var intent = activity.Call<JavaObject>("getIntent");
        Assert.Equal(hasExtra, intent.Call<bool>("hasExtra", "playParams"));
        if (hasExtra)
        {
            Assert.Equal(value, intent.Call<JavaObject>("getExtras").Call<string>("getString", "playParams"));
        }
    }

    [Fact]
    public void Play_params_file_feeds_the_extra_and_a_missing_file_gives_no_extra()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "params.json");
        File.WriteAllText(file, "{\"userId\":\"u\"}");
        using var withFile = Create(new HostAdapterOptions { PlayParamsFile = file }, temp.Path);
        Assert.Equal("{\"userId\":\"u\"}", withFile.Call<JavaObject>("getIntent").Call<JavaObject>("getExtras").Call<string>("getString", "playParams"));

        var lines = new List<string>();
        using var missing = Create(new HostAdapterOptions { PlayParamsFile = Path.Combine(temp.Path, "nope.json") }, temp.Path, lines);
        Assert.False(missing.Call<JavaObject>("getIntent").Call<bool>("hasExtra", "playParams"));
        Assert.Contains(lines, l => l.Contains("nope.json"));
    }

    [Fact]
    public void Unknown_methods_and_wrong_arguments_raise_like_java()
    {
        using var temp = new TempFolder();
        using var activity = Create(new HostAdapterOptions(), temp.Path);
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => activity.Call("finishAffinity")).Message);
        Assert.Throws<JavaException>(() => activity.Call("loganWrite", "text", "not an int"));
        Assert.Throws<JavaException>(() => activity.Call("playerExit"));
    }

    [Fact]
    public void Log_store_is_durable_after_flush_and_upload_posts_it_with_the_ids()
    {
        using var temp = new TempFolder();
        using var server = new ResourceServer(temp.Sub("served"), FreePort.Next(), temp.Sub("uploads"));
        server.Start();
        var lines = new List<string>();
        using var activity = Create(new HostAdapterOptions(), temp.Path, lines);

        activity.Call("loganWrite", "first line\nwith a break", 3);
        activity.Call("loganFlush");
        var stored = File.ReadAllText(activity.Logan.FilePath);
        Assert.Contains("\t3\tfirst line\\nwith a break", stored);

        activity.Call("loganUpload", server.BaseUrl + ResourceServer.UploadPath, "device-1", "user-7");
        Assert.True(activity.LastUpload!.Join(TimeSpan.FromSeconds(20)));
        Assert.Equal(1, server.UploadCount);
        var body = File.ReadAllText(Directory.GetFiles(temp.Path + "/uploads", "*.bin").Single());
        Assert.Contains("device-1", body);
        Assert.Contains("user-7", body);
        Assert.Contains("first line", body);

        activity.Call("loganUpload", "file:///etc/passwd", "d", "u");
        Assert.True(activity.LastUpload!.Join(TimeSpan.FromSeconds(20)));
        Assert.Contains(lines, l => l.Contains("refused"));
        Assert.Equal(1, server.UploadCount);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Player_exit_prints_writes_the_result_file_and_quits_unless_told_to_stay(bool stayAfterExit, int expectedQuits)
    {
        using var temp = new TempFolder();
        var resultFile = Path.Combine(temp.Path, "out", "r.json");
        var quits = 0;
        using var activity = Create(new HostAdapterOptions { StayAfterExit = stayAfterExit, ResultFile = resultFile }, temp.Path, quit: code => quits += code == 0 ? 1 : 100);
        var output = new StringWriter();
        var original = Console.Out;
        Console.SetOut(output);
        try
        {
            activity.Call("playerExit", "{\"recordId\":\"r1\",\"trainingType\":\"dance\"}");
        }
        finally
        {
            Console.SetOut(original);
        }
        Assert.Equal("playerExit {\"recordId\":\"r1\",\"trainingType\":\"dance\"}" + Environment.NewLine, output.ToString());
        Assert.Equal("{\"recordId\":\"r1\",\"trainingType\":\"dance\"}", File.ReadAllText(resultFile));
        Assert.Equal(expectedQuits, quits);
    }
}
