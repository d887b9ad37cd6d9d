using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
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

    /// <summary>The usable records of "db/&lt;code&gt;", or none (with an error line) when there is no such file.</summary>
    public static Parser.question[] Load(string resource)
    {
        // Read as bytes and parsed from them: the file is a megabyte or more, and a text copy of it is two more.
        var bytes = Resources.LoadBytes(resource, ".json", ".txt", "");
        if (bytes is null)
        {
            Log.Error($"Question bank {resource} not found");
            return [];
        }

        var json = bytes.AsSpan();
        if (json.StartsWith(Encoding.UTF8.Preamble))
        {
            json = json[Encoding.UTF8.Preamble.Length..];
        }

        // Bytes that are not UTF-8 are read as the text reader reads them (as replacement characters).
        return System.Text.Unicode.Utf8.IsValid(json)
            ? Read(resource + ".json", json)
            : Read(resource + ".json", Encoding.UTF8.GetString(json));
    }

    /// <summary>The usable records of a bank file's text, in file order.</summary>
    public static Parser.question[] Read(string fileName, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Read(fileName, Encoding.UTF8.GetBytes(json));
    }

    private static Parser.question[] Read(string fileName, ReadOnlySpan<byte> bytes)
    {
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
                    var record = ReadRecord(fileName, whole, bytes[start..(int)reader.BytesConsumed]);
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
            record = JsonSerializer.Deserialize(json, BankJson.Default.question);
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

/// <summary>A bank record's form, made at build time (no reflection while a bank loads).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Parser.question))]
internal sealed partial class BankJson : JsonSerializerContext;
