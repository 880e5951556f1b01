using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;
using static Zelvor.Game.Scenes.MenuStyle;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The main menu a level scene carries over its course: the icon buttons down both top corners, the
/// settings panel, five level pages and the skin panel (with the <see cref="SkinManager"/> that creates
/// the rocket). Panels rest off-screen to the left and slide in to the centre.
/// </summary>
public static class MenuLayout
{
    /// <summary>
    /// Skins are numbered 0 to 13. The count sizes the button and template arrays, but the skin
    /// grid and UnlockHint are laid out for this very number, so changing it means revisiting both.
    /// </summary>
    public const int SkinCount = 14;
    /// <summary>
    /// The tab row in BuildLevelPage is centred for five pages, and five pages of ten give levels 1
    /// to 50, which the last level-based skin hint also reaches.
    /// </summary>
    public const int PageCount = 5;
    public const int LevelsPerPage = 10;

    /// <summary>Anchored x of a closed panel (off-screen left, even on a landscape window) and of an open one.</summary>
    public const float ClosedX = -4000f;
    public const float OpenX = 0f;

    // panels sit below the corner buttons so the settings gear stays visible while it turns, and above
    // the window's pause button in the bottom-left corner: drawn at 0.9, one spans 710 to 1610 of 1920 from the top
    private static readonly Vector2 PanelSize = new(980, 1000);
    private const float PanelY = -200f;
    private const float PanelScale = 0.9f;
    private const float ButtonSize = 140f;
    private const float ColumnX = 105f;
    private static readonly float[] RowY = [-115f, -275f, -435f];

    /// <summary>Rocket templates are looked up as "Player0" … "Player13".</summary>
    public static string SkinTemplatePath(int index) => "Player" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>What <see cref="AddTo"/> built, for the level scene and for tests.</summary>
    public sealed record Parts(MenuButtonsHandler Handler, SkinManager Skins, RectTransform Canvas, RectTransform ButtonBar);

    /// <summary>
    /// Adds the menu and the skin manager to the level scene being built (<paramref name="level"/> = its
    /// build index). The corner buttons go under <paramref name="fadeWith"/> when given (the HUD group
    /// that fades at launch), else under the menu's own canvas. Also adds the dialog, sound and pause
    /// button objects when none exists yet (a level started directly, without the start-up scene).
    /// </summary>
    public static Parts AddTo(Scene scene, int level, RectTransform? fadeWith = null)
    {
        if (!Popup.HasInstance) StartupScene.AddPopup();
        if (!SoundManager.HasInstance) StartupScene.AddSoundManager();
        PauseButton.Ensure();

        var canvas = UiBuilder.CreateCanvas("Menu", 10).SceneObject.GetComponent<RectTransform>()!;
        var handler = canvas.SceneObject.AddComponent<MenuButtonsHandler>();
        handler.menuStartX = ClosedX;
        handler.menuEndX = OpenX;

        var bar = UiBuilder.CreateRect("MenuButtons", (fadeWith ?? canvas).SceneObject, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch);
        BuildButtons(bar, handler);
        handler._configPanelRT = BuildSettings(canvas, handler);
        handler._levelMenus = new RectTransform[PageCount];
        for (int p = 0; p < PageCount; p++) handler._levelMenus[p] = BuildLevelPage(canvas, handler, p);
        var skins = BuildSkinPanel(canvas, handler);
        return new Parts(handler, skins, canvas, bar);
    }

    private static void BuildButtons(RectTransform bar, MenuButtonsHandler h)
    {
        Vector2 left(int row) => new(ColumnX, RowY[row]);
        Vector2 right(int row) => new(-ColumnX, RowY[row]);
        // positions are the buttons' centres, measured from their top corner of the screen
        h._levelMenuBtn = Corner(bar, "Levels", "Icons/levels", UiAnchor.TopLeft, left(0), () => h.OpenMenuLevel(-1));
        Corner(bar, "Skins", "Icons/skins", UiAnchor.TopLeft, left(1), h.ToggleSkinMenu);
        Corner(bar, "Infinity", "Icons/infinity", UiAnchor.TopLeft, left(2), h.OpenInfinity);
        // beside Share, above the panels: the punch-ball shaft, to get the feel of short taps
        Corner(bar, "Practice", "Icons/practice", UiAnchor.TopLeft, new Vector2(ColumnX, -595f), h.OpenPractice);
        var settings = Corner(bar, "Settings", "Icons/settings", UiAnchor.TopRight, right(0), h.ToggleConfigMenu);
        h._configMenuBtnT = settings.Transform;
        h._trophyBtn = Corner(bar, "Leaderboard", "Icons/trophy", UiAnchor.TopRight, right(1), h.OpenLeaderboard);
        Corner(bar, "Rate", "Icons/rate", UiAnchor.TopRight, right(2), h.RateUs);
        Corner(bar, "Share", "Icons/share", UiAnchor.TopRight, new Vector2(-ColumnX, -595f), h.Share);
    }

