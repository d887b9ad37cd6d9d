using System.Globalization;

namespace LadderQuiz.Core;

/// <summary>The display forms of a money total.</summary>
internal static class MoneyFormats
{
    private static readonly CultureInfo UsEnglish = CultureInfo.GetCultureInfo("en-US");

    /// <summary>United States currency without decimals: 12500 gives $12,500.</summary>
    public static string Currency(int total) => total.ToString("C0", UsEnglish);

    /// <summary>The short form of the statistics panel: $500, $12.5K, $1.0M, $1.2MM (suffix at size 35).</summary>
    public static string Short(int total)
    {
        if (total < 1000)
        {
            return "$" + total.ToString(CultureInfo.InvariantCulture);
        }

        var (x, suffix) = total switch
        {
            < 1000000 => (total / 1000.0, "<size=35>K"),
            < 1000000000 => (total / 1000000.0, "<size=35>M"),
            _ => (total / 1000000000.0, "<size=35>MM"),
        };

        // Round half away from zero to one decimal before formatting, as the currency format is specified to.
        var rounded = Math.Round(x, 1, MidpointRounding.AwayFromZero);
        return rounded.ToString("C1", UsEnglish) + suffix;
    }
}
