using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Sequences;

namespace LadderQuiz.Single;

/// <summary>
/// The one line that explains a second chance as it is taken: shown when the wrong answer turns into a new
/// question of the same level, gone at the next answer, at the end of the game, or after a while.
/// </summary>
public sealed class SecondChanceHint : Component
{
    /// <summary>Game seconds the line stays when the player does not answer before.</summary>
    public const float ShownSeconds = 10f;

    public GameObject hint { get; set; } = null!;

    private Sequence? _hide;

    protected override void Awake()
    {
        hint.SetActive(false);
        this.Listen(GameEvent.GAME_PLAYER_REWARDED, OnRewarded);
        this.Listen<Animator>(GameEvent.PLAYER_CHOSE_ANSWER, _ => Hide());
        this.Listen(GameEvent.GAME_START, Hide);
        this.Listen(GameEvent.GAME_EXIT, Hide);
        this.Listen(GameEvent.GAME_SAVE_MONEY, Hide);
    }

    private void OnRewarded()
    {
        hint.SetActive(true);
        StopCoroutine(_hide);
        _hide = StartCoroutine(HideLater(), nameof(HideLater));
    }

    private void Hide()
    {
        StopCoroutine(_hide);
        hint.SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShownSeconds);
        hint.SetActive(false);
    }
}
