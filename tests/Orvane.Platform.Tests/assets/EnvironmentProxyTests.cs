using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvane.Platform.Assets;

namespace Orvane.Platform.Tests.Assets;

public class EnvironmentProxyTests
{
    public static TheoryData<string, string?> Routes => new()
    {
        // URL, proxy expected (null: direct) with HTTP_PROXY=http://proxy:3128, HTTPS_PROXY=secure:8443,
        // NO_PROXY=" .internal.test, example.org, cdn.test:8080"
        { "http://res.example.com/a", "http://proxy:3128/" },
        { "https://res.example.com/a", "http://secure:8443/" },
        { "http://files.internal.test/a", null },
        { "http://internal.test/a", null },
        { "http://example.org/a", null },
        { "http://www.example.org/a", null },
        { "http://notexample.org/a", "http://proxy:3128/" },
        { "http://cdn.test:8080/a", null },
        { "http://cdn.test:9090/a", "http://proxy:3128/" },
        { "http://127.0.0.1:8765/a", null },
        { "http://localhost:8765/a", null },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_proxy_variables_route_each_url(string url, string? proxy)
    {
        var variables = new Dictionary<string, string>
        {
            ["HTTP_PROXY"] = "http://proxy:3128",
            ["https_proxy"] = "secure:8443",
            ["NO_PROXY"] = " .internal.test, example.org, cdn.test:8080",
        };
        var route = EnvironmentProxy.FromEnvironment(variables.GetValueOrDefault)!;
        Assert.Equal(proxy, route.GetProxy(new Uri(url))?.ToString());
    }

    [Fact]
    public void No_variables_mean_no_proxy_and_a_star_bypasses_everything()
    {
        Assert.Null(EnvironmentProxy.FromEnvironment(_ => null));
        Assert.Null(EnvironmentProxy.FromEnvironment(n => n == "HTTP_PROXY" ? "not a url at all://" : null));
        var all = EnvironmentProxy.FromEnvironment(n => n switch { "HTTP_PROXY" => "http://user:p%40ss@proxy:3128", "NO_PROXY" => "*", _ => null })!;
        Assert.True(all.IsBypassed(new Uri("http://res.example.com/")));
        var credential = all.Credentials!.GetCredential(new Uri("http://proxy:3128"), "Basic")!;
        Assert.Equal(("user", "p@ss"), (credential.UserName, credential.Password));
    }

    [Fact]
    public async Task A_request_for_a_host_only_the_proxy_knows_goes_through_the_proxy()
    {
        using var proxy = new TcpListener(IPAddress.Loopback, 0);
        proxy.Start();
        var port = ((IPEndPoint)proxy.LocalEndpoint).Port;
        var requestLine = new TaskCompletionSource<string>();
        var answer = Task.Run(() =>
        {
            using var client = proxy.AcceptTcpClient();
            using var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(one, 0, 1) == 1)
            {
                head.Append((char)one[0]);
            }
            requestLine.TrySetResult(head.ToString().Split("\r\n")[0]);
            stream.Write("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello"u8);
        });
        var route = EnvironmentProxy.FromEnvironment(n => n == "HTTP_PROXY" ? $"http://127.0.0.1:{port}" : null);
        using var client = AssetHttp.CreateClient(route);

        var body = AssetHttp.GetBytes("http://packages.invalid/DefaultPackage.version", TimeSpan.FromSeconds(10), client: client);

        Assert.Equal("hello", Encoding.ASCII.GetString(body));
        Assert.Equal("GET http://packages.invalid/DefaultPackage.version HTTP/1.1", await requestLine.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        await answer.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
