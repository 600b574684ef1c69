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

    [Fact]
    public void Player_exit_lets_an_upload_under_way_finish_before_the_app_ends()
    {
        using var temp = new TempFolder();
        // A server that answers the upload half a second after the whole request arrived.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serverThread = new Thread(() =>
        {
            using var client = listener.AcceptTcpClient();
            var stream = client.GetStream();
            var seen = new List<byte>();
            var buffer = new byte[4096];
            while (!System.Text.Encoding.ASCII.GetString(seen.ToArray()).Contains("logan.log") || !System.Text.Encoding.ASCII.GetString(seen.ToArray()).TrimEnd().EndsWith("--", StringComparison.Ordinal))
            {
                var n = stream.Read(buffer);
                if (n == 0) return;
                seen.AddRange(buffer.AsSpan(0, n).ToArray());
            }
            Thread.Sleep(500); // the slow server, on purpose
            stream.Write("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8);
        }) { IsBackground = true };
        serverThread.Start();
        bool? uploadEndedAtQuit = null;
        DesktopHostActivity? activity = null;
        activity = Create(new HostAdapterOptions(), temp.Path, quit: _ => uploadEndedAtQuit = activity!.LastUpload is { IsAlive: false });
        using (activity)
        {
            activity.Call("loganWrite", "the class summary", 1);
            activity.Call("loganUpload", $"http://127.0.0.1:{port}/dance-gateway/logan/logan/upload.json", "d", "u");
            var original = Console.Out;
            Console.SetOut(TextWriter.Null);
            try { activity.Call("playerExit", "{}"); }
            finally { Console.SetOut(original); }
        }
        Assert.True(uploadEndedAtQuit);
        Assert.True(serverThread.Join(TimeSpan.FromSeconds(10)));
        listener.Stop();
    }
}
