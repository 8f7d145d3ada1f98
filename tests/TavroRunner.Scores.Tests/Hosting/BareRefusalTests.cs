using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using TavroRunner.Scores.Hosting;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Hosting;

/// <summary>Refusals Kestrel makes before the application runs, as a client sees them on the wire.</summary>
public sealed class BareRefusalTests
{
    [Fact]
    public async Task Requests_kestrel_refuses_get_a_problem_body_and_good_ones_pass_untouched()
    {
        await using var server = await ServerProcess.StartAsync();
        var port = server.Port;

        var nul = await SendAsync(port, "GET /v1/boards/%00/top HTTP/1.1\r\nHost: x\r\n\r\n");
        var headers = await SendAsync(port, $"GET /v1/boards/main/top HTTP/1.1\r\nHost: x\r\nX-Big: {new string('a', 40_000)}\r\n\r\n");
        var twoGood = await SendAsync(port, "GET /healthz HTTP/1.1\r\nHost: x\r\n\r\nGET /v1/boards/main/top HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

        foreach (var (answer, status) in new[] { (nul, 400), (headers, 431) })
        {
            Assert.StartsWith($"HTTP/1.1 {status} ", answer, StringComparison.Ordinal);
            Assert.Contains("Content-Type: application/problem+json", answer, StringComparison.Ordinal);
            using var problem = JsonDocument.Parse(answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
            Assert.Equal(status, problem.RootElement.GetProperty("status").GetInt32());
            Assert.False(string.IsNullOrWhiteSpace(problem.RootElement.GetProperty("detail").GetString()));
        }
        Assert.Equal(2, twoGood.Split("HTTP/1.1 200 OK").Length - 1);
        Assert.Contains("""{"board":"main","entries":[]}""", twoGood, StringComparison.Ordinal);
    }

    [Fact]
    public void A_late_request_is_refused_with_a_problem_and_application_answers_are_left_alone()
    {
        var late = "HTTP/1.1 408 Request Timeout\r\nContent-Length: 0\r\nConnection: close\r\nDate: Sat, 02 Jan 2027 02:35:20 GMT\r\nServer: Kestrel\r\n\r\n"u8;
        var application = "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nDate: Sat, 02 Jan 2027 02:35:20 GMT\r\n\r\n"u8;

        var rewritten = Encoding.ASCII.GetString(BareRefusalRewriter.Rewrite(late)!);

        Assert.StartsWith("HTTP/1.1 408 Request Timeout\r\nContent-Type: application/problem+json\r\nContent-Length: ", rewritten, StringComparison.Ordinal);
        Assert.EndsWith("\"status\":408,\"detail\":\"The request did not arrive in time.\"}", rewritten, StringComparison.Ordinal);
        Assert.Null(BareRefusalRewriter.Rewrite(application));
    }

    private static async Task<string> SendAsync(int port, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var read = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await stream.CopyToAsync(read, timeout.Token);
        return Encoding.UTF8.GetString(read.ToArray());
    }
}
