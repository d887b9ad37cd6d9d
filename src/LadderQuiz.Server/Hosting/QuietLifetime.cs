namespace LadderQuiz.Server.Hosting;

/// <summary>
/// The lifetime of a node embedded in the desktop game: it takes no signals (the game owns Ctrl+C and
/// SIGTERM); the node stops when the game disposes its handle.
/// </summary>
public sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
