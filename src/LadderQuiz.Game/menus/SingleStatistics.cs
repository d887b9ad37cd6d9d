/*
 * Fills the single-player statistics labels with text from the stored preferences. Each time the
 * component is enabled, Refresh reads the counters again and passes the results through Set, so
 * nothing is cached here between showings. Counters that change while the screen stays enabled
 * appear only after another Refresh call.
 */
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>The single-player figures of the statistics screen, read afresh from the stored counters whenever it is shown.</summary>
public sealed class SingleStatistics : Component
{
    public Text? games_played { get; set; }

    public Text? wins { get; set; }

    public Text? total_money { get; set; }

    public Text? correct { get; set; }

    public Text? wrong { get; set; }

    public Text? lifelines { get; set; }

    public Text? iq { get; set; }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        Set(games_played, PlayerPrefsController.getStastisticString(PrefsOptions.GAMES_PLAYED));
        Set(wins, PlayerPrefsController.getStastisticString(PrefsOptions.WINS));
        Set(total_money, PlayerPrefsController.getTotalMoneyCurrencyFormat());
        Set(correct, PlayerPrefsController.getStastisticString(PrefsOptions.CORRECT_ANSWERS_COUNT));
        Set(wrong, PlayerPrefsController.getStastisticString(PrefsOptions.WRONG_ANSWERS_COUNT));
        // The cast on the first term makes the whole sum 64-bit, because the additions run left to
        // right: two counters of 2,000,000,000 give 4,000,000,000, beyond the 32-bit range.
        var used = (long)PlayerPrefsController.getStastisticValue(PrefsOptions.FLASH_USED_HINT)
            + PlayerPrefsController.getStastisticValue(PrefsOptions.STATISTIC_USED_HINT)
            + PlayerPrefsController.getStastisticValue(PrefsOptions.SCIENTIST_USED_HINT)
            + PlayerPrefsController.getStastisticValue(PrefsOptions.CHANGEQUESTION_USED_HINT);
        Set(lifelines, used.ToString(CultureInfo.InvariantCulture));
        Set(iq, PlayerPrefsController.GetIQString());
    }

    /// <summary>
    /// A label left unassigned is skipped, so a screen may show just some of the figures.
    /// </summary>
    private static void Set(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