    /// <summary>
    /// The name serves as both object name and hover text, so renaming a button also changes what
    /// the player reads.
    /// </summary>
    private static Button Corner(RectTransform bar, string name, string icon, UiAnchor anchor, Vector2 centre, Action onClick)
    {
        // centred pivot so the settings gear turns about its middle
        var b = IconButton(bar, name, icon, anchor, centre, ButtonSize, onClick);
        var rt = b.GetComponent<RectTransform>()!;
        // With the pivot in the middle, the offset places the button's centre: 105 across less
        // half the size, 70, leaves 35 to the side of the screen.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        b.SceneObject.AddComponent<HoverText>().Text = name;
        return b;
    }

    private static RectTransform BuildSettings(RectTransform canvas, MenuButtonsHandler h)
    {
        var panel = Panel(canvas, "SettingsPanel", "Settings", new Vector2(ClosedX, PanelY), PanelSize, "CloseSettings", h.ToggleConfigMenu, PanelScale);

        h._musicOnSprite = Art("Icons/music_on");
        h._musicOffSprite = Art("Icons/music_off");
        h._soundOnSprite = Art("Icons/sound_on");
        h._soundOffSprite = Art("Icons/sound_off");

        var music = IconButton(panel, "Music", "Icons/music_on", UiAnchor.Top, new Vector2(-200, -180), 220, h.ToggleMusic);
        h._musicMuteBtn = music;
        h._musicMuteImage = music.Transform.GetChild(0).SceneObject.GetComponent<Image>();
        UiBuilder.CreateLabel("MusicCaption", panel.SceneObject, "Music", 48, new Vector2(-200, -410), new Vector2(300, 70), UiAnchor.Top, bold: true);

        var sound = IconButton(panel, "Sound", "Icons/sound_on", UiAnchor.Top, new Vector2(200, -180), 220, h.ToggleSound);
        h._soundFXMuteBtn = sound;
        h._soundFXMuteImage = sound.Transform.GetChild(0).SceneObject.GetComponent<Image>();
        UiBuilder.CreateLabel("SoundCaption", panel.SceneObject, "Sound", 48, new Vector2(200, -410), new Vector2(300, 70), UiAnchor.Top, bold: true);

        // score-sending switch: the "on" picture is the toggle's graphic, over the "off" track
        var row = UiBuilder.CreateRect("SendScore", panel.SceneObject, new Vector2(0, -530), new Vector2(820, 130), UiAnchor.Top);
        UiBuilder.CreateLabel("Caption", row.SceneObject, "Send score automatically", 44, new Vector2(0, 0), new Vector2(560, 110), UiAnchor.Left, align: TextAlign.Left);
        var sw = UiBuilder.CreateRect("Switch", row.SceneObject, Vector2.Zero, new Vector2(220, 110), UiAnchor.Right);
        Image(sw, "UI/toggle_off", raycast: true, preserveAspect: true);
        var on = UiBuilder.CreateRect("On", sw.SceneObject, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch);
        var onImage = Image(on, "UI/toggle_on", preserveAspect: true);
        var toggle = sw.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = onImage;
        toggle.OnValueChanged.AddListener(h.SetSendScore);
        h._sendScoreAutoToogle = toggle;

        var login = TextButton(panel, "Login", "Login", UiAnchor.Bottom, new Vector2(0, 90), new Vector2(620, 160), h.OpenLeaderboard, fontSize: 46);
        h._loginBtnImage = login;
        h._loginBtnLabel = login.GetComponentInChildren<TextLabel>();
        return panel;
    }

