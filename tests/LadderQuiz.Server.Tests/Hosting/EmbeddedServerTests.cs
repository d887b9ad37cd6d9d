/*
 * Checks that windows on one machine share a single embedded server: StartOrJoinAsync either
 * starts one on the given port or joins the one already there, and StartedHere tells which. The
 * handle that started the server also ends it, so the order in which handles are disposed matters.
 * ProbeAsync is used to see from outside whether a server still answers. FreePort supplies an
 * unused loopback port, while AnswerNotFoundAsync plays a foreign program that holds one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LadderQuiz.Server.Hosting;
using LadderQuiz.Server.Tests.Support;

namespace LadderQuiz.Server.Tests.Hosting;

public sealed class EmbeddedServerTests
{
    /// <summary>
    /// Static, so the tests of this class share one folder per run, while another run gets its own.
    /// </summary>
    private static readonly string DataFolder = Path.Combine(Path.GetTempPath(), "lq-server-tests", "embedded-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task The_first_caller_starts_the_server_and_the_next_one_joins_it()
    {
        var port = FreePort();
        await using var first = await EmbeddedServer.StartOrJoinAsync(port, dataFolder: DataFolder);
        await using var second = await EmbeddedServer.StartOrJoinAsync(port, dataFolder: DataFolder);

        Assert.True(first.StartedHere);
        Assert.False(second.StartedHere);
        Assert.Equal(new Uri($"http://127.0.0.1:{port}"), second.Address);

        // Two windows on one machine duel through the one server.
        var version = ServerFixture.NewVersion();
        // Each client takes the address from a different handle; pairing them proves that both
        // handles lead to the same server.
        using var ann = new TestClient(first.Address, version, name: "ann");
        using var bob = new TestClient(second.Address, version, name: "bob");
        await ann.ConnectAsync();
        await bob.ConnectAsync();
        await Duel.PairAsync(ann, bob);

        // The joiner's handle leaves the server running; the starter's stops it.
        using var http = new HttpClient();
        // The joiner's handle goes first, while the server can still be probed. Both handles are
        // disposed again when their await using scope ends, so DisposeAsync has to bear a second
        // call.
        await second.DisposeAsync();
        Assert.Equal(HealthProbe.LadderQuiz, await EmbeddedServer.ProbeAsync(http, first.Address, CancellationToken.None));
        await first.DisposeAsync();
        Assert.Equal(HealthProbe.Silent, await EmbeddedServer.ProbeAsync(http, first.Address, CancellationToken.None));
    }

    [Fact]
    public async Task Two_windows_starting_at_once_end_up_on_one_server()
    {
        var port = FreePort();

        // Both calls are started before either is awaited, so they race for the port; exactly one
        // may report StartedHere.
        var handles = await Task.WhenAll(EmbeddedServer.StartOrJoinAsync(port, dataFolder: DataFolder), EmbeddedServer.StartOrJoinAsync(port, dataFolder: DataFolder));
        try
        {
            Assert.Equal(1, handles.Count(handle => handle.StartedHere));
            using var http = new HttpClient();
            Assert.Equal(HealthProbe.LadderQuiz, await EmbeddedServer.ProbeAsync(http, handles[0].Address, CancellationToken.None));
        }
        finally
        {
            // Runs after a failed assertion too, so no server is left holding the port.
            foreach (var handle in handles)
            {
                await handle.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_port_held_by_another_program_is_not_taken_for_a_server()
    {
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        using var stop = new CancellationTokenSource();
        // Not awaited yet: the loop has to answer while StartOrJoinAsync examines the port.
        var answering = AnswerNotFoundAsync(other, stop.Token);

        var port = ((IPEndPoint)other.LocalEndpoint).Port;
        var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedServer.StartOrJoinAsync(port, dataFolder: DataFolder));

        Assert.Contains("not as a Ladder Quiz server", refusal.Message);
        // Cancelling first ends the pending accept; awaiting the loop then surfaces any other
        // error before the listener is disposed.
        await stop.CancelAsync();
        await answering;
    }

    private static async Task AnswerNotFoundAsync(TcpListener listener, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // The request's content doesn't matter, so one read of up to 4096 bytes is enough
                // before the fixed 404 goes out.
                _ = await stream.ReadAsync(buffer, stop);
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop);
            }
        }
        catch (OperationCanceledException)
        {
            // Test over.
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; disposing the listener on return releases the port for
        // the server under test.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
