/*
 * Creates the object tree of the share dialog and hands its pieces to the ShareSheet component,
 * which then owns what they show and where they stand. Build makes the root and its component
 * first, because the buttons take the component's methods as click handlers. Subject, message and
 * status start empty and the buttons start at the centre, so the tree is only usable once
 * ShareSheet has filled and laid it out.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Input;
using LadderQuiz.Engine.UI;
using LadderQuiz.Menus;

namespace LadderQuiz.Scene;

/// <summary>The share dialog: over every screen, hidden until something is shared.</summary>
public static class ShareSheetBuilder
{
    /// <summary>
    /// Needs only the kit: the root gets no parent, so the sheet belongs to no single screen and
    /// can open over any of them.
    /// </summary>
    public static ShareSheet Build(SceneKit kit)
    {
        var root = kit.Fill("ShareSheet", null);
        var sheet = root.AddComponent<ShareSheet>();
        root.AddComponent<ScreenshotNow>();
        var (dialog, panel) = kit.Dialog(root, "ShareDialog", 820, ShareSheet.HeightWithPicture);
        sheet.dialog = dialog;
        sheet.panel = panel;

        var title = kit.Label(panel, "Subject", "", 34, Theme.Gold, bold: true, minSize: 20);
        title.GameObject.Transform.Place(new(0.5f, 0), new(680, 48), new(0, 50));
        sheet.subject = title;

        // The 400×225 box is 16:9 and spans -210 to 15 around the panel's centre, which leaves 5
        // units before the message box that starts at 20.
        var preview = kit.Box("Preview", panel, 0, -97.5f, 400, 225);
        var image = preview.AddComponent<Image>();
        image.Shape = ImageShape.Picture;
        image.RaycastTarget = false;
        sheet.preview = image;

        var message = kit.Label(panel, "Message", "", 24, Theme.Text, minSize: 16);
        message.Wrap = true;
        message.GameObject.Transform.Place(new(0.5f, 0.5f), new(740, 80), new(0, 60));
        sheet.message = message;

        // The sheet places the actions, the status line and Close each time it opens (see ShareSheet.Layout).
        sheet.actionButtons.Add(kit.Button(panel, "CopyTextButton", Phrases.share_copy_text, 0, 0, 185, 58, sheet.CopyText, primary: true, Key.Enter).GameObject);
        // The two picture buttons are kept in fields of their own as well as in actionButtons, so
        // the sheet can treat them apart from the text and e-mail actions.
        sheet.copyPictureButton = kit.Button(panel, "CopyPictureButton", Phrases.share_copy_picture, 0, 0, 185, 58, sheet.CopyPicture).GameObject;
        sheet.savePictureButton = kit.Button(panel, "SavePictureButton", Phrases.share_save_picture, 0, 0, 185, 58, sheet.SavePicture).GameObject;
        sheet.actionButtons.Add(sheet.copyPictureButton);
        sheet.actionButtons.Add(sheet.savePictureButton);
        sheet.actionButtons.Add(kit.Button(panel, "EmailButton", Phrases.share_email, 0, 0, 150, 58, sheet.Email).GameObject);

        var status = kit.Label(panel, "Status", "", 20, Theme.TextMuted, minSize: 14);
        status.GameObject.Transform.Place(new(0.5f, 0.5f), new(680, 30), default);
        sheet.status = status;

        sheet.closeButton = kit.Button(panel, "CloseShareButton", Phrases.share_close, 0, 0, 220, 52, sheet.Close, hotkeys: Key.Escape).GameObject;
        // Only the dialog is switched off; the root stays active with ShareSheet and ScreenshotNow
        // on it.
        dialog.SetActive(false);
        return sheet;
    }
}
