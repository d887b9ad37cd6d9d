namespace LadderQuiz.Realtime;

/// <summary>What this client publishes about its player; changes made inside a room reach the other members.</summary>
public sealed class LocalPlayer
{
    private readonly Action _changed;
    private string _nickName = "";
    private RealtimeTable _customProperties = new();

    internal LocalPlayer(Action changed)
    {
        _changed = changed;
    }

    /// <summary>The actor number in the current room, or 0 outside a room.</summary>
    public int ActorNumber { get; internal set; }

    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            _changed();
        }
    }

    public RealtimeTable CustomProperties => _customProperties;

    /// <summary>Replaces the custom properties with a copy of <paramref name="properties"/>.</summary>
    public void SetCustomProperties(RealtimeTable properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        _customProperties = properties.Clone();
        _changed();
    }
}
