using System.Collections;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Services;

/// <summary>
/// The analytics set-up: asks the analytics service to check its dependencies and, whatever the answer,
/// switches collection on; asks a second time and writes an error line when they are not available.
/// </summary>
public sealed class AnalyticsStartup : Component
{
    protected override void Start()
    {
        StartCoroutine(EnableCollection(), nameof(EnableCollection));
        StartCoroutine(ReportDependencies(), nameof(ReportDependencies));
    }

    private static IEnumerator EnableCollection()
    {
        var (check, _) = Awaited<bool>.Of(PlatformServices.Analytics.CheckDependenciesAsync(), false);
        yield return check;
        PlatformServices.Analytics.SetCollectionEnabled(true);
    }

    private static IEnumerator ReportDependencies()
    {
        var (check, available) = Awaited<bool>.Of(PlatformServices.Analytics.CheckDependenciesAsync(), false);
        yield return check;
        if (!available.Value)
        {
            Log.Error("Could not resolve all analytics dependencies: " + (available.Succeeded ? "Unavailable" : "Failed"));
        }
    }
}

/// <summary>The push-messaging component: the game has no push-message handling of its own.</summary>
public sealed class PushMessaging : Component
{
}
