using System.Numerics;
using Zelvor.Engine;
using static Zelvor.Game.Scenes.MenuStyle;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The start-up scene (build index 0): the persistent singletons with their values, the app opener,
/// the attribution listener and a splash shown while the remote configuration is awaited.
/// </summary>
public static class StartupScene
{
    /// <summary>
    /// Also what shows beside the splash art when the screen's shape differs from the picture's.
    /// </summary>
    public static readonly Color Backdrop = Color.FromHex("#0b0a26");

    /// <summary>The start-up screen's piece; a level moves the music on to its group's.</summary>
    public const string Music = "music/title";

    public static void Register(Runtime runtime)
    {
        // Does nothing when the runtime has no Zelvor scene catalog.
        if (ZelvorScenes.Of(runtime) is { } scenes) scenes.Startup = Build;
    }

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0, 10, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 10;
        camera.BackgroundColor = Backdrop;

        AddSplash();
        AddPopup();
        AddSoundManager();
        PauseButton.Ensure();
        ServiceObjects.AddTo(scene, Art("UI/splash"));
        // a build without level scenes (tools, early hosts) stays on the splash
        if (scene.Runtime.Catalog is not ZelvorScenes { Level: null }) new SceneObject("AppOpen").AddComponent<AppOpen>();
    }

    private static void AddSplash()
    {
        var canvas = UiBuilder.CreateCanvas("Splash", 0).SceneObject.GetComponent<RectTransform>()!;
        // Made before the labels so that the words are drawn over the picture.
        var art = UiBuilder.CreateRect("Art", canvas.SceneObject, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch);
        Image(art, "UI/splash", preserveAspect: true);
        UiBuilder.CreateLabel("Title", canvas.SceneObject, "Zelvor", 170, new Vector2(0, -250), new Vector2(1000, 220), UiAnchor.Top, color: Gold, bold: true);
        UiBuilder.CreateLabel("Loading", canvas.SceneObject, "Loading…", 46, new Vector2(0, 170), new Vector2(800, 80), UiAnchor.Bottom, color: new Color(1, 1, 1, 0.75f));
    }

    /// <summary>The dialog and the wait indicator, sharing one canvas group above everything else.</summary>
    internal static Popup AddPopup()
    {
        var root = UiBuilder.CreateCanvas("Popup", 100).SceneObject.GetComponent<RectTransform>()!;
        var popup = root.SceneObject.AddComponent<Popup>();
        var cg = root.SceneObject.AddComponent<CanvasGroup>();
        cg.Alpha = 0;
        cg.Interactable = false;
        cg.BlocksPointer = false;
        popup.cg = cg;

        var wait = UiBuilder.CreateRect("Wait", root.SceneObject, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch);
        Image(wait, null, Dim, raycast: true);
        // the spinner and its caption on a plate of their own, so no label of the screen below reads through them
        Image(UiBuilder.CreateRect("Plate", wait.SceneObject, new Vector2(0, -60), new Vector2(600, 460), UiAnchor.Center), "UI/panel");
        var spinner = UiBuilder.CreateRect("Spinner", wait.SceneObject, Vector2.Zero, new Vector2(200, 200), UiAnchor.Center);
        spinner.Pivot = new Vector2(0.5f, 0.5f);
        Image(spinner, "UI/wait_spinner");
        Tweens.To(() => spinner.Transform.LocalRotation, r => spinner.Transform.LocalRotation = r, -360f, 1.1f, spinner)
            .SetEase(Ease.Linear).SetLoops(-1);
        UiBuilder.CreateLabel("Caption", wait.SceneObject, "Please wait…", 48, new Vector2(0, -190), new Vector2(800, 80), UiAnchor.Center);
        wait.SceneObject.SetActive(false);
        popup.wait = wait.SceneObject;

        var dialog = UiBuilder.CreateRect("Dialog", root.SceneObject, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch);
        Image(dialog, null, Dim, raycast: true);
        var panel = UiBuilder.CreateRect("Panel", dialog.SceneObject, new Vector2(0, 60), new Vector2(940, 660), UiAnchor.Center);
        Image(panel, "UI/panel", raycast: true);
        Fit(panel);
        popup.title = UiBuilder.CreateLabel("Title", panel.SceneObject, "", 72, new Vector2(0, -56), new Vector2(860, 110), UiAnchor.Top, color: Gold, bold: true);
        popup.mensage = UiBuilder.CreateLabel("Message", panel.SceneObject, "", 48, new Vector2(0, -170), new Vector2(840, 270), UiAnchor.Top);
        var ok = TextButton(panel, "OkButton", "Ok", UiAnchor.Bottom, new Vector2(210, 64), new Vector2(390, 140), popup.Confirm, fontSize: 50);
        var cancel = TextButton(panel, "CancelButton", "Cancel", UiAnchor.Bottom, new Vector2(-210, 64), new Vector2(390, 140), popup.Cancel, MutedButton, 50);
        // Escape answers a dialog by its Cancel, or by its only button
        cancel.SceneObject.AddComponent<BackButton>();
        ok.SceneObject.AddComponent<BackButton>().Fallback = true;
        popup.okBtnLabel = ok.GetComponentInChildren<TextLabel>();
        popup.okBtnRect = ok.GetComponent<RectTransform>();
        popup.okBtnPairedX = 210;
        popup.cancelBtnLabel = cancel.GetComponentInChildren<TextLabel>();
        popup.cancelBtn = cancel.SceneObject;
        dialog.SceneObject.SetActive(false);
        popup.popup = dialog.SceneObject;
        return popup;
    }

    /// <summary>The sound manager with its music channel (looping, playing from the start; a level scene
    /// changes its clip) and effects channel.</summary>
    internal static SoundManager AddSoundManager()
    {
        var o = new SceneObject("SoundManager");
        var sound = o.AddComponent<SoundManager>();
        sound.BGM_AudioSource = Source(o, "Music", Music, loop: true, volume: 0.45f);
        sound.SFX_AudioSource = Source(o, "Effects", null, loop: false, volume: 0.5f);
        sound.buttonClickAC = AudioClips.Load("buttonClick");
        sound.startLevelAC = AudioClips.Load("startLevel");
        sound.EndLevel = AudioClips.Load("endLevel");
        sound.playerCollisionAC = AudioClips.Load("playerCollision");
        sound.playerExplosionAC = AudioClips.Load("playerExplosion");
        return sound;
    }

    /// <summary>
    /// A null clip gives a silent source that does not play by itself; a named clip is loaded and
    /// starts when the child is activated at the end. Anything the first playback depends on must
    /// be set before that.
    /// </summary>
    private static AudioSource Source(SceneObject owner, string name, string? clip, bool loop, float volume)
    {
        // configured while inactive so "play on start" sees its clip
        var child = SceneObject.CreateChild(name, owner);
        child.SetActive(false);
        var source = child.AddComponent<AudioSource>();
        if (clip is not null) source.Clip = AudioClips.Load(clip);
        source.Loop = loop;
        source.Volume = volume;
        source.PlayOnAwake = clip is not null;  // the effects channel only plays one-shots
        child.SetActive(true);
        return source;
    }
}
