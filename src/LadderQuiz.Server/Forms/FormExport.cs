/*
 * Flattens submissions of different forms into one table: fixed columns first, then a column per
 * distinct field label over all form definitions. The header and the rows take the labels in the
 * same order, and each cell passes through Cell for quoting. Flushing and disposing the writer is
 * left to the caller.
 */
using System.Globalization;
using System.Text;

namespace LadderQuiz.Server.Forms;

/// <summary>Writes the received forms as CSV: one row per submission, the fields by their labels.</summary>
public static class FormExport
{
    public static async Task WriteCsvAsync(IEnumerable<StoredForm> forms, TextWriter output)
    {
        var labels = FormDefinitions.All.Values.SelectMany(f => f).Select(f => f.Label).Distinct().ToList();
        await output.WriteLineAsync(string.Join(',', new[] { "id", "form", "received_at_utc", "account_id", "display_name", "address", "done" }.Concat(labels).Select(Cell)));
        foreach (var form in forms)
        {
            var definition = FormDefinitions.All.GetValueOrDefault(form.Form) ?? [];
            // Stored keys are turned into labels here so that they match the header. ToDictionary
            // throws on a repeated key, so the labels within one form must differ.
            var byLabel = form.Fields.ToDictionary(f => definition.FirstOrDefault(d => d.Key == f.Key)?.Label ?? f.Key, f => f.Value);
            var cells = new List<string>
            {
                form.Id.ToString(CultureInfo.InvariantCulture),
                form.Form,
                form.ReceivedAt.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
                form.AccountId ?? "",
                form.DisplayName ?? "",
                form.Address,
                form.Done ? "1" : "0",
            };
            cells.AddRange(labels.Select(label => byLabel.GetValueOrDefault(label, "")));
            await output.WriteLineAsync(string.Join(',', cells.Select(Cell)));
        }
    }

    /// <summary>Quotes a cell; a leading =, +, - or @ is defused so a spreadsheet never runs it as a formula.</summary>
    private static string Cell(string value)
    {
        // Runs before the quoting, so =1+2 comes out as "'=1+2". The length test guards the index
        // on an empty value.
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
        {
            value = "'" + value;
        }

        var builder = new StringBuilder("\"");
        builder.Append(value.Replace("\"", "\"\"", StringComparison.Ordinal));
        return builder.Append('"').ToString();
    }
}
