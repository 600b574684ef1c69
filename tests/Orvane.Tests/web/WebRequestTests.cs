/*
 * Tests WebRequest over HTTP, against file paths and with an unsupported scheme. HTTP cases talk
 * to a LocalHttpServer on the loopback address, whose path decides the answer. A request is
 * started first and then driven to its end by Finish, which runs host frames until IsDone; results
 * are read after that. Several requests may be started together and finished one after another.
 */
using System.Collections;
using System.Text;
using Orvane.Testing;

namespace Orvane.Tests.Web;

/// <summary>
/// An empty component that gives a routine something to run on.
/// </summary>
public sealed class Waiter : Behaviour { }

[Collection("Engine")]
public class WebRequestTests
{
    const double WAIT = 15;

    /// <summary>
    /// Runs frames until the request is done and names its URL if it never ends. It returns the
    /// same request, so a call can be wrapped around its creation.
    /// </summary>
    static WebRequest Finish(TestHost host, WebRequest request)
    {
        Assert.True(host.RunUntil(() => request.IsDone, WAIT), $"{request.Url} did not end");
        return request;
    }

    [Theory]
    [InlineData("/greeting", 200, null, "hello from /greeting")]
    [InlineData("/missing", 404, "404 Not Found", "nothing here")]
    public void HttpAnswersArriveOnTheMainThreadWithCodeBodyAndError(string path, int code, string? error, string body)
    {
        using var host = TestHost.Start();
        using var server = new LocalHttpServer();
        var request = WebRequest.Get(server.Url(path));
        var onMain = false;
        // Attached after the request has started; the IsDone check below confirms it had not
        // completed before any frame ran.
        request.Completed += _ => onMain = MainThread.IsCurrent;
        Assert.False(request.IsDone);
        Finish(host, request);
        Assert.True(onMain);
        Assert.Equal(code, request.ResponseCode);
        // The branch passes the actual error as the failure message, so an unexpected one shows up
        // in the test output.
        if (error is null) Assert.True(request.Error is null, request.Error);
        else Assert.Contains(error, request.Error);
        // Holds for the 404 row too: an error status must still deliver its body.
        Assert.Equal(body, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Bytes);
        // Prefix match, because the server appends a charset to the type.
        Assert.StartsWith("text/plain", request.ResponseHeaders["Content-Type"]);
    }

    [Fact]
    public void ARoutineWaitsForTheRequest()
    {
        using var host = TestHost.Start();
        using var server = new LocalHttpServer();
        string? seen = null;
        host.CreateObject("waiter").AddComponent<Waiter>().StartRoutine(Fetch());
        // The routine sets seen after its yield, so a value here means it was resumed once the
        // request ended.
        Assert.True(host.RunUntil(() => seen is not null, WAIT));
        Assert.Equal("hello from /in-routine", seen);

        IEnumerator Fetch()
        {
            var request = WebRequest.Get(server.Url("/in-routine"));
            // Yielding the request itself suspends the routine until the answer is in, so Text can
            // be read on the next line.
            yield return request;
            seen = request.Text;
        }
    }

    [Fact]
    public void TimeOutsEndHangingRequestsAndMayBeSetWhileRunning()
    {
        using var host = TestHost.Start();
        using var server = new LocalHttpServer();
        var fixedLimit = WebRequest.Get(server.Url("/hang"), timeoutSeconds: 1);
        var laterLimit = WebRequest.Get(server.Url("/hang"), timeoutSeconds: 0);
        // The request is already running with a limit of 0; the error must name 1 s, which shows
        // that the new limit took effect.
        laterLimit.Timeout = 1;
        var aborted = WebRequest.Get(server.Url("/hang"));
        // Aborted before any frame runs, yet it still has to reach IsDone like the others.
        aborted.Abort();
        foreach (var r in new[] { fixedLimit, laterLimit, aborted }) Finish(host, r);
        Assert.Contains("timed out after 1 s", fixedLimit.Error);
        Assert.Contains("timed out after 1 s", laterLimit.Error);
        Assert.Equal("Request aborted", aborted.Error);
        // No response arrived in any of these cases, so the code stays 0.
        Assert.All(new[] { fixedLimit, laterLimit, aborted }, r => Assert.Equal(0, r.ResponseCode));
    }

