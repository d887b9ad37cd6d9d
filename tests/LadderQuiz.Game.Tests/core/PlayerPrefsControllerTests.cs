/*
 * Checks how player settings, statistics, recent results and money are stored and formatted by
 * PlayerPrefsController. The constructor enters a game context, puts an in-memory store behind the
 * static PlayerPrefs and starts capturing error log entries, so tests can plant raw values, count
 * flushes and see what was reported. Most tests write through one method and read back through
 * another.
 */
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class PlayerPrefsControllerTests : IDisposable
{
    private readonly MemoryPreferenceStore _store = new();
    private readonly List<string> _errors = [];

    public PlayerPrefsControllerTests()
    {
        TestContexts.Enter(nameof(PlayerPrefsControllerTests));
        PlayerPrefs.Store = _store;
        Log.AddListener(Capture);
    }

    /// <summary>
    /// The log is static and would otherwise go on calling this instance during later tests.
    /// </summary>
    public void Dispose() => Log.RemoveListener(Capture);

    private void Capture(LogEntry entry)
    {
        if (entry.Kind == LogKind.Error)
        {
            _errors.Add(entry.Text);
        }
    }

    [Fact]
    public void Defaults_apply_to_absent_keys()
    {
        Assert.Equal(0.8f, PlayerPrefsController.getSoundVolume());
        Assert.Equal(0.8f, PlayerPrefsController.getMusicVolume());
        Assert.True(PlayerPrefsController.getAnimatedBackground());
        Assert.True(PlayerPrefsController.getChristmas());
        Assert.False(PlayerPrefsController.getDarkMode());
        Assert.Equal("no_language_selected", PlayerPrefsController.getLocalization());
        Assert.Equal(3, PlayerPrefsController.getCoundownRateApp());
        Assert.Equal("-", PlayerPrefsController.GetIQString());
        Assert.Equal([0, 0, 0, 0, 0], PlayerPrefsController.GetIntArray(PrefsOptions.GAMES_ARRAY, 0, 5));
        // Reading with a default does not write it; the key stays absent.
        Assert.False(_store.HasKey(PrefsOptions.GAMES_ARRAY));
    }

    [Theory]
    [InlineData(2, false, true, true)]
    [InlineData(1, true, true, true)]
    [InlineData(0, false, false, false)]
    public void Switches_read_their_stored_integers(int stored, bool background, bool christmas, bool dark)
    {
        PlayerPrefs.SetInt(PrefsOptions.GAME_BG_ANIM, stored);
        PlayerPrefs.SetInt(PrefsOptions.CHRISTMAS, stored);
        PlayerPrefs.SetInt(PrefsOptions.DARK_MODE, stored);
        // The switches treat integers differently: a stored 2 turns the background off but leaves
        // Christmas and dark mode on.
        Assert.Equal(background, PlayerPrefsController.getAnimatedBackground());
        Assert.Equal(christmas, PlayerPrefsController.getChristmas());
        Assert.Equal(dark, PlayerPrefsController.getDarkMode());
    }

    [Fact]
    public void Setters_flush_except_the_language()
    {
        PlayerPrefsController.setSoundVolume(0.5f);
        PlayerPrefsController.increaseStastistic(PrefsOptions.WINS);
        var flushes = _store.SaveCount;
        PlayerPrefsController.setLocalization("Russian");
        // The two setters flushed once each. Setting the language adds no flush, so it is not
        // saved until something else saves the store.
        Assert.Equal(2, flushes);
        Assert.Equal(flushes, _store.SaveCount);
    }

    [Fact]
    public void Games_played_counts_down_the_rating_below_zero_until_rated_and_counters_wrap()
    {
        for (var i = 0; i < 5; i++)
        {
            PlayerPrefsController.increaseStastistic(PrefsOptions.GAMES_PLAYED);
        }

        // The countdown starts at 3 and drops by one per game without stopping at zero: 3 - 5 =
        // -2. After rating it stands still, while the games counter goes on to 6.
        Assert.Equal(-2, PlayerPrefsController.getCoundownRateApp());
        PlayerPrefsController.playerRatedApp();
        PlayerPrefsController.increaseStastistic(PrefsOptions.GAMES_PLAYED);
        Assert.Equal(-2, PlayerPrefsController.getCoundownRateApp());
        Assert.Equal("6", PlayerPrefsController.getStastisticString(PrefsOptions.GAMES_PLAYED));

        PlayerPrefs.SetInt(PrefsOptions.WINS, int.MaxValue);
        PlayerPrefsController.increaseStastistic(PrefsOptions.WINS);
        // Adding to the largest int wraps to the smallest one without throwing; the total score
        // below does the same.
        Assert.Equal(int.MinValue, PlayerPrefsController.getStastisticValue(PrefsOptions.WINS));
        PlayerPrefsController.setTotalScoreSingle(int.MaxValue);
        PlayerPrefsController.increaseTotalScoreSingle(1);
        Assert.Equal(int.MinValue, PlayerPrefsController.getTotalMoney());
    }

    [Fact]
    public void Five_recorded_games_give_the_array_string_and_iq_of_the_examples()
    {
        foreach (var level in new[] { 6, 7, 8, 9 })
        {
            PlayerPrefsController.SaveToGamesArray(level);
            // An IQ needs five recorded games; until then the text is a dash.
            Assert.Equal("-", PlayerPrefsController.GetIQString());
        }

        // A game that ended before the first guaranteed sum is not recorded.
        PlayerPrefsController.SaveToGamesArray(5);
        // A level is stored as the right answers before it, level - 1, and new results enter at
        // the end: 6, 7, 8, 9 become 5, 6, 7, 8, with one slot still 0.
        Assert.Equal([0, 5, 6, 7, 8], PlayerPrefsController.GetIntArray(PrefsOptions.GAMES_ARRAY, 0, 5));
        PlayerPrefsController.SaveToGamesArray(15);

        // The text is compared exactly, so a changed storage format fails here even if it could
        // still read back its own output.
        Assert.Equal("AQUAAAAGAAAABwAAAAgAAAAOAAAA", PlayerPrefs.GetString(PrefsOptions.GAMES_ARRAY));
        // The five results 5, 6, 7, 8 and 14 average 8. The expected values in this class fit 100
        // + 20/3 × average, here 153.3, shown as 153.
        Assert.Equal(153, PlayerPrefsController.GetIqValue());
        // Saving a game first keeps the IQ as it stood before that game. The fifth game therefore
        // leaves the last IQ at 0, and only the next save turns it into 153.
        Assert.Equal(0, PlayerPrefsController.getLastIq());
        PlayerPrefsController.SaveToGamesArray(6);
        Assert.Equal(153, PlayerPrefsController.getLastIq());
    }

    [Fact]
    public void A_single_recorded_game_encodes_as_the_first_example()
    {
        PlayerPrefsController.SaveToGamesArray(7);
        Assert.Equal("AQAAAAAAAAAAAAAAAAAAAAAGAAAA", PlayerPrefs.GetString(PrefsOptions.GAMES_ARRAY));
    }

    [Theory]
    [InlineData(5, 133)]
    [InlineData(14, 193)]
    [InlineData(9, 160)]
    public void The_iq_of_five_equal_games(int rightAnswers, int iq)
    {
        for (var i = 0; i < 5; i++)
        {
            // The method takes the level reached, one more than the right answers.
            PlayerPrefsController.SaveToGamesArray(rightAnswers + 1);
        }

        Assert.Equal(iq, PlayerPrefsController.GetIqValue());
        Assert.Equal(iq.ToString(CultureInfo.InvariantCulture), PlayerPrefsController.GetIQString());
    }

    [Theory]
    [InlineData("AQAAAA==", "Corrupt preference file for GAMES_ARRAY")]
    [InlineData("AgAAAAA=", "GAMES_ARRAY is not a Int32 array")]
    [InlineData("%%%not base64", "Corrupt preference file for GAMES_ARRAY")]
    [InlineData("AQEAAAA=", null)]
    public void Foreign_or_corrupt_arrays_are_reported_and_read_safely(string stored, string? error)
    {
        PlayerPrefs.SetString(PrefsOptions.GAMES_ARRAY, stored);

        // None of the stored texts gives a usable five-game array, so the IQ is 0 and nothing is
        // thrown. The row without an error text is read quietly but gets replaced by the save like
        // the others.
        Assert.Equal(0, PlayerPrefsController.GetIqValue());
        PlayerPrefsController.SaveToGamesArray(10);

        // The unreadable value is replaced by a fresh five-element array holding this game.
        Assert.Equal([0, 0, 0, 0, 9], PlayerPrefsController.GetIntArray(PrefsOptions.GAMES_ARRAY, 0, 5));
        if (error is null)
        {
            Assert.Empty(_errors);
        }
        else
        {
            // Contains compares whole log entries here, so the text must match exactly.
            Assert.Contains(error, _errors);
        }
    }

    [Theory]
    [InlineData(999, "$999")]
    [InlineData(1000, "$1.0<size=35>K")]
    [InlineData(12500, "$12.5<size=35>K")]
    [InlineData(999999, "$1,000.0<size=35>K")]
    [InlineData(1000000, "$1.0<size=35>M")]
    [InlineData(1250000, "$1.3<size=35>M")]
    [InlineData(1500000000, "$1.5<size=35>MM")]
    public void The_short_money_format(int total, string expected)
    {
        PlayerPrefsController.setTotalScoreSingle(total);
        // The unit is chosen before rounding: 999999 is below a million, so it becomes 999.999 K
        // and rounds to 1,000.0 K. Halves round up, 1.25 to 1.3, and sums below 1000 have neither
        // unit nor decimals.
        Assert.Equal(expected, PlayerPrefsController.getTotalMoneySatisticFormat());
    }

    [Fact]
    public void The_currency_format_is_american_whatever_the_machine_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 12.500 and 12,5, so a format call that used the
            // current culture would fail here.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            PlayerPrefsController.setTotalScoreSingle(12500);
            Assert.Equal("$12,500", PlayerPrefsController.getTotalMoneyCurrencyFormat());
            Assert.Equal("$12.5<size=35>K", PlayerPrefsController.getTotalMoneySatisticFormat());
        }
        finally
        {
            // Restored even when an assertion fails, so that the German culture does not leak into
            // other tests.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
