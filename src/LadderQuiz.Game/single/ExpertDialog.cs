using System.Collections;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Sequences;

namespace LadderQuiz.Single;

/// <summary>
/// The expert's dialog: shown with its opening animation (the quick one once the expert has answered this
/// game), hidden by its closing animation and put away when that has played. Sequences run on the owner.
/// </summary>
public sealed class ExpertDialog(Component owner, Func<GameObject> dialog)
{
    private const float HideSeconds = 0.3f;

    private Sequence? _hide;

    public void Show(bool quick)
    {
        owner.StopCoroutine(_hide);
        dialog().SetActive(true);
        dialog().GetComponent<Animator>()?.Play(quick ? AnimationNames.scientist_show_fast : AnimationNames.scientist_show);
    }

    public void Hide()
    {
        dialog().GetComponent<Animator>()?.Play(AnimationNames.scientist_hide);
        owner.StopCoroutine(_hide);
        _hide = owner.StartCoroutine(HideLater(), nameof(HideLater));
    }

    /// <summary>Puts the dialog away at once (a new game).</summary>
    public void Close()
    {
        owner.StopCoroutine(_hide);
        dialog().SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(HideSeconds);
        dialog().SetActive(false);
    }
}
