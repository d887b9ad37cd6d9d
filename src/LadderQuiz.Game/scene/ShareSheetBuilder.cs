using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;

namespace LadderQuiz.Scene;

/// <summary>The share dialog: over every screen, hidden until something is shared.</summary>
public static class ShareSheetBuilder
{
    public static ShareSheet Build(SceneKit kit)
    {
        var root = kit.Fill("ShareSheet", null);
        var sheet = root.AddComponent<ShareSheet>();
        root.AddComponent<ScreenshotNow>();
        var (dialog, panel) = kit.Dialog(root, "ShareDialog", 760, 560);
        sheet.dialog = dialog;

        var title = kit.Label(panel, "Subject", "", 34, Theme.Gold, bold: true, minSize: 20);
        title.GameObject.Transform.Place(new(0.5f, 0), new(680, 48), new(0, 50));
        sheet.subject = title;

        var preview = kit.Box("Preview", panel, 0, -70, 400, 225);
        var image = preview.AddComponent<Image>();
        image.Shape = ImageShape.Picture;
        image.RaycastTarget = false;
        sheet.preview = image;

        var message = kit.Label(panel, "Message", "", 24, Theme.Text, minSize: 16);
        message.Wrap = true;
        message.GameObject.Transform.Place(new(0.5f, 0.5f), new(680, 80), new(0, 95));
        sheet.message = message;

        kit.Button(panel, "CopyTextButton", Phrases.share_copy_text, -270, 185, 200, 58, sheet.CopyText, primary: true, Key.Enter);
        sheet.copyPictureButton = kit.Button(panel, "CopyPictureButton", Phrases.share_copy_picture, -60, 185, 200, 58, sheet.CopyPicture).GameObject;
        sheet.savePictureButton = kit.Button(panel, "SavePictureButton", Phrases.share_save_picture, 150, 185, 200, 58, sheet.SavePicture).GameObject;
        kit.Button(panel, "EmailButton", Phrases.share_email, 305, 185, 110, 58, sheet.Email);

        var status = kit.Label(panel, "Status", "", 20, Theme.TextMuted, minSize: 14);
        status.GameObject.Transform.Place(new(0.5f, 1), new(680, 30), new(0, -70));
        sheet.status = status;

        kit.Button(panel, "CloseShareButton", Phrases.share_close, 0, 245, 220, 52, sheet.Close, hotkeys: Key.Escape);
        dialog.SetActive(false);
        return sheet;
    }
}
