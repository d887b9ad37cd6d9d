/*
 * Keeps each account's achievement progress in the achievements table and checks ids against the
 * configured one-step and incremental sets. Unlocking and incrementing first refuse an unknown id
 * or one of the other kind, then both go through StoreStepsAsync, which adds to the stored count
 * and caps it at the total. Listing joins the stored counts with the configuration, so a
 * configured achievement without a row still appears, with zero steps.
 */
using System.Globalization;
using LadderQuiz.Realtime.GameServices;
using LadderQuiz.Server.Accounts;
using LadderQuiz.Server.GameServices;
using LadderQuiz.Server.Storage;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Achievements;

/// <summary>One-step achievements (unlocked at once) and incremental ones (one step per call, up to a configured total).</summary>
public sealed class AchievementService
{
    private readonly GameDatabase _database;
    private readonly GameServicesOptions _options;
    private readonly TimeProvider _time;

    public AchievementService(GameDatabase database, IOptions<GameServicesOptions> options, TimeProvider time)
    {
        _database = database;
        _options = options.Value;
        _time = time;
    }

    public bool Exists(string id) => _options.Achievements.Contains(id) || _options.IncrementalAchievements.ContainsKey(id);

    /// <summary>Unlocks a one-step achievement; null when done (also again), else the refusal.</summary>
    public async Task<string?> UnlockAsync(Account account, string id, CancellationToken cancellationToken = default)
    {
        // An id configured as incremental gets its own refusal, so a caller can tell the wrong
        // kind of call from an unknown id.
        if (!_options.Achievements.Contains(id))
        {
            return _options.IncrementalAchievements.ContainsKey(id) ? "an incremental achievement advances by steps" : "unknown achievement";
        }

        // With a total of 1, the first call stores 1; a repeat computes min(1, 1 + 1) = 1, finds
        // no change and writes nothing.
        await StoreStepsAsync(account, id, 1, 1, cancellationToken);
        return null;
    }

    /// <summary>Advances an incremental achievement by one step; null when done, else the refusal.</summary>
    public async Task<string?> IncrementAsync(Account account, string id, int steps, CancellationToken cancellationToken = default)
    {
        if (!_options.IncrementalAchievements.TryGetValue(id, out var total))
        {
            return _options.Achievements.Contains(id) ? "a one-step achievement is unlocked, not advanced" : "unknown achievement";
        }

        // Zero, negative and larger values are refused before anything is stored; the id is
        // checked first, so an unknown id is reported whatever the step count.
        if (steps != 1)
        {
            return "an increment is one step";
        }

        await StoreStepsAsync(account, id, 1, total, cancellationToken);
        return null;
    }

    public Task<AchievementList> ListAsync(Account account, CancellationToken cancellationToken = default) =>
        _database.ReadAsync(async connection =>
        {
            // Stored ids that are not configured are read but not listed, because the loops below
            // walk the configuration.
            var stored = new Dictionary<string, int>();
            await using (var command = connection.Command("SELECT achievement, steps FROM achievements WHERE account_id = @a;", null, ("@a", account.Id)))
            {
                await using var reader = await command.ExecuteReaderAsync(cancellationToken);
                while (await reader.ReadAsync(cancellationToken))
                {
                    stored[reader.GetString(0)] = Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture);
                }
            }

            var list = new List<AchievementState>();
            foreach (var id in _options.Achievements)
            {
                var steps = stored.GetValueOrDefault(id);
                list.Add(new AchievementState(id, false, steps, 1, steps >= 1));
            }

            foreach (var (id, total) in _options.IncrementalAchievements)
            {
                var steps = stored.GetValueOrDefault(id);
                // Unlocked follows from the count and the configured total, not from the
                // unlocked_at column: with a total of 5, 4 steps are locked and 5 unlocked.
                list.Add(new AchievementState(id, true, steps, total, steps >= total));
            }

            return new AchievementList(list);
        }, cancellationToken);

    private Task StoreStepsAsync(Account account, string id, int add, int total, CancellationToken cancellationToken)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return _database.WriteAsync(async (connection, transaction) =>
        {
            // Read in the same transaction as the write below, because the new count is derived
            // from this one.
            var stored = await connection.ScalarAsync(
                "SELECT steps FROM achievements WHERE account_id = @a AND achievement = @id;", transaction, ("@a", account.Id), ("@id", id));
            var before = stored is null ? 0 : Convert.ToInt32(stored, CultureInfo.InvariantCulture);
            // With a total of 5, 4 + 1 gives 5 and sets the unlock time; 5 + 1 is capped at 5, and
            // the unchanged count skips the update.
            var after = Math.Min(total, before + add);
            object? unlockedAt = after >= total ? now : null;
            if (stored is null)
            {
                await connection.ExecuteAsync(
                    "INSERT INTO achievements (account_id, achievement, steps, unlocked_at) VALUES (@a, @id, @s, @u);",
                    transaction, ("@a", account.Id), ("@id", id), ("@s", after), ("@u", unlockedAt));
            }
            else if (after != before)
            {
                // COALESCE keeps an unlock time already stored, so a later update can neither move
                // nor clear it.
                await connection.ExecuteAsync(
                    "UPDATE achievements SET steps = @s, unlocked_at = COALESCE(unlocked_at, @u) WHERE account_id = @a AND achievement = @id;",
                    transaction, ("@a", account.Id), ("@id", id), ("@s", after), ("@u", unlockedAt));
            }

            return true;
        }, cancellationToken);
    }
}
