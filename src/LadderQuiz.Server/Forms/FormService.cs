/*
 * Takes a submission through validation, rate limiting and a single insert, in that order, and
 * reads stored rows back as StoredForm. Refusals are return values, not exceptions: FormRefusal
 * carries a kind that the HTTP layer maps to a status and a message meant for the client. Listing
 * and export share one query and differ only in the SQL tail they pass. The field values of a
 * submission are kept together as one JSON object in its row.
 */
using System.Globalization;
using System.Text.Json;
using LadderQuiz.Server.Accounts;
using LadderQuiz.Server.GameServices;
using LadderQuiz.Server.Storage;
using Microsoft.Extensions.Options;

namespace LadderQuiz.Server.Forms;

/// <summary>Checks and stores form submissions (with the time, the account if any and the address) and reads them back for the operator.</summary>
public sealed class FormService
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    private readonly GameDatabase _database;
    private readonly GameServicesOptions _options;
    private readonly TimeProvider _time;
    private readonly WindowLimiter _limiter;
    private readonly ILogger<FormService> _logger;

    public FormService(GameDatabase database, IOptions<GameServicesOptions> options, TimeProvider time, WindowLimiter limiter, ILogger<FormService> logger)
    {
        _database = database;
        _options = options.Value;
        _time = time;
        _limiter = limiter;
        _logger = logger;
    }

    /// <summary>Stores one submission; the result says why it was refused, or null when stored.</summary>
    public async Task<FormRefusal?> SubmitAsync(string form, IReadOnlyList<KeyValuePair<string, string>> posted, Account? account, string address, CancellationToken cancellationToken = default)
    {
        if (!FormDefinitions.All.TryGetValue(form, out var fields))
        {
            return new FormRefusal(FormRefusalKind.UnknownForm, "unknown form");
        }

        var values = new Dictionary<string, string>();
        foreach (var (key, value) in posted)
        {
            // Keys must match the definition exactly, case included. One unknown key refuses the
            // whole submission, so nothing is stored in part.
            var field = fields.FirstOrDefault(f => f.Key == key);
            if (field is null)
            {
                return new FormRefusal(FormRefusalKind.BadInput, $"unknown field {Truncate(key)}");
            }

            if (values.ContainsKey(key))
            {
                return new FormRefusal(FormRefusalKind.BadInput, $"field {key} given twice");
            }

            if (value.Length > field.MaxLength)
            {
                return new FormRefusal(FormRefusalKind.BadInput, $"field {key} is longer than {field.MaxLength} characters");
            }

            values[key] = value;
        }

        // All is true for an empty collection, so a post without any field is refused here just
        // like one that holds only blanks.
        if (values.Values.All(string.IsNullOrWhiteSpace))
        {
            return new FormRefusal(FormRefusalKind.BadInput, "the form is empty");
        }

        // Comes after validation, so malformed input uses up no quota. The account is charged
        // first, and a refusal there short-circuits before the address is charged; a refusal by
        // address leaves the account's event counted. Without an account only the address counts.
        // With the default limits, one account gets 20 an hour, and all senders behind one address
        // share 40. The key prefixes keep these counts apart from others in the shared limiter.
        if (account is not null && !_limiter.TryTake("form-account:" + account.Id, _options.FormsPerAccountPerHour, Hour)
            || !_limiter.TryTake("form-address:" + address, _options.FormsPerAddressPerHour, Hour))
        {
            _logger.LogWarning("Form {Form} refused: too many from account {Account} or address {Address}", form, account?.Id ?? "-", address);
            return new FormRefusal(FormRefusalKind.TooMany, "too many submissions; try again later");
        }

        // Every field of the form is kept, in the form's order; missing ones as empty.
        var ordered = fields.ToDictionary(f => f.Key, f => values.GetValueOrDefault(f.Key, ""));
        // RETURNING yields the new row's id from the insert itself, so no second query is needed.
        // The time goes in as Unix milliseconds, which ReadAsync turns back into a DateTimeOffset.
        var id = await _database.WriteAsync(async (connection, transaction) => await connection.ScalarAsync(
            "INSERT INTO forms (form, account_id, address, received_at, fields) VALUES (@f, @a, @ip, @t, @v) RETURNING id;",
            transaction,
            ("@f", form),
            ("@a", account?.Id),
            ("@ip", address),
            ("@t", _time.GetUtcNow().ToUnixTimeMilliseconds()),
            ("@v", JsonSerializer.Serialize(ordered))), cancellationToken);
        _logger.LogInformation("Form {Form} stored as {Id}", form, id);
        return null;
    }

    /// <summary>A page of submissions, newest first, and how many there are.</summary>
    public Task<(IReadOnlyList<StoredForm> Forms, long Total)> ListAsync(int page, int pageSize, CancellationToken cancellationToken = default) =>
        _database.ReadAsync(async connection =>
        {
            var total = Convert.ToInt64(await connection.ScalarAsync("SELECT COUNT(*) FROM forms;", null), CultureInfo.InvariantCulture);
            // Pages count from zero: page 2 with size 50 skips 100 rows, and a negative page reads
            // as the first. The cast to long keeps a large page number from overflowing int in the
            // product. The id breaks ties between equal times, so rows keep a fixed order from
            // page to page.
            var forms = await ReadAsync(connection, "ORDER BY f.received_at DESC, f.id DESC LIMIT @n OFFSET @o",
                [("@n", pageSize), ("@o", (long)Math.Max(0, page) * pageSize)], cancellationToken);
            return ((IReadOnlyList<StoredForm>)forms, total);
        }, cancellationToken);

    /// <summary>Every submission, oldest first, for export.</summary>
    public Task<List<StoredForm>> AllAsync(CancellationToken cancellationToken = default) =>
        _database.ReadAsync(connection => ReadAsync(connection, "ORDER BY f.received_at, f.id", [], cancellationToken), cancellationToken);

    /// <summary>Marks a submission done (or not); false when there is none with that id.</summary>
    public Task<bool> MarkDoneAsync(long id, bool done, CancellationToken cancellationToken = default) =>
        _database.WriteAsync(async (connection, transaction) =>
            await connection.ExecuteAsync("UPDATE forms SET done = @d WHERE id = @id;", transaction, ("@d", done ? 1 : 0), ("@id", id)) == 1,
            cancellationToken);

    /// <summary>
    /// The tail is joined into the SQL text as it stands, so callers must pass constant text and
    /// hand varying values over as parameters. The LEFT JOIN keeps submissions without an account;
    /// their display name is null.
    /// </summary>
    private static async Task<List<StoredForm>> ReadAsync(System.Data.Common.DbConnection connection, string tail, (string, object?)[] parameters, CancellationToken cancellationToken)
    {
        var list = new List<StoredForm>();
        await using var command = connection.Command(
            "SELECT f.id, f.form, f.account_id, a.display_name, f.address, f.received_at, f.fields, f.done FROM forms f LEFT JOIN accounts a ON a.id = f.account_id " + tail + ";",
            null, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(6)) ?? [];
            // The ordinals follow the column order of the SELECT above, so the two must change
            // together. The done flag goes through Convert because that accepts whichever numeric
            // type the database provider returns.
            list.Add(new StoredForm(
                reader.GetInt64(0),
                reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3),
                reader.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
                [.. fields],
                Convert.ToInt32(reader.GetValue(7), CultureInfo.InvariantCulture) != 0));
        }

        return list;
    }

    /// <summary>
    /// Limits how much of a client's unknown key is echoed back: a key of 41 characters returns as
    /// its first 40 and an ellipsis.
    /// </summary>
    private static string Truncate(string key) => key.Length <= 40 ? key : key[..40] + "…";
}

/// <summary>
/// SubmitFormAsync answers TooMany with status 429 and the other kinds with 400.
/// </summary>
public enum FormRefusalKind
{
    UnknownForm,
    BadInput,
    TooMany,
}

public sealed record FormRefusal(FormRefusalKind Kind, string Message);
