using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Scene;

/// <summary>Builds the common pieces of the screens: panels, labels, buttons and dialogs in the game's look.</summary>
public sealed class SceneKit(Engine.Scene scene)
{
    public Engine.Scene Scene { get; } = scene;

    public GameObject Object(string name, GameObject? parent = null) => Scene.CreateObject(name, parent);

    /// <summary>An object stretched over its parent.</summary>
    public GameObject Fill(string name, GameObject? parent, float inset = 0)
    {
        var obj = Object(name, parent);
        obj.Transform.Fill(inset);
        return obj;
    }

    /// <summary>An object of a fixed size with its centre at an offset from the parent's centre.</summary>
    public GameObject Box(string name, GameObject? parent, float x, float y, float width, float height)
    {
        var obj = Object(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(x, y));
        return obj;
    }

    public Image Panel(GameObject obj, float radius = 22, bool border = true)
    {
        var image = obj.AddComponent<Image>();
        image.Color = Theme.PanelTop;
        image.GradientBottom = Theme.PanelBottom;
        image.Radius = radius;
        if (border)
        {
            image.Border = Theme.PanelBorder;
            image.BorderWidth = 2;
        }

        return image;
    }

    public Text Label(GameObject parent, string name, string value, float size, Color color, bool bold = false,
        HorizontalAlign align = HorizontalAlign.Center, float minSize = 0)
    {
        var obj = Fill(name, parent);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.MinFontSize = minSize;
        text.Color = color;
        text.Bold = bold;
        text.HorizontalAlign = align;
        text.Shadow = Theme.Shadow;
        return text;
    }

    /// <summary>A text whose content is the phrase of a key in the interface language.</summary>
    public Text Phrase(GameObject parent, string name, string key, float size, Color color, bool bold = false,
        HorizontalAlign align = HorizontalAlign.Center, float minSize = 0)
    {
        var text = Label(parent, name, "", size, color, bold, align, minSize);
        text.GameObject.AddComponent<LocalizedText>().Key = key;
        return text;
    }

    /// <summary>A lozenge plate with a gradient and a border that the pointer passes through.</summary>
    public Image Plate(GameObject obj, Color top, Color bottom, Color border)
    {
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Lozenge;
        image.Color = top;
        image.GradientBottom = bottom;
        image.Border = border;
        image.BorderWidth = 3;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A lozenge button with a phrase label; primary buttons are gold, the others blue.</summary>
    public Button Button(GameObject parent, string name, string phraseKey, float x, float y, float width, float height,
        Action onClick, bool primary = false, params Key[] hotkeys)
    {
        var obj = Box(name, parent, x, y, width, height);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Lozenge;
        image.Color = primary ? Theme.PrimaryTop : Theme.ButtonTop;
        image.GradientBottom = primary ? Theme.PrimaryBottom : Theme.ButtonBottom;
        image.Border = primary ? Theme.PrimaryBorder : Theme.ButtonBorder;
        image.BorderWidth = 3;
        var button = obj.AddComponent<Button>();
        button.Hotkeys.AddRange(hotkeys);
        button.AddClick(onClick);
        var label = Phrase(obj, "Label", phraseKey, height * 0.42f, primary ? Theme.TextDark : Theme.Text, bold: true, minSize: 16);
        label.Shadow = primary ? Color.Clear : Theme.Shadow;
        label.GameObject.Transform.Fill(height * 0.12f);
        label.GameObject.Transform.Size = new Vector2(-height * 0.9f, -height * 0.24f);
        return button;
    }

    /// <summary>A modal dialog: a dimmed backdrop over everything that blocks clicks, and a panel in the middle.</summary>
    public (GameObject Dialog, GameObject Panel) Dialog(GameObject parent, string name, float width, float height, bool popIn = true)
    {
        var dialog = Fill(name, parent);
        var backdrop = dialog.AddComponent<Image>();
        backdrop.Color = Theme.Dim;
        dialog.AddComponent<ModalScope>();
        var panel = Box("Panel", dialog, 0, 0, width, height);
        Panel(panel, 28);
        if (popIn)
        {
            panel.AddComponent<Animator>().Controller = AnimatorController.Load("dialog");
        }
        return (dialog, panel);
    }

    public Image Glow(GameObject parent, string name, float x, float y, float width, float height, Color color)
    {
        var obj = Box(name, parent, x, y, width, height);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Glow;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }
}
