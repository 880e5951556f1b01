using System.Collections;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// Flies the player's rocket: launch on the first touch outside the HUD, thrust along a direction that
/// lags behind the nose, steering by screen half, knock-back on walls, death on deadly obstacles.
/// </summary>
public sealed class PlayerRocketController : Singleton<PlayerRocketController>
{
    public float minSpeed;
    public float maxSpeed;
    public float acc;
    public float angle;
    /// <summary>
    /// How fast forceDir follows the nose, per second: at 5 and a 0.02 s step, a tenth of the gap
    /// is closed each step.
    /// </summary>
    public float rotDumping;
    public float cameraSpeed;
    public float wallKnockBackForce;

    private bool _started;
    private RigidBody2D? _rb;
    private CameraController? cameraCtrl;

    public Sparks? _sparks;
    public SceneObject? collisionFXPrefab;
    public SceneObject? deathFXPrefab;
    private readonly List<SceneObject> _hitEffects = new();
    private readonly List<ParticleSystem> _fxParts = new();
    public SceneObject?[] trails = [];

    private float midX;
    private float _curAngle;
    private float _curSpeed;
    private Vector2 forceDir;
    private float cooldown;
    private bool _died;

    /// <summary>True from launch until death.</summary>
    public bool Started => _started;

    /// <summary>The rocket was destroyed in this scene load.</summary>
    public bool Died => _died;

    /// <summary>The level's finish switched the controller off while the rocket flew.</summary>
    public bool Finished => _started && !Enabled && !_died;

    /// <summary>The commanded rotation in degrees (never wrapped).</summary>
    public float CurrentAngle => _curAngle;

    /// <summary>The thrust of the next physics step.</summary>
    public float CurrentSpeed => _curSpeed;

    public Vector2 ForceDirection => forceDir;

    protected override void OnCreate() => logTag = "PlayerRocketController";

    protected override void OnFirstActivation() => StartSequence(StartUp());

    private IEnumerator StartUp()
    {
        _curAngle = 0;
        _curSpeed = minSpeed;
        SetTrails(false);
        _started = false;
        _rb = GetComponent<RigidBody2D>();
        midX = Screen.Width * 0.5f;
        cameraCtrl = SceneObject.FindObjectOfType<CameraController>();
        // _curSpeed was set from the minSpeed held before this wait; if the remote value is
        // higher, the clamp at the end of the first flying step lifts it.
        yield return Wait.Until(() => RemoteConfigurationManager.isInitialized);
        cameraSpeed = RemoteConfigurationManager.Instance.Param_camera_speed;
        acc = RemoteConfigurationManager.Instance.Param_player_acc;
        angle = RemoteConfigurationManager.Instance.Param_player_angle;
        maxSpeed = RemoteConfigurationManager.Instance.Param_player_max_speed;
        minSpeed = RemoteConfigurationManager.Instance.Param_player_min_speed;
        rotDumping = RemoteConfigurationManager.Instance.Param_player_rot_dumping;
        wallKnockBackForce = RemoteConfigurationManager.Instance.Param_wall_knockback_force;
    }

    protected override void OnFrame()
    {
        if (!_started)
        {
            TryLaunch();
            return;
        }
        LevelManager.Instance.AddTimerPoints(GameTime.DeltaTime);
        if (GameTime.Time > cooldown && Input.PointerHeld)
        {
            // a desktop window can be resized mid-flight; the halves follow it
            midX = Screen.Width * 0.5f;
            // The right half lowers the angle, which turns the nose clockwise: at 180 degrees per
            // second, a 0.02 s frame takes off 3.6.
            if (Input.PointerPosition.X > midX) _curAngle -= angle * GameTime.DeltaTime;
            else _curAngle += angle * GameTime.DeltaTime;
        }
    }

