namespace LadderQuiz.Server.Limits;

/// <summary>
/// The guard of the connection whose frames are being read. Set for the whole life of a hub connection, so
/// the frame reader, which is handed no connection, charges the right budget.
/// </summary>
public sealed class CurrentConnection
{
    private readonly AsyncLocal<ConnectionGuard?> _guard = new();

    public ConnectionGuard? Guard
    {
        get => _guard.Value;
        set => _guard.Value = value;
    }
}
