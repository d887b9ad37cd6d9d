/*
 * Lets a client check what it reached, by comparing Service with RealtimeProtocol.ServiceName;
 * unset strings are empty, not null.
 */
namespace LadderQuiz.Realtime.Contracts;

/// <summary>Body of the health endpoint (JSON).</summary>
public sealed class HealthReply
{
    public string Service { get; set; } = "";

    public int Protocol { get; set; }

    public string Node { get; set; } = "";

    public string Status { get; set; } = "";

    public string DefaultRegion { get; set; } = "";
}
