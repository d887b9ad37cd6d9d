using System.Globalization;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Storage;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Core;

/// <summary>
/// One line in the main menu while progress cannot be saved ("Progress cannot be saved: &lt;folder&gt; is
/// read-only"); the game plays on. Hidden while saving works.
/// </summary>
public sealed class StorageWarning : Component
{
    public Text line { get; set; } = null!;

    /// <summary>The dark plate behind the line, so it reads over whatever decorates the menu.</summary>
    public Image? plate { get; set; }

    protected override void Update()
    {
        var folder = PlayerPrefs.UnwritableFolder;
        line.Enabled = folder is not null;
        if (plate is not null)
        {
            plate.Enabled = folder is not null;
        }

        if (folder is not null)
        {
            line.Value = string.Format(CultureInfo.InvariantCulture, PlatformServices.Localization.Get(Phrases.progress_read_only), folder);
        }
    }
}
