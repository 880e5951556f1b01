/*
 * Opens and closes the main menu's sliding panels and passes the other buttons on to the managers
 * that do the work. A panel rests closed at menuStartX and open at menuEndX, and Slide starts the
 * tween between the two. The flags and the page index change at once, while the panel is still
 * moving, so they tell where a panel is heading. Each method that opens a panel first closes the
 * other kinds through their own toggle or close methods. Sound, skin and score settings are kept
 * by SoundManager, SkinManager and the stored preferences, not here.
 */
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// The behaviour behind every main-menu button. Three kinds of panel slide along x (level pages, skin
/// panel, settings panel); after any operation at most one of them is open.
/// </summary>
public sealed class MenuButtonsHandler : Behaviour
{
    public float menuStartX;
    public float menuEndX;
    public float animTime = 0.2f;
    public Button? _musicMuteBtn;
    public Button? _soundFXMuteBtn;
    public Button? _levelMenuBtn;
    public Button? _trophyBtn;
    public Button? _loginBtnImage;
    public TextLabel? _loginBtnLabel;
    public Toggle? _sendScoreAutoToogle;
    public Image? _musicMuteImage;
    public Image? _soundFXMuteImage;
    public Sprite? _musicOnSprite;
    public Sprite? _musicOffSprite;
    public Sprite? _soundOnSprite;
    public Sprite? _soundOffSprite;
    public Transform? _configMenuBtnT;
    public RectTransform? _configPanelRT;
    public RectTransform? _skinPanelRT;
    public RectTransform? _selectedSkinMark;
    /// <summary>
    /// Indexed by the menu id given to OpenMenuLevel, which keeps ids within 0 to 4.
    /// </summary>
    public RectTransform[] _levelMenus = [];

    /// <summary>
    /// The page opened last, or -1 before the first one. Closing leaves it as it is, so
    /// _menuLevelOpened decides whether that page is open.
    /// </summary>
    private int _currentLevelMenuIndex = -1;
    private bool _skinPanelOpened;
    private bool _configMenuOpened;
    private bool _menuLevelOpened;

    public bool SkinPanelOpened => _skinPanelOpened;
    public bool ConfigMenuOpened => _configMenuOpened;
    public bool MenuLevelOpened => _menuLevelOpened;
    public int CurrentLevelMenuIndex => _currentLevelMenuIndex;

    protected override void OnFirstActivation()
    {
        if (_loginBtnLabel != null) _loginBtnLabel.Text = "Login - Google Play";
        var loginImage = _loginBtnImage != null ? _loginBtnImage.GetComponent<Image>() : null;
        if (loginImage != null) loginImage.Color = new Color(0, 1, 0, 1);
        // No panel is moved here, so these flags are true to the screen only if the scene places
        // the panels closed.
        _skinPanelOpened = false;
        _configMenuOpened = false;
        _menuLevelOpened = false;
        // showing the stored state is not a change to store again
        if (_sendScoreAutoToogle != null)
            _sendScoreAutoToogle.SetIsOnWithoutNotify(PlayerData.ParseBool(Preferences.GetString(PlayerData.SendScoreKey, "true"), true));
        UpdateAudioIcons();
    }

    public void ToggleMusic()
    {
        var sound = SoundManager.Instance;
        sound.MusicMuted = !sound.MusicMuted;
        UpdateAudioIcons();
    }

    public void ToggleSound()
    {
        var sound = SoundManager.Instance;
        sound.SoundMuted = !sound.SoundMuted;
        UpdateAudioIcons();
    }

    /// <summary>
    /// Reads both mute states back from SoundManager, so the same method serves start-up and either
    /// toggle. An image that is not wired is skipped.
    /// </summary>
    private void UpdateAudioIcons()
    {
        var sound = SoundManager.Instance;
        if (_musicMuteImage != null) _musicMuteImage.Sprite = sound.MusicMuted ? _musicOffSprite : _musicOnSprite;
        if (_soundFXMuteImage != null) _soundFXMuteImage.Sprite = sound.SoundMuted ? _soundOffSprite : _soundOnSprite;
    }

