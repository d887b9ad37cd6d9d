using System.Security.Cryptography;
using System.Text.Json;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Services;

/// <summary>
/// The device credential and the session in a file of their own in the data folder (readable by this user
/// only), not in the preferences: deleting the preferences keeps the credential, so signing in again from
/// this device reaches the same account.
/// </summary>
public sealed class AccountFile
{
    public const string FileName = "account.json";

    private readonly string _path;

    public AccountFile(string folder)
    {
        _path = Path.Combine(folder, FileName);
        State = Read(_path);
    }

    public AccountState State { get; private set; }

    /// <summary>The credential, made (32 random bytes) and stored on first use.</summary>
    public string Credential()
    {
        if (string.IsNullOrEmpty(State.Credential))
        {
            Update(State with { Credential = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_') });
        }

        return State.Credential!;
    }

    public void Update(AccountState state)
    {
        State = state;
        Write();
    }

    private void Write()
    {
        var folder = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(folder);
        var temporary = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                if (!OperatingSystem.IsWindows())
                {
                    // A file left by an older run keeps its mode on create: narrow it too.
                    File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                }

                JsonSerializer.Serialize(stream, State, AccountJson.Default.AccountState);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save {FileName}: {exception.Message}");
        }
    }

    private static AccountState Read(string path)
    {
        if (!File.Exists(path))
        {
            return new AccountState();
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), AccountJson.Default.AccountState) ?? new AccountState();
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            // Kept aside, never lost: the credential in it may still be wanted.
            Log.Error($"{FileName} cannot be read ({exception.Message}); it is kept as {FileName}.corrupt");
            try
            {
                File.Copy(path, path + ".corrupt", overwrite: true);
            }
            catch (IOException)
            {
            }

            return new AccountState();
        }
    }
}

/// <summary>What the account file holds. <see cref="Name"/> is null after a sign-out: the next start stays signed out.</summary>
public sealed record AccountState(
    string? Credential = null,
    string? Name = null,
    string? Token = null,
    long ExpiresAt = 0,
    string? PlayerId = null,
    string? DisplayName = null,
    string? Tag = null,
    string? AvatarUrl = null);

[System.Text.Json.Serialization.JsonSerializable(typeof(AccountState))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class AccountJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