    private void TryLaunch()
    {
        if (Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        // Only a touch that has just landed can launch, so a finger already held down does nothing
        // until it is lifted and put down again.
        if (touch.Phase != TouchPhase.Began || UI.IsPointerOverUI(touch.FingerId)) return;
        LevelManager.Instance.FadeHUD();
        AnalyticsManager.Instance.SendStartLevel(SceneManager.ActiveBuildIndex);
        SetTrails(true);
        if (cameraCtrl != null)
        {
            cameraCtrl.speed = cameraSpeed;
            // CameraController does nothing while its target is null, so this is what starts the
            // climb.
            cameraCtrl.target = Transform;
        }
        _started = true;
        forceDir = new Vector2(0, 1);
        // Keeps the launch touch, if still held, from steering: after a launch at 12.0 s the
        // pointer counts only past 12.5 s.
        cooldown = GameTime.Time + 0.5f;
    }

    protected override void OnPhysicsStep()
    {
        if (!_started || _rb == null) return;
        float dt = GameTime.PhysicsDeltaTime;
        // The nose comes from the body's own rotation, not from _curAngle: 0 degrees gives (0, 1),
        // 90 gives (-1, 0).
        float theta = _rb.Rotation * (MathF.PI / 180f);
        var nose = new Vector2(-MathF.Sin(theta), MathF.Cos(theta));
        _rb.MoveRotation(_curAngle);
        // Capped at 1 so a long step cannot overshoot the nose. With t = 0.1, forceDir (0, 1) and
        // the nose at (-1, 0), d is (-0.1, 0.9), normalised to about (-0.11, 0.99), so the thrust
        // swings round gradually.
        float t = Math.Clamp(dt * rotDumping, 0f, 1f);
        var d = forceDir + (nose - forceDir) * t;
        float len = d.Length();
        // Opposite directions blended at t = 0.5 give length 0; the test avoids dividing by it,
        // and the next step starts again from the nose.
        forceDir = len > 0 ? d / len : Vector2.Zero;
        _rb.AddForce(forceDir * _curSpeed * dt, ForceMode2D.Force);
        _curSpeed += acc * dt;
        if (_curSpeed < minSpeed) _curSpeed = minSpeed;
        else if (_curSpeed > maxSpeed) _curSpeed = maxSpeed;
    }

    protected override void OnCollisionBegin(Collision2D collision) => StartSequence(HandleCollision(collision));

    private IEnumerator HandleCollision(Collision2D collision)
    {
        var tag = collision.SceneObject.Tag;
        if (tag == "Destroyable")
        {
            SoundManager.Instance.PlayPlayerCollision();
            ApplyKnockBack(collision);
            CameraShake();
            collision.SceneObject.GetComponent<Destroyable>()?.Destroy(collision);
            yield break;
        }
        if (tag == "DestroyOnCollision")
        {
            yield return Die();
            yield break;
        }
        // Reached by walls and by contacts with other tags; a Destroyable hit has returned by now
        // and lets the spark run go on, while Die cancels it through KillSparks.
        if (_sparks != null) _sparks.Cancel();
        if (tag == "Wall")
        {
            SoundManager.Instance.PlayPlayerCollision();
            ApplyKnockBack(collision);
            CameraShake();
        }
    }

    private void ApplyKnockBack(Collision2D collision)
    {
        // Without a contact point there is no normal to push along, and the thrust is not reset
        // either.
        if (collision.ContactCount == 0) return;
        var contact = collision.GetContact(0);
        if (collisionFXPrefab != null) PlayHitEffect(new Vector3(contact.Point, 0));
        _rb?.AddForce(contact.Normal * wallKnockBackForce, ForceMode2D.Impulse);
        _curSpeed = minSpeed;
    }

    /// <summary>
    /// A hit's burst of sparks. Bursts are over in well under a second, so a few copies, each replayed once
    /// its last burst is done, serve a whole attempt of hits instead of a new copy for every one.
    /// </summary>
    private void PlayHitEffect(Vector3 at)
    {
        SceneObject? free = null;
        // Runs backwards so RemoveAt skips no entry, and goes on after finding an idle copy so
        // that destroyed ones are still cleared out.
        for (int i = _hitEffects.Count - 1; i >= 0; i--)
        {
            var fx = _hitEffects[i];
            if (fx == null) { _hitEffects.RemoveAt(i); continue; }
            if (free is null && !Bursting(fx)) free = fx;
        }
        if (free is null)
        {
            _hitEffects.Add(SceneObject.Instantiate(collisionFXPrefab!, at, 0));
            return;
        }
        free.SetActive(false);
        // Moved between off and on, so the restarted burst begins at the new spot.
        free.Transform.Position = at;
        free.SetActive(true);
    }

    private bool Bursting(SceneObject fx)
    {
        // One list is reused between calls to avoid allocating per hit; an effect without particle
        // systems counts as idle.
        _fxParts.Clear();
        fx.GetComponentsInChildren(_fxParts);
        foreach (var ps in _fxParts)
            if (ps.IsPlaying || ps.ParticleCount > 0) return true;
        return false;
    }

    /// <summary>A short position shake of the camera on top of its follow movement.</summary>
    public void CameraShake()
    {
        if (cameraCtrl == null) return;
        // with reduced motion the shake still runs, still out of the game's random numbers, but moves nothing
        cameraCtrl.Transform.ShakePosition(0.1f, Runtime.Current.ReducedMotion ? 0f : 0.5f, 5, 90, false, true);
    }

    private IEnumerator Die()
    {
        SoundManager.Instance.PlayPlayerExplosion();
        var at = Transform.Position;
        if (deathFXPrefab != null) SceneObject.Instantiate(deathFXPrefab, at, 0);
        if (collisionFXPrefab != null) SceneObject.Instantiate(collisionFXPrefab, at, 0);
        _started = false;
        _died = true;
        if (_rb != null)
        {
            _rb.Velocity = Vector2.Zero;
            _rb.GravityScale = 0;
        }
        if (cameraCtrl != null) cameraCtrl.speed = 0;
        // With _started false, OnFrame would go back to looking for a launch touch, so the
        // controller itself is switched off too.
        Enabled = false;
        var sprite = SceneObject.GetComponentInChildren<SpriteRenderer>();
        if (sprite != null) sprite.Enabled = false;
        var collider = SceneObject.GetComponentInChildren<Collider2D>();
        if (collider != null) collider.Enabled = false;
        KillSparks();
        SetTrails(false);
        yield return GameManager.Instance.DieAndRestart();
    }

    /// <summary>Cancels the spark run and switches the spark scorer off.</summary>
    public void KillSparks()
    {
        if (_sparks == null) return;
        _sparks.Cancel();
        _sparks.SceneObject.SetActive(false);
    }

    private void SetTrails(bool on)
    {
        for (int i = 0; i < trails.Length; i++)
            if (trails[i] != null) trails[i]!.SetActive(on);
    }
}
