/*
 * Counts a question down frame by frame and drives the ring, number, colours and sounds from one
 * value, currentSec. Restart fills the display and sets it running; while not paused, each Update
 * subtracts game time and moves the ring, but touches number, sound and pop only when the whole
 * second changes. Reaching zero goes through End, which pauses and broadcasts the timeout. Stop
 * and Play only flip the pause flag, so a stopped countdown resumes where it was.
 */
using System.Collections;
using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel;

/// <summary>
/// The countdown of an open duel question: a ring that empties over fifteen seconds of game time with a dot at its
/// moving end, the whole seconds left, yellow with a warning at six, red with a tick for each of the last seconds,
/// a pop of the whole display on each change, and "ONLINE_GAME_TIMEOUT" once when the time is up.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>
    /// One more than the seconds played, because truncation shows 0 as soon as currentSec drops
    /// below 1. ComputerMove.Score subtracts from it too: an answer after 4.5 s leaves 11.5 and
    /// scores 11.
    /// </summary>
    public const float FullSeconds = 16f;
    public const float FillPerSecond = 0.0625f;
    public const int WarningSecond = 6;
    public const int LastSeconds = 3;
    public const int MaxShown = 15;

    public static Timer? Instance
    {
        get => GameContext.Current.Instances.Get<Timer>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public Image? field { get; set; }

    public Text? text { get; set; }

    public Image? dot_end { get; set; }

    public Image? dot_begin { get; set; }

    public float currentSec { get; private set; } = FullSeconds;

    /// <summary>
    /// Holds 16 after a restart, so the first running frame, truncating to 15, already counts as a
    /// change; getTime caps it to 15 meanwhile.
    /// </summary>
    public int lastTimeChange { get; private set; } = (int)FullSeconds;

    public bool pause { get; private set; }

    public Color red { get; set; }

    public Color yellow { get; set; }

    /// <summary>The running pop, if any (tests read it).</summary>
    public Sequence? popTask { get; private set; }

    protected override void Awake()
    {
        currentSec = FullSeconds;
        lastTimeChange = (int)FullSeconds;
        Restart();
        // Must follow Restart, which clears the flag; the countdown then waits for Play or another
        // Restart.
        pause = true;
        Instance = this;
    }

    protected override void Start()
    {
        red = new Color(0.91f, 0.298f, 0.239f, 1f);
        yellow = new Color(0.945f, 0.769f, 0.059f, 1f);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this timer, so a later one that took it over
        // stays registered.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Full ring, 15 shown, white, running.</summary>
    public void Restart()
    {
        currentSec = FullSeconds;
        lastTimeChange = (int)FullSeconds;
        dot_begin?.GameObject.SetActive(true);
        dot_end?.GameObject.SetActive(true);
        if (text is not null)
        {
            text.Color = Color.White;
            text.Value = ((int)FullSeconds - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        RingDial.Tint(field, dot_end, dot_begin, Color.White);
        SetFill(FullSeconds * FillPerSecond);
        pause = false;
    }

    public void Stop() => pause = true;

    public void Play() => pause = false;

    public void End()
    {
        // Pausing before the broadcast keeps Update from raising it again, and lets a handler that
        // calls Restart leave the countdown running.
        pause = true;
        Messenger.Broadcast(OnlineGameEvent.ONLINE_GAME_TIMEOUT);
    }

    /// <summary>The whole seconds shown, at most 15.</summary>
    public int getTime() => Math.Min(lastTimeChange, MaxShown);

    public void DotChange(float amount) => RingDial.PlaceDot(dot_end, amount);

    protected override void Update()
    {
        if (pause)
        {
            return;
        }

        currentSec -= (float)Time.DeltaTime;
        // The offset of 1 empties the ring just as the number turns 0: at 9 s left the fill is 8 ×
        // 0.0625 = 0.5.
        SetFill((currentSec - 1) * FillPerSecond);
        var s = (int)currentSec;
        if (s == lastTimeChange)
        {
            return;
        }

        if (text is not null)
        {
            text.Value = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        lastTimeChange = s;
        // Includes 0, so the final change also ticks and pops before End.
        if (s <= LastSeconds)
        {
            AudioManager.Instance?.playTimerTick();
            if (text is not null)
            {
                text.Color = red;
            }

            RingDial.Tint(field, dot_end, dot_begin, red);
            StartPop();
        }
        else if (s == WarningSecond)
        {
            AudioManager.Instance?.playTimeOut();
            RingDial.Tint(field, dot_end, dot_begin, yellow);
            StartPop();
        }

        if (s <= 0)
        {
            End();
        }
    }

    private void SetFill(float amount)
    {
        if (field is not null)
        {
            field.FillAmount = amount;
        }

        DotChange(amount);
    }

    private void StartPop()
    {
        // Ends a pop still running so that two never set the scale in turn; the new one finishes
        // at normal size after 0.32 s.
        StopCoroutine(popTask);
        popTask = GameObject.ActiveInHierarchy ? StartCoroutine(Pop(), nameof(Pop)) : null;
    }

    private IEnumerator Pop()
    {
        yield return new WaitForSeconds(0.2f);
        GameObject.Transform.Scale = new Vector2(1.05f, 1.05f);
        yield return new WaitForSeconds(0.04f);
        GameObject.Transform.Scale = new Vector2(1.1f, 1.1f);
        yield return new WaitForSeconds(0.04f);
        GameObject.Transform.Scale = new Vector2(1.05f, 1.05f);
        yield return new WaitForSeconds(0.04f);
        GameObject.Transform.Scale = Vector2.One;
    }
}