    public void ToggleSkinMenu()
    {
        // ToggleConfigMenu runs while _skinPanelOpened is still false, so it does not call back
        // here. Flipping the flag before this line would make it close the panel being opened.
        if (_configMenuOpened) ToggleConfigMenu();
        if (_menuLevelOpened) CloseMenuLevel(_currentLevelMenuIndex);
        bool wasOpen = _skinPanelOpened;
        _skinPanelOpened = !_skinPanelOpened;
        if (wasOpen) Slide(_skinPanelRT, menuStartX, Ease.OutCubic);
        else Slide(_skinPanelRT, menuEndX, Ease.InCubic);
    }

    public void ToggleConfigMenu()
    {
        if (_skinPanelOpened) ToggleSkinMenu();
        if (_menuLevelOpened) CloseMenuLevel(_currentLevelMenuIndex);
        // The flag flips first because the lines below read the new state: opening turns the
        // button to 90 and slides the panel in, closing turns it back to 0.
        _configMenuOpened = !_configMenuOpened;
        if (_configMenuBtnT != null) _configMenuBtnT.TweenRotation(_configMenuOpened ? 90f : 0f, 0.4f);
        if (_configMenuOpened) Slide(_configPanelRT, menuEndX, Ease.InCubic);
        else Slide(_configPanelRT, menuStartX, Ease.OutCubic);
    }

    public void SetSkin(int index)
    {
        // The index is both a child position in the skin panel and a skin number, so the children
        // must keep the order of the skins. Without a matching child the mark stays put, but the
        // skin still changes.
        if (_selectedSkinMark != null && _skinPanelRT != null && index >= 0 && index < _skinPanelRT.Transform.ChildCount)
        {
            var target = _skinPanelRT.Transform.GetChild(index).SceneObject.GetComponent<RectTransform>();
            if (target != null) _selectedSkinMark.AnchoredPosition = target.AnchoredPosition;
        }
        SkinManager.Instance.ChangeSkin(index);
    }

    /// <summary>
    /// An id of -1 acts as a toggle: it closes an open page and stops, or with none open picks the
    /// page GroupOf gives for the active scene. Other ids switch pages: with page 1 open, 3 closes
    /// 1 and then opens 3, and 7 is clamped to 4.
    /// </summary>
    public void OpenMenuLevel(int menuId)
    {
        if (_configMenuOpened) ToggleConfigMenu();
        if (_skinPanelOpened) ToggleSkinMenu();
        if (_menuLevelOpened)
        {
            CloseMenuLevel(_currentLevelMenuIndex);
            if (menuId == -1) return;
        }
        if (menuId == -1) menuId = PlayerData.GroupOf(SceneManager.ActiveBuildIndex);
        menuId = Math.Clamp(menuId, 0, 4);
        _menuLevelOpened = true;
        _currentLevelMenuIndex = menuId;
        Slide(Page(menuId), menuEndX, Ease.InCubic);
    }

    public void CloseMenuLevel(int menuId)
    {
        Slide(Page(menuId), menuStartX, Ease.InCubic);
        _menuLevelOpened = false;
    }

    public void OpenInfinity() => SceneManager.LoadScene(PlayerData.EndlessLevel);

    public void OpenPractice() => SceneManager.LoadScene(Scenes.ZelvorScenes.PracticeIndex);

    public void OpenLeaderboard()
    {
        Zelvor.Engine.Log.Info("btn OpenLeaderboard clicked");
        GameServices.ShowLeaderboard();
    }

    public void RateUs() => GameServices.RateNow();

    /// <summary>
    /// Stored under the key that OnFirstActivation reads back, where a missing value counts as
    /// true.
    /// </summary>
    public void SetSendScore(bool value) => PlayerData.SetSetting(PlayerData.SendScoreKey, value);

    public void Share() => GameServices.Share();

    /// <summary>
    /// Null for an id that has no page; Slide ignores null, so such an id moves nothing instead of
    /// throwing.
    /// </summary>
    private RectTransform? Page(int index) => index >= 0 && index < _levelMenus.Length ? _levelMenus[index] : null;

    private void Slide(RectTransform? panel, float x, Ease ease)
    {
        if (panel == null) return;
        panel.TweenAnchoredPositionX(x, animTime).SetSnapping(false).SetEase(ease);
    }
}
