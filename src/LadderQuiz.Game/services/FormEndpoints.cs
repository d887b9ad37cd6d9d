using LadderQuiz.Engine;
using LadderQuiz.Realtime.GameServices;

namespace LadderQuiz.Services;

/// <summary>
/// Where this game's forms post: the form endpoints of its server. The host sets <see cref="Server"/>; while no
/// server is known the addresses are paths on the game's server, which the outbox resolves when it sends.
/// </summary>
public sealed class FormEndpoints
{
    public Func<string?> Server { get; set; } = () => null;

    public static FormEndpoints Current => GameContext.Current.State<FormEndpoints>();

    public string Feedback => Address(GameServicesProtocol.FeedbackForm);

    public string BugReport => Address(GameServicesProtocol.BugReportForm);

    public string Question => Address(GameServicesProtocol.QuestionForm);

    private string Address(string form) =>
        Uri.TryCreate(Server(), UriKind.Absolute, out var server)
            ? GameServicesProtocol.FormAddress(server, form)
            : $"{GameServicesProtocol.FormsPath}/{form}/{GameServicesProtocol.FormResponse}";
}
