using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Platform;

namespace Zelvor.Platform.Local;

/// <summary>
/// The share sheet: puts the text and address on the clipboard when the host has one, saves the picture
/// into the data folder, shows a small sheet and reports "closed" when the player leaves it.
/// </summary>
internal sealed class LocalShareSheet(LocalPlatformOptions options) : IShareSheet
{
    public const string SharedFolder = "shared";
    public const int MaxPictureBytes = 16 * 1024 * 1024;

    private Canvas? _sheet;
    private Action<ShareResult>? _finished;

    public Vector2 LastAnchor { get; private set; }
    public string? LastSavedPicture { get; private set; }
    public bool SheetOnScreen => _sheet.IsAlive();

    public void Share(ShareContent content, Vector2 anchor, Action<ShareResult> finished)
    {
        // a sheet already up is closed first, so every request gets its answer
        if (SheetOnScreen) Finish();
        LastAnchor = anchor;
        _finished = finished;

        string message = content.Text + " " + content.Url;
        bool copied = false;
        if (options.Clipboard is { } clip)
        {
            try { clip(message); copied = true; }
            catch (Exception e) { Log.Error("share: the clipboard refused the text (" + e.Message + ")"); }
        }
        LastSavedPicture = SavePicture(content.ImagePath);

        _sheet = Overlays.OpenScreen("Share Sheet", "share sheet");
        var card = UiBuilder.CreatePanel("Sheet", _sheet.SceneObject, Overlays.Card, UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0, 760)).SceneObject;
        card.GetComponent<Image>()!.RaycastTarget = true;
        UiBuilder.CreateLabel("Title", card, "Share", 60, new Vector2(0, -60), new Vector2(900, 90), UiAnchor.Top, Overlays.Accent, bold: true);
        UiBuilder.CreateLabel("Text", card, content.Text, 40, new Vector2(0, -170), new Vector2(960, 110), UiAnchor.Top);
        UiBuilder.CreateLabel("Url", card, content.Url, 36, new Vector2(0, -260), new Vector2(960, 70), UiAnchor.Top, new Color(0.7f, 0.8f, 1f));
        string outcome = (copied ? "Copied to the clipboard." : "No clipboard here.")
            + (LastSavedPicture is not null ? " Picture saved to " + LastSavedPicture : "");
        UiBuilder.CreateLabel("Outcome", card, outcome, 32, new Vector2(0, -380), new Vector2(980, 140), UiAnchor.Top, new Color(1, 1, 1, 0.8f));
        Overlays.BackButton(card, "Done", new Vector2(0, 110), new Vector2(440, 120), Finish).RectTransform()!.SetAnchorBottom();
    }

    private string? SavePicture(string? imagePath)
    {
        if (imagePath is null) return null;
        var root = options.ContentRoot ?? Zelvor.Game.Scenes.GameContent.ContentRoot;
        foreach (var ext in new[] { "", ".png", ".svg" })
        {
            var source = Path.Combine(root, "art", imagePath + ext);
            if (!File.Exists(source)) continue;
            try
            {
                var target = Path.Combine(options.DataDir, SharedFolder, "zelvor-share" + Path.GetExtension(source));
                // a link at shared/ or at the picture's name must not carry it out of the data folder
                AtomicFile.WriteAllBytes(target, BoundedFile.ReadAllBytes(source, MaxPictureBytes), within: options.DataDir);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("share: the picture cannot be saved (" + e.Message + ")");
                return null;
            }
        }
        Log.Warning("share: picture \"" + imagePath + "\" not found in the content; shared without it");
        return null;
    }

    private void Finish()
    {
        Overlays.Close(_sheet);
        _sheet = null;
        var done = _finished;
        _finished = null;
        done?.Invoke(ShareResult.Closed);
    }
}

internal static class RectExtensions
{
    public static RectTransform? RectTransform(this Button b) => b.SceneObject.GetComponent<RectTransform>();

    /// <summary>Keeps the position but measures it from the parent's bottom edge.</summary>
    public static void SetAnchorBottom(this RectTransform rt)
    {
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
    }
}
