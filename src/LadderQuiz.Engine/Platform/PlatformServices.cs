namespace LadderQuiz.Engine.Platform;

/// <summary>
/// The platform services the game uses, set by the host before the scene loads (desktop backings in the
/// executable, fakes in tests). Every service is present; hosts that lack one install a stand-in.
/// </summary>
public static class PlatformServices
{
    public static IApplicationService Application { get; set; } = null!;

    public static IScreenService Screen { get; set; } = null!;

    public static IWebService Web { get; set; } = null!;

    public static ILocalizationService Localization { get; set; } = null!;

    public static INotificationService Notifications { get; set; } = null!;

    public static IShareService Share { get; set; } = null!;

    public static IReviewService Review { get; set; } = null!;

    public static IAnalyticsService Analytics { get; set; } = null!;

    public static IGameServices GameServices { get; set; } = null!;
}
