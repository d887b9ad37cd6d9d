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
    private long _nextOrder;

    public Task<string?> PickRoom(string? turnedDownRoom, JoinStatus turnedDownStatus)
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
            return Task.FromResult<string?>(null);
        }

        oldest.Players++;
        if (!oldest.HasFreePlace)
        {
            _withFreePlace.Remove(oldest);
        }

        return Task.FromResult<string?>(oldest.Name);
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
}
