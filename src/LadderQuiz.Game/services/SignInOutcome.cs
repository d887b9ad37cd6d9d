namespace LadderQuiz.Services;

public enum SignInStatus
{
    SignedIn,

    /// <summary>The server refused (a name against the rules, too many tries); the message says why.</summary>
    Refused,

    /// <summary>No server answered.</summary>
    Unreachable,
}

public sealed record SignInOutcome(SignInStatus Status, string Message = "");

/// <summary>Sign-in under a name the player typed: what the game's sign-in dialog asks of the services.</summary>
public interface INamedSignIn
{
    /// <summary>The name last signed in with, if the player has not signed out since.</summary>
    string? StoredName { get; }

    Task<SignInOutcome> SignInAsync(string name);
}
