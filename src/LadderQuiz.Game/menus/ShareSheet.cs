using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Graphics;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;
using StbImageSharp;

namespace LadderQuiz.Menus;

/// <summary>
/// The game's own share dialog, for systems without a share sheet: the subject and text, a preview of the
/// picture if there is one, and what can be done with them here — copy the text, copy or save the picture,
/// or write an e-mail.
/// </summary>
public sealed class ShareSheet : Component
{
    /// <summary>The largest preview decoded; a capture of the whole canvas is 1280×720.</summary>
    private const int MaxPreviewPixels = 4096 * 4096;

    /// <summary>Heights of the sheet with and without a picture, and the gap between actions.</summary>
    public const float HeightWithPicture = 600;
    public const float HeightTextOnly = 375;
    private const float ActionGap = 14;

    public static ShareSheet? Instance
    {
        get => GameContext.Current.Instances.Get<ShareSheet>();
        private set => GameContext.Current.Instances.Set(value);
    }

    public GameObject? dialog { get; set; }

    public Text? subject { get; set; }

    public Text? message { get; set; }

    public Image? preview { get; set; }

    /// <summary>One line under the buttons: what the last action did.</summary>
    public Text? status { get; set; }

    public GameObject? copyPictureButton { get; set; }

    public GameObject? savePictureButton { get; set; }

    /// <summary>The sheet's panel; it is as tall as what it shows, so a text-only share has no empty band.</summary>
    public GameObject? panel { get; set; }

    /// <summary>The row of actions, in order; the ones shown are centred with even gaps.</summary>
    public List<GameObject> actionButtons { get; } = [];

    public GameObject? closeButton { get; set; }

    public string? FilePath { get; private set; }

    public string Subject { get; private set; } = "";

    public string Message { get; private set; } = "";

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Shows the dialog with this share; <paramref name="filePath"/> is a PNG file or null.</summary>
    public void Open(string? filePath, string subjectText, string text)
    {
        FilePath = filePath;
        Subject = subjectText;
        Message = text;
        if (subject is not null)
        {
            subject.Value = subjectText;
        }

        if (message is not null)
        {
            message.Value = text;
        }

        var picture = filePath is null ? null : LoadPreview(filePath);
        if (preview is not null)
        {
            preview.Picture = picture;
            preview.GameObject.SetActive(picture is not null);
        }

        copyPictureButton?.SetActive(picture is not null && PlatformServices.ShareActions.CanCopyPicture);
        savePictureButton?.SetActive(picture is not null);
        Layout(picture is not null);
        SetStatus("");
        dialog?.SetActive(true);
    }

    public void Close()
    {
        AudioManager.Instance?.playClick();
        dialog?.SetActive(false);
    }

    public void CopyText()
    {
        AudioManager.Instance?.playClick();
        PlatformServices.ShareActions.CopyText(Message);
        SetStatus(PlatformServices.Localization.Get(Phrases.share_copied));
    }

    public void CopyPicture()
    {
        AudioManager.Instance?.playClick();
        if (FilePath is not null)
        {
            SetStatus(PlatformServices.Localization.Get(PlatformServices.ShareActions.CopyPicture(FilePath) ? Phrases.share_copied : Phrases.share_failed));
        }
    }

    public void SavePicture()
    {
        AudioManager.Instance?.playClick();
        if (FilePath is null)
        {
            return;
        }

        var saved = PlatformServices.ShareActions.SavePicture(FilePath);
        SetStatus(saved is null
            ? PlatformServices.Localization.Get(Phrases.share_failed)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, PlatformServices.Localization.Get(Phrases.share_saved), saved));
    }

    public void Email()
    {
        AudioManager.Instance?.playClick();
        PlatformServices.ShareActions.Email(Subject, Message);
    }

    /// <summary>
    /// Stacks the sheet from the top: subject, picture (if any), text, the actions, the status line and Close;
    /// the panel ends under Close, and the shown actions sit centred in their row.
    /// </summary>
    private void Layout(bool hasPicture)
    {
        var height = hasPicture ? HeightWithPicture : HeightTextOnly;
        var top = -height / 2;
        if (panel is not null)
        {
            panel.Transform.Size = panel.Transform.Size with { Y = height };
        }

        var messageCentre = hasPicture ? top + 360 : top + 130;
        if (preview is not null)
        {
            preview.GameObject.Transform.Offset = new System.Numerics.Vector2(0, top + 202.5f);
        }

        if (message is not null)
        {
            message.GameObject.Transform.Offset = new System.Numerics.Vector2(0, messageCentre);
        }

        var shown = actionButtons.Where(b => b.ActiveSelf).ToList();
        var width = shown.Sum(b => b.Transform.Size.X) + (ActionGap * Math.Max(0, shown.Count - 1));
        var x = -width / 2;
        foreach (var button in shown)
        {
            var w = button.Transform.Size.X;
            button.Transform.Offset = new System.Numerics.Vector2(x + (w / 2), messageCentre + 80);
            x += w + ActionGap;
        }

        if (status is not null)
        {
            status.GameObject.Transform.Offset = new System.Numerics.Vector2(0, messageCentre + 130);
        }

        if (closeButton is not null)
        {
            closeButton.Transform.Offset = new System.Numerics.Vector2(0, messageCentre + 185);
        }
    }

    private void SetStatus(string text)
    {
        if (status is not null)
        {
            status.Value = text;
        }
    }

    /// <summary>The PNG file as a picture, or null with an error line when it cannot be read.</summary>
    private static Picture? LoadPreview(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var info = ImageInfo.FromStream(stream);
            if (info is not { } size || size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > MaxPreviewPixels)
            {
                Log.Error($"Share preview {path} is not a picture of a size that can be shown");
                return null;
            }

            stream.Position = 0;
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            var picture = new Picture(image.Width, image.Height);
            image.Data.AsSpan(0, picture.Pixels.Length).CopyTo(picture.Pixels);
            return picture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Share preview {path} could not be read: {e.Message}");
            return null;
        }
    }
}
