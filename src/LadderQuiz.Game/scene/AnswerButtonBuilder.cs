/*
 * Assembles the complete object tree of one answer plate in code and returns its AnswerButton with
 * the references filled in. Build makes the plate and its button, then the three colour overlays
 * through Overlay, the poll bar, the letter, the text, and the tick and cross through Mark.
 * Overlays, marks and poll bar start out unseen, and nothing here shows them: that is left to the
 * animator and to holders of the returned component. The answer text stays unset, so a caller has
 * to supply it. The duel board adds its own component to the same object.
 */
using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;
using LadderQuiz.Single;

namespace LadderQuiz.Scene;

/// <summary>
/// Builds one answer plate: a glowing lozenge with its letter, the answer text, the poll bar, and the overlays
/// the reveal animates — orange for the choice, green with a tick for right, red with a cross for wrong — so
/// right and wrong read by shape as well as colour.
/// </summary>
internal static class AnswerButtonBuilder
{
    /// <summary>
    /// The duel board puts plates at x ±292 and in rows 100 apart, so this size leaves 20 units
    /// between columns (584 − 564) and 18 between rows (100 − 82).
    /// </summary>
    public const float Width = 564;
    public const float Height = 82;

    public static AnswerButton Build(SceneKit kit, GameObject parent, string name, string letter, float x, float y, Key[] keys)
    {
        var obj = kit.Box(name, parent, x, y, Width, Height);
        var plate = obj.AddComponent<Image>();
        plate.Shape = ImageShape.Lozenge;
        plate.Color = Theme.ButtonTop;
        plate.GradientBottom = Theme.ButtonBottom;
        plate.Border = Theme.ButtonBorder;
        plate.BorderWidth = 3;
        var button = obj.AddComponent<Button>();
        button.Hotkeys.AddRange(keys);
        // White is the neutral tint, so a plate that can't be pressed keeps its colours, unlike
        // the duel's search button, which greys while locked.
        button.DisabledTint = Color.White;

        // The overlays come before the letter and text, so that they colour the plate beneath the
        // writing instead of covering it.
        Overlay(kit, obj, "Chosen", Theme.Chosen, Theme.ChosenBottom);
        Overlay(kit, obj, "Right", Theme.Right, Theme.RightBottom);
        Overlay(kit, obj, "Wrong", Theme.Wrong, Theme.WrongBottom);

        // Background and bar are siblings with the same 444 by 8 rectangle, 9 units above the
        // plate's lower edge. Neither contains the other, so both must be switched on and off
        // together.
        var barBg = kit.Object("PollBackground", obj);
        barBg.Transform.Place(new Vector2(0.5f, 1f), new Vector2(Width - 120, 8), new Vector2(0, -9));
        var barBgImage = barBg.AddComponent<Image>();
        barBgImage.Color = Color.FromHex("#00000066");
        barBgImage.Radius = 4;
        barBgImage.RaycastTarget = false;
        var bar = kit.Object("PollBar", obj);
        bar.Transform.Place(new Vector2(0.5f, 1f), new Vector2(Width - 120, 8), new Vector2(0, -9));
        var slider = bar.AddComponent<Slider>();
        // The slider serves as a gauge here, so the player can't drag it.
        slider.Interactable = false;
        var fill = kit.Object("Fill", bar);
        fill.Transform.Fill();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Theme.Gold;
        fillImage.Radius = 4;
        fillImage.RaycastTarget = false;
        bar.AddComponent<SliderFill>().Fill = fill;
        barBg.SetActive(false);
        bar.SetActive(false);

        var labelBox = kit.Object("Label", obj);
        labelBox.Transform.Place(new Vector2(0, 0.5f), new Vector2(84, 50), new Vector2(44, -2), new Vector2(0, 0.5f));
        var label = labelBox.AddComponent<Text>();
        label.Value = letter;
        label.FontSize = 28;
        label.Bold = true;
        label.Color = Theme.Gold;
        label.Shadow = Theme.Shadow;
        label.HorizontalAlign = HorizontalAlign.Left;

        var textBox = kit.Object("Text", obj);
        textBox.Transform.Place(new Vector2(0, 0.5f), new Vector2(Width - 170, Height - 14), new Vector2(100, -2), new Vector2(0, 0.5f));
        var text = textBox.AddComponent<Text>();
        text.FontSize = 27;
        text.MinFontSize = 15;
        text.Color = Theme.Text;
        text.Shadow = Theme.Shadow;
        text.HorizontalAlign = HorizontalAlign.Left;

        Mark(kit, obj, "RightMark", AnswerMarkKind.Tick);
        Mark(kit, obj, "WrongMark", AnswerMarkKind.Cross);

        // The duel board later fetches this animator from the plate with RequireComponent, so it
        // has to stay on the plate's own object.
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AnimatorController.Load("answer_button");
        var answer = obj.AddComponent<AnswerButton>();
        answer.textView = text;
        answer.label = label;
        answer.btn = button;
        answer.statictic_slider = slider;
        answer.statictic_slider_left_bg = barBg;
        answer.game_label_button = letter;
        return answer;
    }

    private static void Overlay(SceneKit kit, GameObject parent, string name, Color top, Color bottom)
    {
        var obj = kit.Fill(name, parent);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Lozenge;
        image.Color = top;
        image.GradientBottom = bottom;
        image.Border = Color.White.WithAlpha(0.9f);
        image.BorderWidth = 3;
        // The overlay covers the whole plate, so it must not catch the pointer, or clicks would
        // not reach the button beneath.
        image.RaycastTarget = false;
        obj.Alpha = 0;
    }

    // The tick or cross at the plate's right end, drawn as strokes (with a dark stroke under it to stand out).
    private static void Mark(SceneKit kit, GameObject parent, string name, AnswerMarkKind kind)
    {
        var obj = kit.Object(name, parent);
        obj.Transform.Place(new Vector2(1, 0.5f), new Vector2(46, 46), new Vector2(-44, -2), new Vector2(1, 0.5f));
        // Both strokes sit on one object, the heavier dark one first so that it lies underneath;
        // hiding that object hides the pair.
        var shadow = obj.AddComponent<AnswerMark>();
        shadow.Kind = kind;
        shadow.Weight = 0.24f;
        shadow.Color = Theme.Shadow;
        var mark = obj.AddComponent<AnswerMark>();
        mark.Kind = kind;
        mark.Color = Theme.Text;
        obj.Visible = false;
    }
}
