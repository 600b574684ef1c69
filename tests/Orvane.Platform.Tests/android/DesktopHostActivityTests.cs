using Orvane.Platform.Android;
using Orvane.Tools.ResServer;

namespace Orvane.Platform.Tests.Android;

public class DesktopHostActivityTests
{
    /// <summary>
    /// By default quitting does nothing and printed lines are dropped, so a test passes in only the
    /// callback it checks.
    /// </summary>
    private static DesktopHostActivity Create(HostAdapterOptions options, string folder, List<string>? lines = null, Action<int>? quit = null) =>
        new(options, folder, quit ?? (_ => { }), line => lines?.Add(line));

    /// <summary>
    /// Null means no extra at all, while empty text still counts as an extra and comes back
    /// unchanged.
    /// </summary>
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
        // A missing file doesn't throw: the intent just has no extra, and a printed line names the
        // file.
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
        // The method exists, but its third argument must be an int, so the call raises instead of
        // converting the text.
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
        // The line break is stored as a backslash and an n, which keeps one entry on one line,
        // with the level between tabs ahead of the text.
        Assert.Contains("\t3\tfirst line\\nwith a break", stored);

        activity.Call("loganUpload", server.BaseUrl + ResourceServer.UPLOAD_PATH, "device-1", "user-7");
        // The upload runs on its own thread, so the count and the files mean nothing until it has
        // ended.
        Assert.True(activity.LastUpload!.Join(TimeSpan.FromSeconds(20)));
        Assert.Equal(1, server.UploadCount);
        var body = File.ReadAllText(Directory.GetFiles(temp.Path + "/uploads", "*.bin").Single());
        Assert.Contains("device-1", body);
        Assert.Contains("user-7", body);
        Assert.Contains("first line", body);