    [Fact]
    public void ARefusedConnectionIsAnError()
    {
        using var host = TestHost.Start();
        // FreePort releases the port before returning it, so nothing listens there and the
        // connection is refused well within the limit.
        var request = Finish(host, WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x", timeoutSeconds: 10));
        Assert.NotNull(request.Error);
        Assert.Contains("127.0.0.1", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void FilePathsAndFileUrlsAreRead()
    {
        using var host = TestHost.Start();
        // The space in the folder name forces the URL form to be escaped, which the "%20" check
        // relies on.
        var path = Path.Combine(host.DataRoot, "some folder", "_listing.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A UTF-8 byte order mark, "ok", a NUL and 255, which is never valid in UTF-8. Bytes must
        // keep all seven, while Text drops the mark, keeps the NUL and turns 255 into U+FFFD.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k', 0, 255 };
        File.WriteAllBytes(path, bytes);

        var plain = WebRequest.Get(path);
        var url = WebRequest.Get(new Uri(path).AbsoluteUri);
        var missing = WebRequest.Get(path + ".gone");
        // Posting to a file must end in an error that names the method.
        var posted = WebRequest.Post(path, new byte[] { 1 }, "application/octet-stream");
        var scheme = WebRequest.Get("ftp://127.0.0.1/x");
        foreach (var r in new[] { plain, url, missing, posted, scheme }) Finish(host, r);

        Assert.Contains("%20", url.Url);
        foreach (var r in new[] { plain, url })
        {
            Assert.True(r.Error is null, r.Error);
            // A file that was read reports 200, so callers can treat it like a successful HTTP
            // answer.
            Assert.Equal(200, r.ResponseCode);
            Assert.Equal(bytes, r.Bytes);
            Assert.Equal("ok\0\uFFFD", r.Text);
        }
        Assert.Contains("file not found", missing.Error);
        Assert.Contains(".gone", missing.Error);
        Assert.Contains("POST", posted.Error);
        Assert.Contains("unsupported URL scheme 'ftp'", scheme.Error);
    }

    [Fact]
    public void PostsSendBytesFormsAndHeaders()
    {
        using var host = TestHost.Start();
        using var server = new LocalHttpServer();
        // Passed to the first request alone. The server echoes method, content type, this header
        // and body, separated by bars.
        var probe = new Dictionary<string, string> { ["X-Probe"] = "p1" };
        var raw = WebRequest.Post(server.Url("/echo"), Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json", headers: probe);
        var form = WebRequest.Post(server.Url("/echo"), new WebForm().AddField("a", "1").AddField("b", "x y"));
        var multipart = WebRequest.Post(server.Url("/echo"),
            new WebForm().AddField("deviceId", "d-7").AddBinaryData("file", Encoding.UTF8.GetBytes("log body"), "log.txt", "text/plain"));
        foreach (var r in new[] { raw, form, multipart }) Finish(host, r);

        Assert.Equal("POST|application/json|p1|{\"a\":1}", raw.Text);
        // The empty field between the two bars is the absent X-Probe header; the space in "x y" is
        // encoded as a plus sign.
        Assert.Equal("POST|application/x-www-form-urlencoded||a=1&b=x+y", form.Text);
        // The text after the prefix holds a boundary that the test cannot predict, so the parts
        // are looked for one by one.
        Assert.StartsWith("POST|multipart/form-data; boundary=", multipart.Text);
        // Matches an unquoted name; writing the field name in quotes would fail here.
        Assert.Contains("name=deviceId", multipart.Text);
        Assert.Contains("d-7", multipart.Text);
        Assert.Contains("filename=log.txt", multipart.Text);
        Assert.Contains("log body", multipart.Text);
    }
}
