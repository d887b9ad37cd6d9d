/*
 * Publishes the three managers found on its own object and brings them up. Awake stores them in
 * the current game context, where the static properties read them, then queues them and starts a
 * coroutine. The coroutine calls Startup on each in queue order and then polls their status until
 * all report Started.
 */
using System.Collections;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Services;
using LadderQuiz.Single;

namespace LadderQuiz.Core;

/// <summary>
/// Starts the three core managers of its object in a fixed order and logs the progress once per frame until
/// all of them have started.
/// </summary>
public sealed class Managers : Component
{
    private readonly List<IGameManager> _startSequence = [];

    /// <summary>
    /// Null until Awake has run in the current game context; the null-forgiving operator only
    /// silences the compiler.
    /// </summary>
    public static GameManager Game
    {
        get => GameContext.Current.State<Published>().Game!;
        private set => GameContext.Current.State<Published>().Game = value;
    }

    public static AudioManager Audio
    {
        get => GameContext.Current.State<Published>().Audio!;
        private set => GameContext.Current.State<Published>().Audio = value;
    }

    public static GameServicesManager playServiceManager
    {
        get => GameContext.Current.State<Published>().playServiceManager!;
        private set => GameContext.Current.State<Published>().playServiceManager = value;
    }

    /// <summary>The managers this game's start-up found.</summary>
    public sealed class Published
    {
        public GameManager? Game { get; set; }

        public AudioManager? Audio { get; set; }

        public GameServicesManager? playServiceManager { get; set; }
    }

    protected override void Awake()
    {
        // Publishing comes before the coroutine starts, so a manager's Startup can already reach
        // the others through these properties.
        Game = GameObject.RequireComponent<GameManager>();
        Audio = GameObject.RequireComponent<AudioManager>();
        playServiceManager = GameObject.RequireComponent<GameServicesManager>();
        _startSequence.Clear();
        _startSequence.Add(Game);
        _startSequence.Add(Audio);
        _startSequence.Add(playServiceManager);
        StartCoroutine(StartupManagers(), nameof(StartupManagers));
    }

    private IEnumerator StartupManagers()
    {
        // Startup is called on each without waiting for the one before to report Started.
        foreach (var manager in _startSequence)
        {
            manager.Startup();
        }

        yield return null;

        var numModules = _startSequence.Count;
        var numReady = 0;
        // There is no timeout: a manager that never reports Started keeps this polling.
        while (numReady < numModules)
        {
            var lastReady = numReady;
            numReady = _startSequence.Count(m => m.status == ManagerStatus.Started);
            // Logs only on an increase: counts of 0, 2, 2, 3 over four frames give "2/3" and then
            // "3/3".
            if (numReady > lastReady)
            {
                Log.Write($"Progress: {numReady}/{numModules}");
            }

            yield return null;
        }

        Log.Write("All managers started up");
    }
}
