/*
 * Checks both connection caps with plain TCP clients bound to different loopback addresses. A
 * connection counts as served only if it answers a health request, because a TCP connect may
 * succeed before the node closes the socket. OpenAsync connects, AnswersAsync asks, and
 * AnsweredAsync repeats the two until one is served; the clients in the held list stay open to
 * occupy their places.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Limits;

public sealed class ConnectionCapTests
{
    [Fact]
    public async Task Connections_beyond_the_cap_per_address_and_in_all_are_closed_as_they_are_accepted()
    {
        // With 4 per address and 6 in all, the total cap can be reached only from more than one
        // address.
        await using var server = await TestServer.StartAsync(options =>
        {
            options.Limits.MaxConnections = 6;
            options.Limits.MaxConnectionsPerAddress = 4;
        });
        var held = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                held.Add(await AnsweredAsync(server, "127.0.0.1"));
            }

            using (var fifthOfOne = await OpenAsync(server, "127.0.0.1"))
            {
                // Either outcome will do: a reset during the connect, which gives null, or a close
                // before any answer.
                Assert.False(fifthOfOne is not null && await AnswersAsync(fifthOfOne), "a fifth connection from one address was served");
            }

            // Two more make 4 + 2 = 6, the total cap, with the second address still below its own
            // cap of 4.
            held.Add(await AnsweredAsync(server, "127.0.0.2"));
            held.Add(await AnsweredAsync(server, "127.0.0.2"));
            // This is the first connection from its address, so only the total cap can turn it
            // away.
            using (var seventh = await OpenAsync(server, "127.0.0.3"))
            {
                Assert.False(seventh is not null && await AnswersAsync(seventh), "a seventh connection was served");
            }

            // A place that frees is taken again.
            held[0].Dispose();
            held.RemoveAt(0);
            // The node needs a moment to notice the closed socket, so this tries up to 50 times,
            // 20 ms apart.
            held.Add(await AnsweredAsync(server, "127.0.0.3", attempts: 50));
        }
        finally
        {
            held.ForEach(client => client.Dispose());
        }
    }

    /// <summary>
    /// Returns an open, served client that the caller must dispose; failed tries are disposed here.
    /// The loop has no end condition of its own: the assertion stops it at the last attempt.
    /// </summary>
    private static async Task<TcpClient> AnsweredAsync(TestServer server, string from, int attempts = 3)
    {
        for (var attempt = 1; ; attempt++)
        {
            var client = await OpenAsync(server, from);
            if (client is not null && await AnswersAsync(client))
            {
                return client;
            }

            client?.Dispose();
            Assert.True(attempt < attempts, $"a connection from {from} was not served");
            await Task.Delay(20);
        }
    }

    /// <summary>A connection from <paramref name="from"/>, or null when the node reset it at once.</summary>
    private static async Task<TcpClient?> OpenAsync(TestServer server, string from)
    {
        // Binding to the given local address sets the source address the node sees; port 0 leaves
        // the port to the system.
        var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, server.Address.Port);
            return client;
        }
        catch (SocketException)
        {
            client.Dispose();
            return null;
        }
    }

    /// <summary>Asks for the health page on a kept-alive connection: true when it answers, false when the node closes it.</summary>
    private static async Task<bool> AnswersAsync(TcpClient client)
    {
        // Running out of time raises a cancellation that is not caught below, so a connection that
        // neither answers nor closes fails the test and is not taken for a refusal.
        using var timeout = new CancellationTokenSource(Pump.DefaultTimeout);
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"), timeout.Token);
            var buffer = new byte[1024];
            var read = await stream.ReadAsync(buffer, timeout.Token);
            // A read of 0 bytes is an orderly close; otherwise the status line at the start of the
            // first chunk is enough.
            return read > 0 && Encoding.ASCII.GetString(buffer, 0, read).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
        }
        catch (Exception exception) when (exception is IOException or SocketException)
        {
            return false;
        }
    }
}
