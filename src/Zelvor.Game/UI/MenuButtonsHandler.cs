using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>The behaviour behind every main-menu button: three kinds of sliding panel, one open at a time.</summary>
public sealed class MenuButtonsHandler : Behaviour
{
    public float menuStartX;
    public float menuEndX;
    public float animTime = 0.2f;

    private int _currentLevelMenuIndex = -1;
    private bool _skinPanelOpened;
    private bool _configMenuOpened;
    private bool _menuLevelOpened;

    public bool SkinPanelOpened => _skinPanelOpened;
    public bool ConfigMenuOpened => _configMenuOpened;
    public bool MenuLevelOpened => _menuLevelOpened;
    public int CurrentLevelMenuIndex => _currentLevelMenuIndex;

    public void ToggleMusic() { }
    public void ToggleSound() { }

    public void ToggleSkinMenu()
    {
        if (_configMenuOpened) ToggleConfigMenu();
        if (_menuLevelOpened) CloseMenuLevel(_currentLevelMenuIndex);
        _skinPanelOpened = !_skinPanelOpened;
    }

    public void ToggleConfigMenu()
    {
        if (_skinPanelOpened) ToggleSkinMenu();
        if (_menuLevelOpened) CloseMenuLevel(_currentLevelMenuIndex);
        _configMenuOpened = !_configMenuOpened;
    }

    public void SetSkin(int index) => SkinManager.Instance.ChangeSkin(index);

    public void OpenMenuLevel(int menuId) { }

    public void CloseMenuLevel(int menuId) => _menuLevelOpened = false;

    public void OpenInfinity() => SceneManager.LoadScene(51);
    public void OpenLeaderboard() => Zelvor.Engine.Log.Info("btn OpenLeaderboard clicked");
    public void RateUs() { }
    public void SetSendScore(bool value) => Core.PlayerData.SetSetting(Core.PlayerData.SendScoreKey, value);
    public void Share() { }
}
