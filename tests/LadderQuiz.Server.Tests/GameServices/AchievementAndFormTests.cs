/*
 * Tests achievements and the player forms (questions, bug reports, feedback) at the service level.
 * Both services report a refusal as a returned value, with null meaning success, so most
 * assertions check for null and then read the stored state back through ListAsync. Storage
 * behaviour runs on SQLite and PostgreSQL, and the refusal rules on SQLite only. Time comes from
 * the harness clock, which the form tests advance to order entries and to let the hourly limits
 * run out.
 */
using Xunit.Abstractions;
using LadderQuiz.Realtime.GameServices;

namespace LadderQuiz.Server.Tests.GameServices;

[Collection(StorageCollection.Name)]
public sealed class AchievementAndFormTests(PostgresCluster cluster, ITestOutputHelper output)
{
    public static TheoryData<string> Providers => new() { "sqlite", "postgres" };

    /// <summary>
    /// The configure callback changes the options before the harness is built, for tests that need
    /// other totals or limits. A null result means the provider is skipped and the test must
    /// return.
    /// </summary>
    private async Task<ServicesHarness?> HarnessAsync(string provider, Action<LadderQuiz.Server.GameServices.GameServicesOptions>? configure = null) =>
        await ServicesHarness.CreateAsync(provider, cluster, configure) is { } harness ? harness
        : Tools.Skip(output, cluster.Unavailable ?? provider, null) ? null : throw new InvalidOperationException();

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task One_step_achievements_unlock_and_incremental_ones_count_to_their_configured_totals(string provider)
    {
        // Small totals let one loop of four steps take one achievement past its total and leave
        // the other short of it.
        await using var harness = await HarnessAsync(provider, options => options.IncrementalAchievements = new() { ["onlie_winner_10"] = 3, ["onlie_winner_100"] = 5 });
        if (harness is null)
        {
            return;
        }

        var achievements = harness.Achievements;
        var me = await harness.NewPlayerAsync();
        Assert.Null(await achievements.UnlockAsync(me, "first_fireproof"));
        // Unlocking again is accepted and changes nothing, so a caller may safely repeat the call.
        Assert.Null(await achievements.UnlockAsync(me, "first_fireproof"));
        for (var i = 0; i < 4; i++)
        {
            Assert.Null(await achievements.IncrementAsync(me, "onlie_winner_10", 1));
            Assert.Null(await achievements.IncrementAsync(me, "onlie_winner_100", 1));
        }

        var list = (await achievements.ListAsync(me)).Achievements.ToDictionary(a => a.Id);
        Assert.Equal(new AchievementState("first_fireproof", false, 1, 1, true), list["first_fireproof"]);
        Assert.False(list["second_fireproof"].Unlocked);
        // Four increments against a total of 3: the count stops at 3, and the surplus step is
        // accepted without an error.
        Assert.Equal(new AchievementState("onlie_winner_10", true, 3, 3, true), list["onlie_winner_10"]);
        // The same four steps against a total of 5 give 4 of 5, still locked.
        Assert.Equal(new AchievementState("onlie_winner_100", true, 4, 5, false), list["onlie_winner_100"]);

        // Another player starts from nothing.
        var other = await harness.NewPlayerAsync("Other");
        Assert.All((await achievements.ListAsync(other)).Achievements, a => Assert.Equal(0, a.CurrentSteps));
    }

    /// <summary>
    /// In order: unlocking an incremental achievement, incrementing a one-step one, a step count
    /// other than 1 (2, then 0), and an id that is not configured.
    /// </summary>
    [Theory]
    [InlineData("unlock", "onlie_winner_10", 1)]
    [InlineData("increment", "first_million", 1)]
    [InlineData("increment", "onlie_winner_10", 2)]
    [InlineData("increment", "onlie_winner_10", 0)]
    [InlineData("unlock", "made_up", 1)]
    public async Task Achievement_calls_out_of_their_kind_are_refused(string call, string id, int steps)
    {
        await using var harness = await HarnessAsync("sqlite");
        var me = await harness!.NewPlayerAsync();
        var refusal = call == "unlock" ? await harness.Achievements.UnlockAsync(me, id) : await harness.Achievements.IncrementAsync(me, id, steps);
        Assert.NotNull(refusal);
        // A refusal must leave no trace: the player's progress is still zero on each achievement.
        Assert.All((await harness.Achievements.ListAsync(me)).Achievements, a => Assert.Equal(0, a.CurrentSteps));
    }

