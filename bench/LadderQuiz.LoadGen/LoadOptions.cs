/*
 * Turns the command line into a mode and a dictionary of text values, which typed getters convert
 * only when asked. An absent option yields the caller's fallback, or false for a flag, while a
 * present but malformed number or boolean throws.
 */
using System.Globalization;

namespace LadderQuiz.LoadGen;

/// <summary>Command line: a mode, then --name value pairs.</summary>
public sealed class LoadOptions
{
    private readonly Dictionary<string, string> _values;

    private LoadOptions(string mode, Dictionary<string, string> values)
    {
        Mode = mode;
        _values = values;
    }

    public string Mode { get; }

    public static LoadOptions Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Starts after the mode and takes two arguments at a time; a last name with no value is
        // ignored.
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            // Dashes are trimmed from names only, so "--x -5" stores "-5" under "x". A repeated
            // name keeps its last value.
            values[args[i].TrimStart('-')] = args[i + 1];
        }

        return new LoadOptions(args.Length > 0 ? args[0] : "help", values);
    }

    public string Text(string name, string fallback) => _values.TryGetValue(name, out var value) ? value : fallback;

    public int Int(string name, int fallback) => _values.TryGetValue(name, out var value) ? int.Parse(value, CultureInfo.InvariantCulture) : fallback;

    /// <summary>A yes/no option: "--reset true".</summary>
    public bool Flag(string name) => _values.TryGetValue(name, out var value) && bool.Parse(value);

    public double Double(string name, double fallback) => _values.TryGetValue(name, out var value) ? double.Parse(value, CultureInfo.InvariantCulture) : fallback;

    /// <summary>Servers to spread over, comma-separated; creators use the first, joiners the last.</summary>
    public string[] Servers => Text("server", "http://127.0.0.1:5055").Split(',');
}
