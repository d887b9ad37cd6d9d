using System.Runtime.InteropServices;
using LadderQuiz.Server.Hubs;

namespace LadderQuiz.Server.Hosting;

/// <summary>
/// How a standalone node stops on SIGTERM, SIGINT (Ctrl+C) or SIGQUIT: it first tells its clients why their
/// connections are about to close, and only then stops, as a stop from code does. (The default console
/// lifetime stops the application first, which drops every socket before a word reaches it.) A second
/// signal while stopping ends the process at once.
/// </summary>
public sealed class SignalLifetime : IHostLifetime, IDisposable
{
    private readonly ShutdownNotifier _notifier;
    private readonly IHostApplicationLifetime _lifetime;
    private readonly ILogger<SignalLifetime> _logger;
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _signalled;

    public SignalLifetime(ShutdownNotifier notifier, IHostApplicationLifetime lifetime, ILogger<SignalLifetime> logger)
    {
        _notifier = notifier;
        _lifetime = lifetime;
        _logger = logger;
    }

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }

        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _signalled, 1) != 0)
        {
            return;
        }

        context.Cancel = true;
        _logger.LogInformation("{Signal}: telling clients, then stopping", context.Signal);
        _ = StopGracefullyAsync();
    }

    private async Task StopGracefullyAsync()
    {
        try
        {
            await _notifier.NotifyAsync(CancellationToken.None);
        }
        finally
        {
            _lifetime.StopApplication();
        }
    }
}
