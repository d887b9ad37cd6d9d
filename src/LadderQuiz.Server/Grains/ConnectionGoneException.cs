namespace LadderQuiz.Server.Grains;

/// <summary>A delivery found no open connection of that id on its node.</summary>
[GenerateSerializer]
public sealed class ConnectionGoneException : Exception
{
    public ConnectionGoneException()
    {
    }

    public ConnectionGoneException(string connectionId)
        : base($"connection {connectionId} is closed")
    {
    }

    public ConnectionGoneException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
