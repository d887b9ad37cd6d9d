/*
 * Tests sign-in, session tokens, name and credential rules, and schema migrations directly against
 * the services, without HTTP. A credential identifies the account, while the display name is only
 * a label that each sign-in may change. Tests that depend on storage run on both SQLite and
 * PostgreSQL, and those on input rules run on SQLite alone. Each test gets its harness from
 * HarnessAsync, with its own clock that moves only when advanced, and returns early if the
 * provider can't be used.
 */
using Xunit.Abstractions;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.Storage;

namespace LadderQuiz.Server.Tests.GameServices;

[Collection(StorageCollection.Name)]
public sealed class AccountTests(PostgresCluster cluster, ITestOutputHelper output)
{
    public static TheoryData<string> Providers => new() { "sqlite", "postgres" };

    /// <summary>
    /// Returns null when the provider is unavailable and Tools.Skip agrees to skip; the caller must
    /// then return. If Skip says no, the test fails with an exception instead of passing unnoticed.
    /// </summary>
    private async Task<ServicesHarness?> HarnessAsync(string provider) =>
        await ServicesHarness.CreateAsync(provider, cluster) is { } harness ? harness
        : Tools.Skip(output, cluster.Unavailable ?? provider, null) ? null : throw new InvalidOperationException();

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task The_same_credential_reaches_the_same_account_and_a_new_one_makes_another(string provider)
    {
        await using var harness = await HarnessAsync(provider);
        if (harness is null)
        {
            return;
        }

        var credential = ServicesHarness.NewCredential();
        // The padding around the name is trimmed before it is stored, as the assertion on "Anna"
        // shows.
        var first = await harness.Accounts.SignInAsync("  Anna  ", credential);
        var again = await harness.Accounts.SignInAsync("Anna K.", credential);
        var other = await harness.Accounts.SignInAsync("Anna", ServicesHarness.NewCredential());

        Assert.Equal("Anna", first.Account!.DisplayName);
        Assert.Equal(first.Account.Id, again.Account!.Id);
        Assert.Equal("Anna K.", again.Account.DisplayName);
        Assert.NotEqual(first.Account.Id, other.Account!.Id);
        // Display names are not unique: two accounts may both be called "Anna", and the tag tells
        // them apart.
        Assert.NotEqual(first.Account.Tag, other.Account.Tag);
        Assert.NotEqual(first.Token, again.Token);

        // Both sessions of the account stay live; the name is the newest.
        Assert.Equal(first.Account.Id, (await harness.Accounts.ResolveAsync(first.Token))!.Id);
        Assert.Equal("Anna K.", (await harness.Accounts.ResolveAsync(again.Token))!.DisplayName);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task A_token_expires_after_its_lifetime_and_a_forged_one_never_works(string provider)
    {
        await using var harness = await HarnessAsync(provider);
        if (harness is null)
        {
            return;
        }

        var signIn = await harness.Accounts.SignInAsync("Boris", ServicesHarness.NewCredential());
        // The expected time can be compared exactly because the harness clock stands still between
        // the sign-in and this line.
        Assert.Equal(harness.Time.GetUtcNow() + harness.Options.TokenLifetime, signIn.ExpiresAt);
        Assert.NotNull(await harness.Accounts.ResolveAsync(signIn.Token));

        // Covers a missing token, an empty one, a real one with only its last character changed,
        // and one far too long. The swap picks B if the token ends in A and A otherwise, so the
        // result always differs from the real token.
        foreach (var forged in new[] { null, "", signIn.Token![..^1] + (signIn.Token[^1] == 'A' ? 'B' : 'A'), new string('x', 5000) })
        {
            Assert.Null(await harness.Accounts.ResolveAsync(forged));
        }

        // Probes the edge: one second before the end the token still works, and at exactly its
        // lifetime it no longer does. The successful lookups before that have not extended it.
        harness.Time.Advance(harness.Options.TokenLifetime - TimeSpan.FromSeconds(1));
        Assert.NotNull(await harness.Accounts.ResolveAsync(signIn.Token));
        harness.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(await harness.Accounts.ResolveAsync(signIn.Token));
    }

    /// <summary>
    /// Length is counted after trimming, from 3 to 20 characters: "  ab  " counts as 2 and fails,
    /// while the two longer phrases are 20 and 21. Letters outside ASCII pass; markup, an
    /// exclamation mark and a tab do not.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("  ab  ", false)]
    [InlineData("abc", true)]
    [InlineData("Twenty characters ok", true)]
    [InlineData("Twenty-one characters", false)]
    [InlineData("<b>Anna</b>", false)]
    [InlineData("Anna!", false)]
    [InlineData("Ёжик_2.0-x", true)]
    [InlineData("tab\tname", false)]
    public async Task Names_follow_the_rule(string name, bool accepted)
    {
        await using var harness = await HarnessAsync("sqlite");
        var result = await harness!.Accounts.SignInAsync(name, ServicesHarness.NewCredential());
        Assert.Equal(accepted, result.Account is not null);
        // Sign-in and the shared Normalize must agree on each name, so a client checking with
        // Normalize gets the same verdict as the server.
        Assert.Equal(accepted, DisplayNames.Normalize(name, out _) is not null);
        Assert.Equal(accepted, result.Error is null);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")] // 31 bytes
    public async Task A_credential_that_is_not_32_bytes_of_base64_is_refused(string credential)
    {
        await using var harness = await HarnessAsync("sqlite");
        var result = await harness!.Accounts.SignInAsync("Anna", credential);
        Assert.Null(result.Account);
        // The name is valid here, so the error must be about the credential.
        Assert.Contains("credential", result.Error);
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Migrations_run_once_and_bring_a_database_to_the_latest_version(string provider)
    {
        await using var harness = await HarnessAsync(provider);
        if (harness is null)
        {
            return;
        }

        Assert.Equal(Migrations.LatestVersion, await harness.Database.MigrateAsync());
        // A second run finds nothing to do and still reports the latest version.
        Assert.Equal(Migrations.LatestVersion, await harness.Database.MigrateAsync());
        await using var connection = await harness.Database.OpenAsync();
        Assert.Equal(Migrations.LatestVersion, await Migrations.CurrentVersionAsync(connection));
        // One row for version 1 shows that repeated runs did not apply or record that step again.
        Assert.Equal(1L, Convert.ToInt64(await connection.ScalarAsync("SELECT COUNT(*) FROM schema_version WHERE version = 1;", null)));
    }
}