    /// <summary>
    /// A list of pairs rather than a dictionary, so the order in which fields are submitted is kept
    /// and can be tested.
    /// </summary>
    private static List<KeyValuePair<string, string>> Fields(params (string Key, string Value)[] fields) =>
        [.. fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))];

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task Forms_are_stored_with_time_account_and_every_field_in_order_newest_first(string provider)
    {
        await using var harness = await HarnessAsync(provider);
        if (harness is null)
        {
            return;
        }

        var me = await harness.NewPlayerAsync("Reporter");
        // The fields are sent in the reverse of the form's own order, and three are left out.
        // Storage must put them in the form's order and fill the missing ones with empty strings.
        Assert.Null(await harness.Forms.SubmitAsync(GameServicesProtocol.QuestionForm,
            Fields(("entry.1810497099", "Paris"), ("entry.485259446", "What is the capital of France?")), me, "127.0.0.1"));
        // Separates the two submissions in time, so that newest first has a definite answer.
        harness.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Null(await harness.Forms.SubmitAsync(GameServicesProtocol.FeedbackForm, Fields(("entry.1126839954", "Lovely game")), null, "10.0.0.7"));

        var (forms, total) = await harness.Forms.ListAsync(0, 20);
        Assert.Equal(2, total);
        Assert.Equal(GameServicesProtocol.FeedbackForm, forms[0].Form);
        // Feedback was sent without an account, which is allowed; only the address identifies the
        // sender.
        Assert.Null(forms[0].AccountId);
        Assert.Equal("10.0.0.7", forms[0].Address);
        var question = forms[1];
        Assert.Equal(me.Id, question.AccountId);
        Assert.Equal("Reporter", question.DisplayName);
        // The clock has moved on a minute since the question was stored, so its time is now minus
        // one minute.
        Assert.Equal(harness.Time.GetUtcNow() - TimeSpan.FromMinutes(1), question.ReceivedAt);
        Assert.Equal(["entry.485259446", "entry.1810497099", "entry.1538564378", "entry.1295028765", "entry.1459078590"], question.Fields.Select(f => f.Key));
        Assert.Equal(["What is the capital of France?", "Paris", "", "", ""], question.Fields.Select(f => f.Value));

        Assert.True(await harness.Forms.MarkDoneAsync(question.Id, true));
        // With two forms stored, an id 100 higher matches none, and the result is false rather
        // than an exception.
        Assert.False(await harness.Forms.MarkDoneAsync(question.Id + 100, true));
        // Skips the newest form and takes one, which is the question just marked done.
        var second = await harness.Forms.ListAsync(1, 1);
        Assert.True(second.Forms.Single().Done);
    }

    /// <summary>
    /// The first two cases sit on either side of a 4000-character cap. Caps differ by field: 301
    /// characters are already too many for the third key.
    /// </summary>
    [Theory]
    [InlineData("entry.1821930228", 4000, true)]
    [InlineData("entry.1821930228", 4001, false)]
    [InlineData("entry.954729993", 301, false)]
    [InlineData("entry.485259446", 10, false)] // a key of another form
    [InlineData("entry.1821930228", 0, false)] // nothing typed at all
    public async Task Fields_over_their_cap_unknown_keys_and_empty_forms_are_refused(string key, int length, bool stored)
    {
        await using var harness = await HarnessAsync("sqlite");
        var refusal = await harness!.Forms.SubmitAsync(GameServicesProtocol.BugReportForm, Fields((key, new string('x', length))), null, "127.0.0.1");
        Assert.Equal(stored, refusal is null);
        // A refused form is not stored at all, not even in part or cut to length.
        Assert.Equal(stored ? 1 : 0, (await harness.Forms.ListAsync(0, 10)).Total);
    }

    [Fact]
    public async Task Forms_are_limited_per_account_and_per_address_over_an_hour()
    {
        await using var harness = await HarnessAsync("sqlite", options =>
        {
            options.FormsPerAccountPerHour = 2;
            options.FormsPerAddressPerHour = 3;
        });
        var me = await harness!.NewPlayerAsync();
        var form = Fields(("entry.1126839954", "hello there"));
        // True means stored, since SubmitAsync returns null on success.
        async Task<bool> Send(LadderQuiz.Server.Accounts.Account? account, string address) =>
            await harness.Forms.SubmitAsync(GameServicesProtocol.FeedbackForm, form, account, address) is null;

        Assert.True(await Send(me, "10.0.0.1"));
        Assert.True(await Send(me, "10.0.0.2"));
        Assert.False(await Send(me, "10.0.0.3"));       // the account's two are used
        Assert.True(await Send(null, "10.0.0.1"));
        Assert.True(await Send(null, "10.0.0.1"));
        Assert.False(await Send(null, "10.0.0.1"));     // the address's three are used
        // Another address is unaffected, so the limit is per address and not shared by everyone
        // without an account.
        Assert.True(await Send(null, "10.0.0.9"));

        // After exactly one hour the earlier submissions no longer count against the account or
        // the address.
        harness.Time.Advance(TimeSpan.FromHours(1));
        Assert.True(await Send(me, "10.0.0.1"));
        // Five were stored before the hour passed and one after it; the two refused ones are not
        // in the total.
        Assert.Equal(6, (await harness.Forms.ListAsync(0, 10)).Total);
        Assert.Contains(harness.Log.Lines, line => line.Contains("too many"));
    }
}
