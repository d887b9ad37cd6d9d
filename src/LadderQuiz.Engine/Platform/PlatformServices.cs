/*
 * Gives code without a reference to its game one static place to reach the platform services.
 * Nothing is stored here: each property forwards its get and set to the Services of whichever
 * GameContext is current at that moment. The same property can therefore return different objects
 * under different games, and an assignment changes only the current game's service.
 */
namespace LadderQuiz.Engine.Platform;

/// <summary>
/// The current game's platform services (see <see cref="GameContext.Services"/>), set by the host before the
/// scene loads (desktop backings in the executable, fakes in tests). Every service is present; hosts that lack
/// one install a stand-in.
/// </summary>
public static class PlatformServices
{
    public static IApplicationService Application
    {
        get => GameContext.Current.Services.Application;
        set => GameContext.Current.Services.Application = value;
    }

    public static IScreenService Screen
    {
        get => GameContext.Current.Services.Screen;
        set => GameContext.Current.Services.Screen = value;
    }

    public static IWebService Web
    {
        get => GameContext.Current.Services.Web;
        set => GameContext.Current.Services.Web = value;
    }

    /// <summary>
    /// LanguageChanged handlers belong to the service instance, so assigning another one here does
    /// not move them over; install it before anything subscribes.
    /// </summary>
    public static ILocalizationService Localization
    {
        get => GameContext.Current.Services.Localization;
        set => GameContext.Current.Services.Localization = value;
    }

    public static INotificationService Notifications
    {
        get => GameContext.Current.Services.Notifications;
        set => GameContext.Current.Services.Notifications = value;
    }

    public static IShareService Share
    {
        get => GameContext.Current.Services.Share;
        set => GameContext.Current.Services.Share = value;
    }

    public static IShareSheetActions ShareActions
    {
        get => GameContext.Current.Services.ShareActions;
        set => GameContext.Current.Services.ShareActions = value;
    }

    public static IReviewService Review
    {
        get => GameContext.Current.Services.Review;
        set => GameContext.Current.Services.Review = value;
    }

    /// <summary>
    /// The context is looked up again on every access, so a reference kept in a field stays with
    /// the game it was read under, even after this property is reassigned.
    /// </summary>
    public static IAnalyticsService Analytics
    {
        get => GameContext.Current.Services.Analytics;
        set => GameContext.Current.Services.Analytics = value;
    }

    public static IGameServices GameServices
    {
        get => GameContext.Current.Services.GameServices;
        set => GameContext.Current.Services.GameServices = value;
    }
}
