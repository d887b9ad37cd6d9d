using System.Globalization;
using LadderQuiz.Engine;

namespace LadderQuiz.Duel;

/// <summary>Shows one of the eight stickers: each is a drawn child named by its number.</summary>
public sealed class StickerPicture : Component
{
    public int shown { get; private set; }

    public void Show(int value)
    {
        shown = value;
        var name = value.ToString(CultureInfo.InvariantCulture);
        foreach (var child in GameObject.Children)
        {
            child.SetActive(child.Name == name);
        }
    }
}