        // A file URL still sets LastUpload, but the upload ends with a "refused" line and the
        // server's count stays at 1.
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
        // The "out" folder doesn't exist yet, so writing the result also has to create it.
        var resultFile = Path.Combine(temp.Path, "out", "r.json");
        var quits = 0;
        // Exit code 0 adds 1 and any other code adds 100, so one number checks both how often the
        // app quit and with what code.
        using var activity = Create(new HostAdapterOptions { StayAfterExit = stayAfterExit, ResultFile = resultFile }, temp.Path, quit: code => quits += code == 0 ? 1 : 100);
        var output = new StringWriter();
        var original = Console.Out;
        // Console.Out is shared by the whole process, so the finally block must put it back even
        // when the call throws.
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
            // The request may arrive in several reads. It counts as complete once the file name
            // has been seen and the text ends with "--", the close of a multipart body.
            while (!System.Text.Encoding.ASCII.GetString(seen.ToArray()).Contains("logan.log") || !System.Text.Encoding.ASCII.GetString(seen.ToArray()).TrimEnd().EndsWith("--", StringComparison.Ordinal))
            {
                var n = stream.Read(buffer);
                // Zero bytes means the client closed the connection early; the thread then ends
                // without answering.
                if (n == 0) return;
                seen.AddRange(buffer.AsSpan(0, n).ToArray());
            }
            Thread.Sleep(500); // the slow server, on purpose
            stream.Write("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8);
        }) { IsBackground = true };
        serverThread.Start();
        // Stays null if quit is never called, and the final Assert.True fails on null as well as
        // on false.
        bool? uploadEndedAtQuit = null;
        // Declared before it is assigned because the quit callback reads the variable, which is
        // set by the time playerExit runs.
        DesktopHostActivity? activity = null;
        // True only if an upload was started and its thread has already ended when quit is called.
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

    [Fact]
    public void An_unwritable_log_store_is_reported_once_never_thrown_and_the_exit_says_so()
    {
        using var temp = new TempFolder();
        // A file where the store's folder should be: no user, root included, can write the store.
        File.WriteAllText(Path.Combine(temp.Path, "logan"), "not a folder");
        var errors = new List<string>();
        var codes = new List<int>();
        // Built directly because Create has no parameter for the error callback.
        using var activity = new DesktopHostActivity(new HostAdapterOptions(), temp.Path, codes.Add, _ => { }, errors.Add);
        activity.Call("loganWrite", "class over", 1);
        activity.Call("loganWrite", "another line", 1);
        activity.Call("loganFlush");
        activity.Call("loganUpload", "file:///nowhere", "d", "u");
        Assert.True(activity.LastUpload!.Join(TimeSpan.FromSeconds(20)));
        // Two writes, a flush and an upload all meet the blocked store, yet exactly one error of
        // this form is expected.
        Assert.Single(errors, e => e.StartsWith($"the log store {activity.Logan.FilePath} could not be written: ", StringComparison.Ordinal));
        Assert.NotNull(activity.Logan.Failure);

        var output = new StringWriter();
        var original = Console.Out;
        Console.SetOut(output);
        try { activity.Call("playerExit", "{\"recordId\":\"r\"}"); }
        finally { Console.SetOut(original); }
        Assert.StartsWith("playerExit {\"recordId\":\"r\"}", output.ToString());
        // The result is still printed, but the exit code is 1 where a working store gives 0.
        Assert.Equal([1], codes);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")] // the store's Unix permissions are part of what is checked
    public void Each_upload_carries_only_what_the_last_delivered_one_did_not_and_numbers_follow_the_highest_kept()
    {
        using var temp = new TempFolder();
        var uploads = temp.Sub("uploads");
        // This file makes 41 the highest number present, so the first upload received must become
        // 42.
        File.WriteAllText(Path.Combine(uploads, "upload-0041.bin"), "from an earlier run");
        using var activity = Create(new HostAdapterOptions(), temp.Path);
        // The port is chosen up front because the same URL is used first with no server and then
        // with two servers in turn.
        var port = FreePort.Next();
        var url = $"http://127.0.0.1:{port}{ResourceServer.UPLOAD_PATH}";
        // Waits for the thread to end, so the next write can't overlap the upload or the trimming
        // of the store.
        void Upload()
        {
            activity.Call("loganUpload", url, "d", "u");
            Assert.True(activity.LastUpload!.Join(TimeSpan.FromSeconds(20)));
        }

        activity.Call("loganWrite", "session one", 1);
        Upload(); // no server yet: nothing was delivered, so nothing is dropped
        Assert.Contains("session one", File.ReadAllText(activity.Logan.FilePath));
        // Sets known permissions, different from owner-only, so the last assertion can tell
        // whether emptying the store keeps them.
        File.SetUnixFileMode(activity.Logan.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using (var server = new ResourceServer(temp.Sub("served"), port, uploads))
        {
            server.Start();
            Upload();
            activity.Call("loganWrite", "session two", 1);
            Upload();
        }
        // a server started again on the same folder numbers on after the highest upload present
        using (var again = new ResourceServer(temp.Sub("served"), port, uploads))
        {
            again.Start();
            activity.Call("loganWrite", "session three", 1);
            Upload();
        }

        string Body(int n) => File.ReadAllText(Path.Combine(uploads, $"upload-{n:D4}.bin"));
        // Session one failed to upload at first and so arrives in 42. Sessions two and three
        // follow alone in 43 and 44, which makes four files with the earlier 41.
        Assert.Equal("from an earlier run", Body(41));
        Assert.Contains("session one", Body(42));
        Assert.DoesNotContain("session one", Body(43));
        Assert.Contains("session two", Body(43));
        Assert.DoesNotContain("session two", Body(44));
        Assert.Contains("session three", Body(44));
        Assert.Equal(4, Directory.GetFiles(uploads, "upload-*.bin").Length);
        Assert.Equal("", File.ReadAllText(activity.Logan.FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(activity.Logan.FilePath));
    }

    [Fact]
    public void A_put_upload_stores_a_new_file_under_the_url_each_time()
    {
        using var temp = new TempFolder();
        var received = new List<(string Method, string Path)>();
        var listener = new System.Net.HttpListener();
        var port = FreePort.Next();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var serverThread = new Thread(() =>
        {
            // Answers exactly two requests and then ends, which is what lets the Join below
            // succeed.
            for (var i = 0; i < 2; i++)
            {
                var context = listener.GetContext();
                lock (received) received.Add((context.Request.HttpMethod, context.Request.Url!.AbsolutePath));
                // A 201 has to count as delivered just as a 200 does, since the store is expected
                // to be empty at the end.
                context.Response.StatusCode = 201;
                context.Response.Close();
            }
        }) { IsBackground = true };
        serverThread.Start();
        using var activity = Create(new HostAdapterOptions { LogUploadMethod = LogUploadMethod.Put }, temp.Path);
        for (var i = 0; i < 2; i++)
        {
            activity.Call("loganWrite", $"entry {i}", 1);
            // The URL ends in a slash and names a folder; the sender adds the file name itself.
            activity.Call("loganUpload", $"http://127.0.0.1:{port}/uploads/", "d", "u");
            Assert.True(activity.LastUpload!.Join(TimeSpan.FromSeconds(20)));
        }
        // The list is filled on the server thread, so it is read only after that thread has ended.
        Assert.True(serverThread.Join(TimeSpan.FromSeconds(10)));
        listener.Stop();
        Assert.All(received, r => Assert.Equal("PUT", r.Method));
        // The name holds eight digits, a T, nine digits and a Z, then eight hex digits, for
        // example logan-20240102T030405678Z-0a1b2c3d.log.
        Assert.All(received, r => Assert.Matches(@"^/uploads/logan-\d{8}T\d{9}Z-[0-9a-f]{8}\.log$", r.Path));
        Assert.NotEqual(received[0].Path, received[1].Path);
        Assert.Equal("", File.ReadAllText(activity.Logan.FilePath));
    }
}
