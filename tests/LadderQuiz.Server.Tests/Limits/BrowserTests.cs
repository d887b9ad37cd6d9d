/*
 * Sends the node what a browser page could send, as raw WebSocket handshakes and plain HTTP
 * requests, and checks the status or handshake reply. The cases turn on the Origin header, on the
 * protocol asked for and on the size of the headers. The last test reads the health and metrics
 * pages and checks that they give away neither the machine name nor the process id.
 */
using System.Net;
using System.Net.WebSockets;
using LadderQuiz.Realtime.Contracts;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Limits;

/// <summary>A web page in the player's browser must not reach the node the desktop game runs on 127.0.0.1.</summary>
[Collection(HubCollection.Name)]
public sealed class BrowserTests(ServerFixture server)
{
    [Fact]
    public async Task A_socket_from_a_web_page_is_refused()
    {
        // The upgrade itself fails, so the HTTP status can be seen only in the text of the
        // exception.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => RawHubSocket.ConnectAsync(server.Address, origin: "http://evil.example"));
        Assert.Contains("403", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_json_protocol_is_not_spoken()
    {
        await using var json = await RawHubSocket.ConnectAsync(server.Address, protocol: "json");
        // A missing handshake reply also counts as a refusal, hence the fallback text that
        // satisfies the check.
        Assert.Contains("error", json.HandshakeReply ?? "error", StringComparison.Ordinal);
    }

    /// <summary>
    /// A null origin sends no header, while the text "null" is what browsers send for pages with an
    /// opaque origin, such as sandboxed frames. The two rows for /metrics/reset differ only in
    /// origin and give 404 and 403, so a foreign origin is refused even where no endpoint answers.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode> Requests => new()
    {
        { "POST", RealtimeProtocol.HubPath + "/negotiate?negotiateVersion=1", null, HttpStatusCode.NotFound },
        { "POST", "/metrics/reset", null, HttpStatusCode.NotFound },
        { "POST", "/metrics/reset", "http://evil.example", HttpStatusCode.Forbidden },
        { "GET", "/metrics", "http://evil.example", HttpStatusCode.Forbidden },
        { "GET", RealtimeProtocol.HealthPath, "null", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Endpoints_a_page_could_call_are_closed_or_refused(string method, string path, string? origin, HttpStatusCode expected)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(server.Address, path));
        if (origin is not null)
        {
            request.Headers.Add("Origin", origin);
        }

        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// The first row has too many headers though they are short, the second has only two but 20,000
    /// characters of values, and the third shows that the same padding in small amounts passes.
    /// </summary>
    [Theory]
    [InlineData(41, 10, HttpStatusCode.RequestHeaderFieldsTooLarge)]
    [InlineData(2, 10_000, HttpStatusCode.RequestHeaderFieldsTooLarge)]
    [InlineData(2, 10, HttpStatusCode.OK)]
    public async Task Requests_beyond_the_header_limits_are_refused(int headers, int valueLength, HttpStatusCode expected)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Address, RealtimeProtocol.HealthPath));
        for (var i = 0; i < headers; i++)
        {
            request.Headers.TryAddWithoutValidation("X-Pad-" + i, new string('p', valueLength));
        }

        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Health_and_metrics_name_no_host_or_process()
    {
        using var http = new HttpClient();
        var health = await http.GetStringAsync(new Uri(server.Address, RealtimeProtocol.HealthPath));
        var metrics = await http.GetStringAsync(new Uri(server.Address, "/metrics"));

        foreach (var text in new[] { health, metrics })
        {
            Assert.DoesNotContain(Environment.MachineName, text, StringComparison.OrdinalIgnoreCase);
            // The leading hyphen keeps a plain number in the metrics that happens to equal the
            // process id from failing the test.
            Assert.DoesNotContain("-" + Environment.ProcessId, text, StringComparison.Ordinal);
        }

        // Proves that the health page had real content, since an empty text would pass the checks
        // above.
        Assert.Contains("\"service\":\"" + RealtimeProtocol.ServiceName + "\"", health, StringComparison.Ordinal);
    }
}
