using System.Globalization;
using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Core;

/// <summary>The results of the last five recorded games and the IQ estimate drawn from them.</summary>
internal static class GamesArray
{
    public const int Size = 5;

    /// <summary>Records a finished game that reached <paramref name="level"/>; games that kept no guaranteed sum are not recorded.</summary>
    public static void Save(int level)
    {
        if (!Ladder.ReachedGuaranteedSum(level))
        {
            return;
        }

        SetLastIq(IqValue());
        var array = Normalized();
        Array.Copy(array, 1, array, 0, Size - 1);
        array[Size - 1] = level - 1;
        IntArrayCodec.Set(PrefsOptions.GAMES_ARRAY, array);
    }

    public static int IqValue()
    {
        var array = Normalized();
        if (array[0] == 0)
        {
            return 0;
        }

        // 32-bit float arithmetic in this order, truncated toward zero.
        var ratio = Average(array) / (float)Ladder.Levels;
        var scaled = ratio * 100f;
        return 100 + (int)scaled;
    }

    public static string IqText()
    {
        var iq = IqValue();
        return iq < 2 ? "-" : iq.ToString(CultureInfo.InvariantCulture);
    }

    public static float Average(int[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
        {
            return 0f;
        }

        var sum = 0f;
        foreach (var value in array)
        {
            sum += value;
        }

        return sum / array.Length;
    }

    public static void SetLastIq(int value) => SavedPrefs.SetInt(PrefsOptions.LAST_IQ, value);

    public static int LastIq() => PlayerPrefs.GetInt(PrefsOptions.LAST_IQ, 0);

    /// <summary>
    /// The games array with exactly five elements. A stored array of another length (a corrupt or foreign
    /// value) is read as five zeros, so the estimate waits for five fresh games instead of failing.
    /// </summary>
    private static int[] Normalized()
    {
        var array = IntArrayCodec.Get(PrefsOptions.GAMES_ARRAY, 0, Size);
        return array.Length == Size ? array : new int[Size];
    }
}