    private static RectTransform BuildLevelPage(RectTransform canvas, MenuButtonsHandler h, int page)
    {
        int first = page * LevelsPerPage + 1;
        string title = "Levels " + first.ToString(CultureInfo.InvariantCulture) + "–" + (first + LevelsPerPage - 1).ToString(CultureInfo.InvariantCulture);
        int closeId = page;
        var panel = Panel(canvas, "LevelPage" + (page + 1).ToString(CultureInfo.InvariantCulture), title,
            new Vector2(ClosedX, PanelY), PanelSize, "CloseLevels" + (page + 1).ToString(CultureInfo.InvariantCulture), () => h.CloseMenuLevel(closeId), PanelScale);
        var menu = panel.SceneObject.AddComponent<MenuLevels>();
        menu.startLevel = first;

        var grid = UiBuilder.CreateRect("Grid", panel.SceneObject, new Vector2(0, -140), new Vector2(820, 676), UiAnchor.Top);
        // rows a little tighter than the pads are wide, so the race-the-best row fits above the page tabs
        var size = new Vector2(380, 116);
        for (int i = 0; i < LevelsPerPage; i++)
        {
            int col = i % 2, row = i / 2;
            var pos = new Vector2(col == 0 ? 0 : 440, -row * 130);
            BuildLevelButton(grid, pos, size);
        }

        // page tabs: each opens its page (the open page slides out first)
        for (int p = 0; p < PageCount; p++)
        {
            int target = p;
            int a = p * LevelsPerPage + 1;
            string caption = a.ToString(CultureInfo.InvariantCulture) + "-" + (a + LevelsPerPage - 1).ToString(CultureInfo.InvariantCulture);
            var tab = TextButton(panel, "Page" + (p + 1).ToString(CultureInfo.InvariantCulture), caption, UiAnchor.Bottom,
                new Vector2((p - 2) * 178, 50), new Vector2(168, 96), () => h.OpenMenuLevel(target),
                tint: p == page ? null : MutedButton, fontSize: 34);
            if (p == page) tab.Interactable = false;
        }
        RaceTheBestRow.AddTo(panel, first);
        return panel;
    }

    /// <summary>
    /// Builds one cell: the number first, then the lock cover over it. The cover's images take no
    /// raycasts, so presses are left to the button's own image, and the padlock is a child of the
    /// cover, so ButtonOpenLevel needs only that one object to handle both.
    /// </summary>
    private static void BuildLevelButton(RectTransform grid, Vector2 position, Vector2 size)
    {
        var rt = UiBuilder.CreateRect("Level", grid.SceneObject, position, size, UiAnchor.TopLeft);
        Image(rt, "UI/button", raycast: true);
        UiBuilder.CreateLabel("Number", rt.SceneObject, "00", 64, new Vector2(0, 4), new Vector2(size.X - 40, size.Y - 16), UiAnchor.Center, bold: true);
        var locked = UiBuilder.CreateRect("Locked", rt.SceneObject, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch);
        Image(locked, "UI/button", new Color(0.08f, 0.07f, 0.16f, 0.62f));
        var padlock = UiBuilder.CreateRect("Padlock", locked.SceneObject, new Vector2(-22, 4), new Vector2(76, 76), UiAnchor.Right);
        Image(padlock, "Icons/lock", preserveAspect: true);
        var button = rt.SceneObject.AddComponent<Button>();
        var opener = rt.SceneObject.AddComponent<ButtonOpenLevel>();
        opener.button = button;
        opener.lockedImage = locked.SceneObject;
        button.OnClick.AddListener(opener.Open);
    }

    /// <summary>What a locked skin's button says about how to earn it.</summary>
    public static string UnlockHint(int skin) => skin switch
    {
        13 => "1000 deaths",
        12 => "???",
        _ => SkinUnlockLevel(skin) is { } lvl ? "Level " + lvl.ToString(CultureInfo.InvariantCulture) : "",
    };

    /// <summary>
    /// The level named in a skin's hint: skin 1 gives 2, skin 2 gives 5 and skin 11 gives 50. Skin
    /// 0 gets null, which UnlockHint turns into an empty text; 12 and 13 are answered there before
    /// this is asked. It feeds the wording only.
    /// </summary>
    private static int? SkinUnlockLevel(int skin) => skin switch
    {
        1 => 2,
        >= 2 and <= 11 => (skin - 1) * 5,
        _ => null,
    };

