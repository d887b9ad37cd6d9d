using System.Buffers.Binary;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Storage;

namespace LadderQuiz.Core;

/// <summary>
/// Integer arrays stored in one string preference: Base64 of a kind byte (1 for 32-bit integers) followed by the
/// elements, little-endian. Stored files depend on this form.
/// </summary>
internal static class IntArrayCodec
{
    private const byte Int32ArrayKind = 1;

    /// <summary>The stored array, or <paramref name="defaultSize"/> copies of <paramref name="defaultValue"/> when the key is absent.</summary>
    public static int[] Get(string key, int defaultValue, int defaultSize)
    {
        if (!PlayerPrefs.HasKey(key))
        {
            return Enumerable.Repeat(defaultValue, defaultSize).ToArray();
        }

        return Get(key);
    }

    /// <summary>The stored array; empty (with an error line) when the value is not such an array.</summary>
    public static int[] Get(string key)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(PlayerPrefs.GetString(key));
        }
        catch (FormatException)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }

        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return [];
        }

        if (bytes[0] != Int32ArrayKind)
        {
            Log.Error(key + " is not a " + "Int32" + " array");
            return [];
        }

        var result = new int[(bytes.Length - 1) / 4];
        for (var k = 0; k < result.Length; k++)
        {
            result[k] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + (4 * k), 4));
        }

        return result;
    }

    /// <summary>Stores the array; not flushed here.</summary>
    public static bool Set(string key, int[] array)
    {
        try
        {
            var bytes = new byte[1 + (4 * array.Length)];
            bytes[0] = Int32ArrayKind;
            for (var k = 0; k < array.Length; k++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + (4 * k), 4), array[k]);
            }

            PlayerPrefs.SetString(key, Convert.ToBase64String(bytes));
            return true;
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Could not store {key}: {exception.Message}");
            return false;
        }
    }
}
