namespace LadderQuiz.Realtime.Contracts;

/// <summary>Names of the hub methods a client invokes on the server.</summary>
public static class HubMethods
{
    public const string Hello = "Hello";
    public const string JoinRandom = "JoinRandom";
    public const string CreateRoom = "CreateRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string RaiseEvent = "RaiseEvent";
    public const string SetProfile = "SetProfile";
}
