using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Menus;

/// <summary>
/// The review flow on the desktop: a small dialog that thanks the player and offers the store listing. It
/// completes the flow it was opened for when the player opens the listing or closes it.
/// </summary>
public sealed class ReviewDialog : Component
{
    private TaskCompletionSource<ReviewLaunch>? _flow;

    public static ReviewDialog? Instance
    {
        get => GameContext.Current.Instances.Get<ReviewDialog>();
        private set => GameContext.Current.Instances.Set(value);
    }

    /// <summary>The store listing's address, opened by the dialog's store button.</summary>
    public Func<string>? ListingAddress { get; set; }

    public bool IsOpen => _flow is not null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A flow still open when the scene goes ends as closed, so nobody waits for ever.
        Finish("Closed");
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Shows the dialog; the task completes when the player leaves it.</summary>
    public Task<ReviewLaunch> Open()
    {
        Finish("Replaced");
        _flow = new TaskCompletionSource<ReviewLaunch>();
        GameObject.SetActive(true);
        return _flow.Task;
    }

    public void OpenStore()
    {
        AudioManager.Instance?.playClick();
        if (ListingAddress is not null)
        {
            PlatformServices.Application.OpenUrl(ListingAddress());
        }

        Close("StoreOpened");
    }

    public void Later()
    {
        AudioManager.Instance?.playClick();
        Close("Closed");
    }

    private void Close(string result)
    {
        GameObject.SetActive(false);
        Finish(result);
    }

    private void Finish(string result)
    {
        var flow = _flow;
        _flow = null;
        flow?.TrySetResult(new ReviewLaunch(null, result));
    }
}

/// <summary>The in-app review on the desktop: every request gets a token; a launch opens the review dialog.</summary>
public sealed class InGameReview : IReviewService
{
    private int _issued;

    public Task<ReviewRequest> RequestReviewFlowAsync() =>
        Task.FromResult(new ReviewRequest(new ReviewToken($"ReviewInfo#{++_issued}"), null));

    public Task<ReviewLaunch> LaunchReviewFlowAsync(ReviewToken token) =>
        ReviewDialog.Instance is { } dialog ? dialog.Open() : Task.FromResult(new ReviewLaunch("NoDialog", ""));
}
