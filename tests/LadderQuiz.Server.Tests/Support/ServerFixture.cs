namespace LadderQuiz.Server.Tests.Support;

/// <summary>One node shared by the hub tests; each test plays in an application version of its own.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private TestServer? _server;

    public Uri Address => _server!.Address;

    public TestServer Server => _server!;

    // The tests all connect from 127.0.0.1, some with hundreds of clients at once.
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(options => options.Limits.MaxConnectionsPerAddress = 10_000);

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>A scope no other test plays in.</summary>
    public static string NewVersion() => "t" + Guid.NewGuid().ToString("N")[..12];
}