    private static SkinManager BuildSkinPanel(RectTransform canvas, MenuButtonsHandler h)
    {
        // the skin buttons are the panel's first children, in skin order; the rest comes after them
        var panel = UiBuilder.CreateRect("SkinPanel", canvas.SceneObject, new Vector2(ClosedX, PanelY), PanelSize, UiAnchor.Center);
        Image(panel, "UI/panel", raycast: true);
        Fit(panel, PanelScale);
        h._skinPanelRT = panel;
        var buttons = new Button[SkinCount];
        var templates = new SceneObject[SkinCount];
        const float cell = 194, stepX = 226, stepY = 210;
        for (int i = 0; i < SkinCount; i++)
        {
            int row = i / 4, col = i % 4;
            int inRow = row < 3 ? 4 : SkinCount - 12;
            float x = (col - (inRow - 1) / 2f) * stepX;
            float y = 263 - row * stepY;
            buttons[i] = BuildSkinButton(panel, i, new Vector2(x, y), cell, h);
            templates[i] = Resources.LoadTemplate(SkinTemplatePath(i))!;
            if (templates[i] is null) Zelvor.Engine.Log.Error("Rocket template " + SkinTemplatePath(i) + " is missing");
        }

        UiBuilder.CreateLabel("Title", panel.SceneObject, "Skins", 76, new Vector2(0, -36), new Vector2(PanelSize.X - 260, 100), UiAnchor.Top, color: Gold, bold: true);
        IconButton(panel, "CloseSkins", "Icons/close", UiAnchor.TopRight, new Vector2(-30, -30), 110, h.ToggleSkinMenu)
            .SceneObject.AddComponent<BackButton>();

        int selected = Math.Clamp(Preferences.GetInt(PlayerData.SkinSelectedKey, 0), 0, SkinCount - 1);
        var mark = UiBuilder.CreateRect("SelectedMark", panel.SceneObject, buttons[selected].GetComponent<RectTransform>()!.AnchoredPosition, new Vector2(cell + 26, cell + 26), UiAnchor.Center);
        Image(mark, "UI/selected_mark");
        h._selectedSkinMark = mark;

        var skins = new SceneObject("SkinManager").AddComponent<SkinManager>();
        skins.skinsPrefabs = templates;
        skins.skinsButtons = buttons;
        return skins;
    }

    private static Button BuildSkinButton(RectTransform panel, int index, Vector2 position, float cell, MenuButtonsHandler h)
    {
        var rt = UiBuilder.CreateRect("Skin" + index.ToString(CultureInfo.InvariantCulture), panel.SceneObject, position, new Vector2(cell, cell), UiAnchor.Center);
        Image(rt, "UI/panel_light", raycast: true);
        var rocket = UiBuilder.CreateRect("Rocket", rt.SceneObject, new Vector2(0, 6), new Vector2(cell * 0.36f, cell * 0.72f), UiAnchor.Center);
        Image(rocket, "Rockets/Player" + index.ToString(CultureInfo.InvariantCulture), preserveAspect: true);
        // Skin 0 has no cover or hint. For the others the hint hangs on the button itself, not on
        // the cover, so hiding the cover alone leaves the text standing.
        if (index > 0)
        {
            var lockCover = UiBuilder.CreateRect("lock", rt.SceneObject, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch);
            Image(lockCover, "UI/panel", new Color(1, 1, 1, 0.9f));
            var padlock = UiBuilder.CreateRect("Padlock", lockCover.SceneObject, new Vector2(0, 22), new Vector2(88, 88), UiAnchor.Center);
            Image(padlock, "Icons/lock", preserveAspect: true);
            UiBuilder.CreateLabel("text", rt.SceneObject, UnlockHint(index), 27, new Vector2(0, 14), new Vector2(cell - 4, 44), UiAnchor.Bottom, color: Gold, bold: true);
        }
        var button = rt.SceneObject.AddComponent<Button>();
        int skin = index;
        button.OnClick.AddListener(() => h.SetSkin(skin));
        return button;
    }
}
