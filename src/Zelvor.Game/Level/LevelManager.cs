using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>Runs one attempt at a level: camera fit, theming, HUD, points, parallax, progress bar.</summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    public float camMinY = 10f;
    public float camMaxY = 100f;
    public Color[] color1 = [];
    public Color[] color2 = [];

    private bool _isInfinity;
    private int _currentPoints;

    public bool isInfinity => _isInfinity;
    public int CurrentPoints => _currentPoints;

    protected override void OnCreate()
    {
        logTag = "LevelManager";
        _isInfinity = SceneManager.ActiveBuildIndex == PlayerData.EndlessLevel;
    }

    public void AddPoints(int points) => _currentPoints += points;

    public void AddTimerPoints(float time) { }

    public void FadeHUD() { }
}
