using System.Text.Json;
using System.Text.Json.Serialization;

namespace LadderQuiz.Questions;

/// <summary>Reads and writes the { "questions": [ … ] } wrapper of bank files.</summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions Indented = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>The records of the wrapper in file order (empty when the array is absent).</summary>
    public static T[] FromJson<T>(string json) => JsonSerializer.Deserialize<Wrapper<T>>(json, Compact)?.questions ?? [];

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { questions = array }, prettyPrint ? Indented : Compact);

    /// <summary>The object around the records.</summary>
    public sealed class Wrapper<T>
    {
        [JsonInclude]
        public T[]? questions;
    }
}
