using System.Globalization;
using System.Text;
using System.Text.Json;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Questions;

/// <summary>
/// Loads and checks bank files ("db/&lt;code&gt;"): the { "questions": [ … ] } object, read record by record so
/// that a file cut short or damaged part-way still gives every whole record before the damage. A record whose
/// correct answer is not 1..4, or that lacks its question or an answer, is left out. Each problem is one error
/// line naming the file; text from the file is quoted short and with control characters escaped.
/// </summary>
public static class BankFileReader
{
    private const int AnswerCount = 4;
    private const string ArrayName = "questions";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The usable records of "db/&lt;code&gt;", or none (with an error line) when there is no such file.</summary>
    public static Parser.question[] Load(string resource)
    {
        var text = Resources.LoadText(resource);
        if (text is null)
        {
            Log.Error($"Question bank {resource} not found");
            return [];
        }

        return Read(resource + ".json", text);
    }

    /// <summary>The usable records of a bank file's text, in file order.</summary>
    public static Parser.question[] Read(string fileName, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var bytes = Encoding.UTF8.GetBytes(json);
        var records = new List<Parser.question>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        var inArray = false;
        var whole = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new FormatException("the file is not one JSON object");
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isArray = reader.ValueTextEquals(ArrayName);
                reader.Read();
                if (!isArray || reader.TokenType == JsonTokenType.Null)
                {
                    reader.Skip();
                    continue;
                }

                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    throw new FormatException($"\"{ArrayName}\" is not an array");
                }

                records.Clear();
                whole = 0;
                inArray = true;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    whole++;
                    var record = ReadRecord(fileName, whole, bytes.AsSpan(start, (int)reader.BytesConsumed - start));
                    if (record is not null)
                    {
                        records.Add(record);
                    }
                }

                inArray = false;
            }
        }
        catch (Exception exception) when (exception is JsonException or FormatException)
        {
            var message = LogText.Quote(exception.Message);
            var kept = records.Count.ToString(CultureInfo.InvariantCulture);
            Log.Error(inArray
                ? $"{fileName}: not a valid bank file after record {whole.ToString(CultureInfo.InvariantCulture)} ({message}); the {kept} usable records before it are kept, the rest is rejected"
                : records.Count > 0
                    ? $"{fileName}: not a valid bank file after its questions ({message}); its {kept} usable records are kept"
                    : $"{fileName}: not a valid bank file ({message}); no questions loaded");
        }

        return [.. records];
    }

    private static Parser.question? ReadRecord(string fileName, int position, ReadOnlySpan<byte> json)
    {
        Parser.question? record;
        try
        {
            record = JsonSerializer.Deserialize<Parser.question>(json, Options);
        }
        catch (JsonException exception)
        {
            Log.Error($"{fileName}: record {position.ToString(CultureInfo.InvariantCulture)} rejected: {LogText.Quote(exception.Message)}");
            return null;
        }

        if (record is null)
        {
            Log.Error($"{fileName}: empty record rejected");
            return null;
        }

        var problem = record.correctAnswer is < 1 or > AnswerCount ? $"correctAnswer {record.correctAnswer.ToString(CultureInfo.InvariantCulture)} is not 1..4"
            : string.IsNullOrWhiteSpace(record.Question) ? "no question text"
            : Enumerable.Range(1, AnswerCount).Any(s => string.IsNullOrWhiteSpace(record.Answer(s))) ? "an answer is missing or empty"
            : null;
        if (problem is not null)
        {
            Log.Error($"{fileName}: record id {record.id.ToString(CultureInfo.InvariantCulture)} rejected: {problem}");
            return null;
        }

        return record;
    }
}
