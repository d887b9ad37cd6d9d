using LadderQuiz.Engine;
using LadderQuiz.Engine.Platform;

namespace LadderQuiz.Testing;

/// <summary>Sets the interface language when the scene loads, after the game's own choice (it is created last).</summary>
public sealed class PinnedInterfaceLanguage : Component
{
    public string Language { get; set; } = "English";

    public static Engine.Scene Attach(Engine.Scene scene, string? language)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (language is not null)
        {
            scene.CreateObject("PinnedInterfaceLanguage").AddComponent<PinnedInterfaceLanguage>().Language = language;
        }

        return scene;
    }

    protected internal override void Awake() => PlatformServices.Localization.SetLanguage(Language);
}
