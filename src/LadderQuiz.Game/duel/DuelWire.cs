using System.Globalization;
using LadderQuiz.Realtime;

namespace LadderQuiz.Duel;

/// <summary>A question as the room's master dealt it: the text, answers A..D as shown, and the right position.</summary>
public sealed record DuelQuestion(string Question, string A1, string A2, string A3, string A4, int Index)
{
    public string[] Answers => [A1, A2, A3, A4];
}

public enum DuelMessageKind
{
    Question,
    CorrectAnswer,
    WrongAnswer,
    Timeout,
    Sticker,

    /// <summary>A code this protocol does not use (the service's own, say): logged and left alone.</summary>
    Other,

    /// <summary>A known code with a payload of the wrong shape, type or range: logged and ignored.</summary>
    Violation,
}

/// <summary>One received duel event after checking: what it is and its values, or why it was refused.</summary>
public readonly record struct DuelMessage(DuelMessageKind Kind, DuelQuestion? Question = null, int Answer = 0, int Score = 0,
    int Sticker = 0, string? Problem = null);

/// <summary>
/// The wire format between two duel clients: event codes 1..5 and their payload keys and types. Reading checks
/// everything the other client sent, since a peer can send anything.
/// </summary>
public static class DuelWire
{
    public const byte Question = 1;
    public const byte CorrectAnswer = 2;
    public const byte WrongAnswer = 3;
    public const byte Timeout = 4;
    public const byte Reaction = 5;

    public const string KeyQuestion = "question";
    public const string KeyA1 = "a1";
    public const string KeyA2 = "a2";
    public const string KeyA3 = "a3";
    public const string KeyA4 = "a4";
    public const string KeyIndex = "index";
    public const string KeyAnswer = "answer";
    public const string KeyScore = "score";
    public const string KeyEmoticon = "emoticon";

    /// <summary>The most a round can score: the whole seconds shown when answering opens.</summary>
    public const int MaxRoundScore = 15;

    public const int StickerCount = 8;

    public static RealtimeTable EncodeQuestion(IReadOnlyList<string> qa) => new RealtimeTable()
        .Set(KeyQuestion, qa[0]).Set(KeyA1, qa[1]).Set(KeyA2, qa[2]).Set(KeyA3, qa[3]).Set(KeyA4, qa[4]).Set(KeyIndex, qa[5]);

    public static RealtimeTable EncodeAnswer(int answer, int score) => new RealtimeTable().Set(KeyAnswer, answer).Set(KeyScore, score);

    public static RealtimeTable EncodeTimeout() => new RealtimeTable().Set(KeyScore, 0);

    public static RealtimeTable EncodeSticker(int sticker) => new RealtimeTable().Set(KeyEmoticon, sticker);

    public static DuelMessage Read(byte code, RealtimeTable? payload)
    {
        payload ??= RealtimeTable.Empty;
        return code switch
        {
            Question => ReadQuestion(payload),
            CorrectAnswer => ReadAnswer(payload, DuelMessageKind.CorrectAnswer, MaxRoundScore),
            WrongAnswer => ReadAnswer(payload, DuelMessageKind.WrongAnswer, 0),
            Timeout => ReadScore(payload, 0, out var score, out var problem)
                ? new DuelMessage(DuelMessageKind.Timeout, Score: score)
                : Violation(problem),
            Reaction => ReadInt(payload, KeyEmoticon, 1, StickerCount, out var sticker, out var why)
                ? new DuelMessage(DuelMessageKind.Sticker, Sticker: sticker)
                : Violation(why),
            _ => new DuelMessage(DuelMessageKind.Other),
        };
    }

    private static DuelMessage ReadQuestion(RealtimeTable payload)
    {
        var texts = new string[5];
        string[] keys = [KeyQuestion, KeyA1, KeyA2, KeyA3, KeyA4];
        for (var i = 0; i < keys.Length; i++)
        {
            if (payload.GetString(keys[i]) is not { } raw)
            {
                return Violation($"\"{keys[i]}\" is missing or not a string");
            }

            texts[i] = PeerText.Clean(raw, i == 0 ? PeerText.QuestionLength : PeerText.AnswerLength);
            if (texts[i].Length == 0)
            {
                return Violation($"\"{keys[i]}\" is empty");
            }
        }

        if (payload.GetString(KeyIndex) is not { } indexText
            || !int.TryParse(indexText, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index is < 0 or > 3)
        {
            return Violation("\"index\" is not a position 0..3 written as a decimal string");
        }

        return new DuelMessage(DuelMessageKind.Question, new DuelQuestion(texts[0], texts[1], texts[2], texts[3], texts[4], index));
    }

    private static DuelMessage ReadAnswer(RealtimeTable payload, DuelMessageKind kind, int maxScore)
    {
        if (!ReadInt(payload, KeyAnswer, 0, 3, out var answer, out var problem))
        {
            return Violation(problem);
        }

        return ReadScore(payload, maxScore, out var score, out problem)
            ? new DuelMessage(kind, Answer: answer, Score: score)
            : Violation(problem);
    }

    private static bool ReadScore(RealtimeTable payload, int max, out int score, out string problem) =>
        ReadInt(payload, KeyScore, 0, max, out score, out problem);

    private static bool ReadInt(RealtimeTable payload, string key, int min, int max, out int value, out string problem)
    {
        if (!payload.TryGetValue(key, out var boxed))
        {
            (value, problem) = (0, $"\"{key}\" is missing");
            return false;
        }

        if (boxed is not int number)
        {
            (value, problem) = (0, $"\"{key}\" is not an integer");
            return false;
        }

        if (number < min || number > max)
        {
            (value, problem) = (0, $"\"{key}\" = {number} is outside {min}..{max}");
            return false;
        }

        (value, problem) = (number, "");
        return true;
    }

    private static DuelMessage Violation(string problem) => new(DuelMessageKind.Violation, Problem: problem);
}
