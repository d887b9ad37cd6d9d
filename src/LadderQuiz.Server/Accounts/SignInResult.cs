/*
 * Carries a sign-in's outcome; a refusal has only its error text.
 */
namespace LadderQuiz.Server.Accounts;

public sealed record SignInResult(Account? Account, string? Token, DateTimeOffset ExpiresAt, string? Error)
{
    public static SignInResult Refused(string error) => new(null, null, default, error);
}
