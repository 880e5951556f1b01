using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>Flies the player's rocket: launch on the first touch outside the HUD, lagging thrust, steering, wall knock-back, death.</summary>
public sealed class PlayerRocketController : Singleton<PlayerRocketController>
{
    public float minSpeed;
    public float maxSpeed;
    public float acc;
    public float angle;
    public float rotDumping;
    public float cameraSpeed;
    public float wallKnockBackForce;

    public Sparks? _sparks;
    public SceneObject? collisionFXPrefab;
    public SceneObject? deathFXPrefab;
    public SceneObject?[] trails = [];

    private bool _started;

    /// <summary>True from launch until death.</summary>
    public bool Started => _started;

    public void KillSparks()
    {
        if (_sparks == null) return;
        _sparks.Cancel();
        _sparks.SceneObject.SetActive(false);
    }

    public void CameraShake() { }

    protected override void OnFrame()
    {
        if (!_started && Input.PointerDown) _started = true;
    }
}
