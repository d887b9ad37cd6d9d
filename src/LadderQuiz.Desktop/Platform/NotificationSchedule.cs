using System.Text.Json;
using System.Text.Json.Serialization;
using LadderQuiz.Engine.Logging;

namespace LadderQuiz.Desktop.Platform;

/// <summary>One scheduled question notification, as the schedule file keeps it.</summary>
internal sealed record ScheduledNotification(int Id, DateTimeOffset Due, string Title, string Message, string Data, bool Shown = false);

/// <summary>
/// The schedule of question notifications in the data folder: read whole, replaced whole through a temporary
/// file (written, flushed, renamed), so a crash never leaves half a schedule. An unreadable file counts as empty
/// and is kept aside.
/// </summary>
internal sealed class NotificationSchedule(string path)
{
    public const string FileName = "notifications.json";

    public string Path { get; } = path;

    /// <summary>Where problems with the file are reported; the game's log unless the owner says otherwise (a writer off the main thread).</summary>
    public Action<string> Error { get; init; } = message => Log.Error(message);

    public List<ScheduledNotification> Read()
    {
        if (!File.Exists(Path))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(Path), ScheduleJson.Default.ListScheduledNotification) ?? [];
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Error($"Notification schedule {Path} unreadable ({exception.Message}); starting afresh");
            TryCopyAside();
            return [];
        }
    }

    public void Write(IReadOnlyList<ScheduledNotification> entries)
    {
        var temporary = $"{Path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, entries, ScheduleJson.Default.IReadOnlyListScheduledNotification);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Error($"Could not write the notification schedule {Path}: {exception.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (IOException)
            {
            }
        }
    }

    private void TryCopyAside()
    {
        try
        {
            File.Copy(Path, Path + ".corrupt", overwrite: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The schedule file's form, made at build time (no reflection when the game reads or writes it).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<ScheduledNotification>))]
[JsonSerializable(typeof(IReadOnlyList<ScheduledNotification>))]
internal sealed partial class ScheduleJson : JsonSerializerContext;
