using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;

namespace LadderQuiz.Scene;

/// <summary>The menus' pieces in the game's look: switches, volume sliders, captioned figures and round icon buttons.</summary>
internal static class MenuKit
{
    /// <summary>A row with a phrase on the left and an on/off switch on the right.</summary>
    public static Toggle Switch(SceneKit kit, GameObject parent, string name, string phraseKey, float x, float y, float width, params Key[] hotkeys)
    {
        var row = kit.Box(name, parent, x, y, width, 52);
        var caption = kit.Box("Caption", row, -50, 0, width - 100, 44);
        kit.Phrase(caption, "Text", phraseKey, 24, Theme.Text, align: HorizontalAlign.Left, minSize: 14);

        var obj = kit.Box("Switch", row, (width / 2) - 40, 0, 76, 38);
        var track = obj.AddComponent<Image>();
        track.Radius = 19;
        track.Border = Theme.ButtonBorder;
        track.BorderWidth = 2;
        var knob = kit.Box("Knob", obj, -18, 0, 30, 30);
        var knobImage = knob.AddComponent<Image>();
        knobImage.Shape = ImageShape.Ellipse;
        knobImage.Color = Theme.Text;
        knobImage.RaycastTarget = false;
        var toggle = obj.AddComponent<Toggle>();
        toggle.Hotkeys.AddRange(hotkeys);
        var look = obj.AddComponent<SwitchLook>();
        look.Track = track;
        look.Knob = knob;
        return toggle;
    }

    /// <summary>A volume slider: a track, a gold fill from the left and a knob at the value.</summary>
    public static Slider VolumeSlider(SceneKit kit, GameObject parent, string name, float x, float y, float width)
    {
        var obj = kit.Box(name, parent, x, y, width, 36);
        var hit = obj.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = kit.Box("Track", obj, 0, 0, width, 12).AddComponent<Image>();
        track.Color = Color.FromHex("#0A0E36");
        track.Border = Theme.ButtonBorder;
        track.BorderWidth = 1.5f;
        track.Radius = 6;
        track.RaycastTarget = false;
        var fill = kit.Object("Fill", track.GameObject);
        fill.Transform.Fill();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Theme.Gold;
        fillImage.GradientBottom = Color.FromHex("#D08A12");
        fillImage.Radius = 6;
        fillImage.RaycastTarget = false;
        var slider = obj.AddComponent<Slider>();
        slider.TargetGraphic = track;
        obj.AddComponent<SliderFill>().Fill = fill;
        var knob = kit.Box("Knob", obj, 0, 0, 28, 28);
        var knobImage = knob.AddComponent<Image>();
        knobImage.Shape = ImageShape.Ellipse;
        knobImage.Color = Theme.Text;
        knobImage.Border = Theme.Gold;
        knobImage.RaycastTarget = false;
        obj.AddComponent<SliderKnob>().Knob = knob;
        return slider;
    }

    /// <summary>A small caption over a large figure; the figure's text is returned.</summary>
    public static Text Figure(SceneKit kit, GameObject parent, string name, string captionKey, float x, float y, float width, float valueSize = 40)
    {
        var box = kit.Box(name, parent, x, y, width, 78);
        var caption = kit.Box("Caption", box, 0, -22, width, 28);
        kit.Phrase(caption, "Text", captionKey, 20, Theme.TextMuted, minSize: 12);
        var value = kit.Box("Value", box, 0, 14, width, 48);
        return kit.Label(value, "Text", "", valueSize, Theme.Gold, bold: true, minSize: 16);
    }

    /// <summary>A caption on the left and a figure on the right, on one row.</summary>
    public static Text Row(SceneKit kit, GameObject parent, string name, string captionKey, float x, float y, float width)
    {
        var row = kit.Box(name, parent, x, y, width, 40);
        var caption = kit.Box("Caption", row, -40, 0, width - 80, 40);
        kit.Phrase(caption, "Text", captionKey, 22, Theme.TextMuted, align: HorizontalAlign.Left, minSize: 12);
        var value = kit.Box("Value", row, (width / 2) - 50, 0, 100, 40);
        return kit.Label(value, "Text", "0", 26, Theme.Text, bold: true, align: HorizontalAlign.Right, minSize: 14);
    }

    /// <summary>A small round button with a symbol for a label (a step of a slider or a list, reachable by keyboard).</summary>
    public static Button SymbolButton(SceneKit kit, GameObject parent, string name, string symbol, float x, float y, Action onClick)
    {
        var obj = kit.Box(name, parent, x, y, 40, 40);
        var image = obj.AddComponent<Image>();
        image.Radius = 20;
        image.Color = Theme.ButtonTop;
        image.GradientBottom = Theme.ButtonBottom;
        image.Border = Theme.ButtonBorder;
        var button = obj.AddComponent<Button>();
        button.AddClick(onClick);
        kit.Label(obj, "Label", symbol, 24, Theme.Text, bold: true);
        return button;
    }
}
