namespace LadderQuiz.Engine.Audio;

/// <summary>Exposed volume parameters in decibels, by name; the device turns them into gains.</summary>
public sealed class AudioMixer
{
    /// <summary>The quietest level: at or below it a group is silent.</summary>
    public const float SilenceDb = -80f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public void SetFloat(string name, float decibels) =>
        _parameters[name] = float.IsNaN(decibels) ? SilenceDb : Math.Clamp(decibels, SilenceDb, 20f);

    public bool TryGetFloat(string name, out float decibels) => _parameters.TryGetValue(name, out decibels);

    /// <summary>The linear gain of a group (1 when the parameter was never set).</summary>
    public float Gain(string? name)
    {
        if (name is null || !_parameters.TryGetValue(name, out var db))
        {
            return 1f;
        }

        return db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);
    }
}
