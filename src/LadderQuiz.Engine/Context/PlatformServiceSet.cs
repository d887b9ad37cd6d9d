using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Engine;

/// <summary>One game's platform services, set by its host before the scene loads (desktop backings, or fakes in tests).</summary>
public sealed class PlatformServiceSet
{
    public IApplicationService Application { get; set; } = null!;

    public IScreenService Screen { get; set; } = null!;

    public IWebService Web { get; set; } = null!;

    public ILocalizationService Localization { get; set; } = null!;

    public INotificationService Notifications { get; set; } = null!;

    public IShareService Share { get; set; } = null!;

    public IShareSheetActions ShareActions { get; set; } = null!;

    public IReviewService Review { get; set; } = null!;

    public IAnalyticsService Analytics { get; set; } = null!;

    public IGameServices GameServices { get; set; } = null!;
}
