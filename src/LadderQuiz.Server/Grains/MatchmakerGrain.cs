namespace LadderQuiz.Server.Grains;

/// <summary>
/// Lists the open visible rooms of one scope and hands out their free places, oldest room first. It only
/// ever points a joiner at a room: the room itself decides, so a stale listing costs a retry, never a seat
/// beyond the maximum.
/// </summary>
public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private readonly Dictionary<string, Listing> _listings = new(StringComparer.Ordinal);
    private readonly SortedSet<Listing> _withFreePlace = new(Comparer<Listing>.Create((a, b) => a.Order.CompareTo(b.Order)));
    private readonly LocalActivations _local;
    private long _nextOrder;

    public MatchmakerGrain(LocalActivations local)
    {
        _local = local;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _local.AddMatchmaker(this.GetPrimaryKeyString(), this.AsReference<IMatchmakerGrain>());
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _local.RemoveMatchmaker(this.GetPrimaryKeyString());
        return Task.CompletedTask;
    }

    /// <summary>Claims the directory entry again; a pool another node took meanwhile is left to it (rooms list themselves again).</summary>
    public async Task Reclaim()
    {
        if (!await DirectoryClaim.ReclaimAsync(ServiceProvider, GrainContext))
        {
            DeactivateOnIdle();
        }
    }

    // Searchers told to create a room, oldest first, and whether another searcher is waiting for that room. Two
    // searchers who find no room at the same moment would otherwise each create one and wait alone for ever.
    private readonly List<DueCreator> _creatorsDue = [];

    /// <summary>How long a searcher told to create a room is expected to take before its room is listed.</summary>
    public static readonly TimeSpan CreatorGrace = TimeSpan.FromSeconds(10);

    public Task<PickOutcome> PickOrWait(string? turnedDownRoom, JoinStatus turnedDownStatus, PickAsk ask)
    {
        if (Pick(turnedDownRoom, turnedDownStatus) is { } room)
        {
            return Task.FromResult(new PickOutcome(room, Wait: false));
        }

        var now = DateTime.UtcNow;
        _creatorsDue.RemoveAll(due => due.Until < now);
        if (ask == PickAsk.Waiting && _creatorsDue.Any(due => due.Claimed))
        {
            return Task.FromResult(new PickOutcome(null, Wait: true));
        }

        if (ask == PickAsk.First && _creatorsDue.FirstOrDefault(due => !due.Claimed) is { } unclaimed)
        {
            unclaimed.Claimed = true;
            return Task.FromResult(new PickOutcome(null, Wait: true));
        }

        _creatorsDue.Add(new DueCreator(now + CreatorGrace));
        return Task.FromResult(new PickOutcome(null, Wait: false));
    }

    public Task<string?> PickRoom(string? turnedDownRoom, JoinStatus turnedDownStatus) =>
        Task.FromResult(Pick(turnedDownRoom, turnedDownStatus));

    private string? Pick(string? turnedDownRoom, JoinStatus turnedDownStatus)
    {
        if (turnedDownRoom is not null && _listings.TryGetValue(turnedDownRoom, out var turnedDown))
        {
            if (turnedDownStatus == JoinStatus.Full)
            {
                turnedDown.Players = turnedDown.MaxPlayers;
                _withFreePlace.Remove(turnedDown);
            }
            else if (turnedDownStatus is JoinStatus.Gone or JoinStatus.Closed)
            {
                Remove(turnedDown);
            }
        }

        if (_withFreePlace.Min is not { } oldest)
        {
            return null;
        }

        oldest.Players++;
        if (!oldest.HasFreePlace)
        {
            _withFreePlace.Remove(oldest);
        }

        return oldest.Name;
    }

    public Task Register(RoomListing listing)
    {
        Apply(listing);
        return Task.CompletedTask;
    }

    public Task Update(RoomListing listing)
    {
        Apply(listing);
        return Task.CompletedTask;
    }

    private void Apply(RoomListing update)
    {
        if (!_listings.TryGetValue(update.Name, out var listing))
        {
            if (!update.Listed)
            {
                return;
            }

            listing = new Listing(update.Name, _nextOrder++) { Generation = long.MinValue };
            _listings.Add(update.Name, listing);

            // A new room is the one the oldest searcher told to create was expected to bring.
            if (_creatorsDue.Count > 0)
            {
                _creatorsDue.RemoveAt(0);
            }
        }
        else if (update.Generation <= listing.Generation)
        {
            return;
        }

        if (!update.Listed)
        {
            Remove(listing);
            return;
        }

        _withFreePlace.Remove(listing);
        listing.Generation = update.Generation;
        listing.Players = update.Players;
        listing.MaxPlayers = update.MaxPlayers;
        if (listing.HasFreePlace)
        {
            _withFreePlace.Add(listing);
        }
    }

    private void Remove(Listing listing)
    {
        _listings.Remove(listing.Name);
        _withFreePlace.Remove(listing);
    }

    private sealed class DueCreator(DateTime until)
    {
        public DateTime Until { get; } = until;

        public bool Claimed { get; set; }
    }
}
