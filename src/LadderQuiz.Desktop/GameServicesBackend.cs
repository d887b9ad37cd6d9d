namespace LadderQuiz.Desktop;

/// <summary>
/// The server the game services and forms talk to: the duel's server (given by --server or duel.json, or the
/// embedded backend this window starts or joins when first needed), so one session token serves both.
/// </summary>
internal sealed class GameServicesBackend(DuelBackend duel)
{
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(20);

    /// <summary>The address once known, else null.</summary>
    public string? Address
    {
        get
        {
            var address = duel.Configured ?? duel.Client.Settings.ServerAddress;
            return string.IsNullOrEmpty(address) ? null : address.TrimEnd('/');
        }
    }

    /// <summary>
    /// The address, asking for the embedded backend when there is none yet and waiting (bounded) for it to
    /// answer; null when it does not.
    /// </summary>
    public async Task<string?> AddressAsync()
    {
        if (Address is null)
        {
            duel.Want();
        }

        for (var waited = TimeSpan.Zero; waited < LongestWait; waited += TimeSpan.FromMilliseconds(100))
        {
            if (Address is { } address)
            {
                return address;
            }

            await Task.Delay(100);
        }

        return Address;
    }
}
