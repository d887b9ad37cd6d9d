/*
 * Checks how duel payloads from the other player are decoded and how that player's texts are
 * cleaned for display. Tables come from the DuelWire encoders where these can express the case,
 * and are built by hand where a key must be missing or have the wrong type. Each table goes
 * through DuelWire.Read with a message code, and a refused one comes back as a message of kind
 * Violation with a Problem text, not as an exception. PeerText.Clean is checked directly, through
 * DuelWire.Read and against the RichText parser.
 */
using LadderQuiz.Duel;
using LadderQuiz.Realtime;

namespace LadderQuiz.Game.Tests.Duel;

public sealed class DuelWireTests
{
    /// <summary>
    /// Gives a well-formed question payload that a caller spoils in one place, so a refusal points
    /// to that fault. A null index leaves the key out altogether.
    /// </summary>
    private static RealtimeTable Question(string? index = "2", string question = "Which is blue?", object? a2 = null)
    {
        var table = new RealtimeTable().Set("question", question).Set("a1", "Sky").Set("a3", "Grass").Set("a4", "Sun");
        // An int stays a number in the table, which is how a wrongly typed answer gets in. Null
        // falls back to "Sea".
        if (a2 is int number)
        {
            table.Set("a2", number);
        }
        else
        {
            table.Set("a2", (string?)a2 ?? "Sea");
        }

        return index is null ? table : table.Set("index", index);
    }

    public static TheoryData<string, byte, RealtimeTable?> Refused => new()
    {
        { "no payload at all", 1, null },
        { "a missing answer text", 1, new RealtimeTable().Set("question", "Q").Set("a1", "x").Set("index", "0") },
        { "an answer that is not a string", 1, Question(a2: 5) },
        { "no index", 1, Question(index: null) },
        { "an index out of range", 1, Question(index: "4") },
        { "a negative index", 1, Question(index: "-1") },
        { "an index that is not a number", 1, Question(index: "two") },
        { "an index with blanks", 1, Question(index: " 1") },
        { "an empty question", 1, Question(question: "\u0007 ") },
        { "an answer position as a string", 2, new RealtimeTable().Set("answer", "1").Set("score", 5) },
        { "an answer position of 4", 2, DuelWire.EncodeAnswer(4, 5) },
        { "a score of 16", 2, DuelWire.EncodeAnswer(1, 16) },
        { "a negative score", 2, DuelWire.EncodeAnswer(1, -1) },
        { "no score", 2, new RealtimeTable().Set("answer", 1) },
        { "points for a wrong answer", 3, DuelWire.EncodeAnswer(1, 3) },
        { "points for a timeout", 4, new RealtimeTable().Set("score", 7) },
        { "a timeout without a score", 4, new RealtimeTable() },
        { "sticker 0", 5, DuelWire.EncodeSticker(0) },
        { "sticker 9", 5, DuelWire.EncodeSticker(9) },
        { "a sticker as a string", 5, new RealtimeTable().Set("emoticon", "3") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_payload_of_the_wrong_shape_type_or_range_is_a_violation(string what, byte code, RealtimeTable? payload)
    {
        var message = DuelWire.Read(code, payload);
        Assert.True(message.Kind == DuelMessageKind.Violation, what);
        Assert.False(string.IsNullOrEmpty(message.Problem));
    }

    [Fact]
    public void What_both_copies_send_reads_back_as_sent_and_other_codes_are_left_alone()
    {
        var question = DuelWire.Read(1, DuelWire.EncodeQuestion(["Which is blue?", "Sky", "Sea", "Sky", "Sun", "1"]));
        Assert.Equal(new DuelQuestion("Which is blue?", "Sky", "Sea", "Sky", "Sun", 1), question.Question);
        Assert.Equal((DuelMessageKind.CorrectAnswer, 3, 15), (DuelWire.Read(2, DuelWire.EncodeAnswer(3, 15)) is var c ? (c.Kind, c.Answer, c.Score) : default));
        Assert.Equal((DuelMessageKind.WrongAnswer, 0, 0), (DuelWire.Read(3, DuelWire.EncodeAnswer(0, 0)) is var w ? (w.Kind, w.Answer, w.Score) : default));
        Assert.Equal(DuelMessageKind.Timeout, DuelWire.Read(4, DuelWire.EncodeTimeout()).Kind);
        Assert.Equal(8, DuelWire.Read(5, DuelWire.EncodeSticker(8)).Sticker);
        // An unknown code is not a violation even with a null payload, while code 1 with null is
        // one.
        Assert.Equal(DuelMessageKind.Other, DuelWire.Read(200, null).Kind);
    }

    /// <summary>
    /// Zero-width characters in the sent text are removed, so a U+200B in the result is the one put
    /// after "&lt;" to break up a tag. Blanks around a dropped character collapse: "Ali 😀 Bob"
    /// keeps a single space.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> move", "<\u200Bb>bold<\u200B/b> move")]
    [InlineData("<size=90>big", "<\u200Bsize=90>big")]
    [InlineData("line\nbreak\ttab\u0000", "linebreaktab")]
    [InlineData("  padded  ", "padded")]
    [InlineData("zero\u200Bwidth\u202Eflip", "zerowidthflip")]
    [InlineData("Ёлка «ель»", "Ёлка «ель»")]
    [InlineData("Ali 😀 Bob🎉", "Ali Bob")]
    [InlineData("محمد", "")]
    [InlineData("Mia 李 −5 °C", "Mia −5 °C")]
    public void Peer_texts_show_as_typed_without_markup_or_control_characters(string sent, string shown) =>
        Assert.Equal(shown, PeerText.Clean(sent, 270));

    [Fact]
    public void Peer_texts_are_cut_to_the_bank_limits_and_markup_in_them_draws_as_plain_text()
    {
        var question = DuelWire.Read(1, Question(question: new string('q', 400)));
        Assert.Equal(PeerText.QuestionLength, question.Question!.Question.Length);
        Assert.Equal(PeerText.AnswerLength, PeerText.Clean(new string('a', 100), PeerText.AnswerLength).Length);
        var runs = Engine.UI.RichText.Parse(PeerText.Clean("<color=red>x</color><b>y", 270));
        Assert.All(runs, r => Assert.False(r.Bold || r.Color is not null));
        // Strip would swallow anything still read as a tag, so getting the whole text back shows
        // that none was.
        Assert.Equal("<color=red>x</color><b>y", Engine.UI.RichText.Strip(PeerText.Clean("<color=red>x</color><b>y", 270)).Replace("\u200B", ""));
    }
}
