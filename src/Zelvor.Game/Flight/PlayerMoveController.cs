using System.Collections;
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>
/// The practice controller: every tap punches the body diagonally up to the side of the screen that was
/// tapped, then it falls under gravity. A deadly contact runs the death-and-restart sequence.
/// </summary>
public sealed class PlayerMoveController : Behaviour
{
    public enum PunchDirection { Left = -1, Right = 1 }

    public float speed;
    public float gravity;
    public float cameraSpeed;
    private RigidBody2D? _rb;
    public CameraController? cameraCtrl;
    public SceneObject? collisionFXPrefab;
    private float midX;
    private bool _dying;

    protected override void OnFirstActivation()
    {
        _rb = GetComponent<RigidBody2D>();
        if (_rb is not null) _rb.GravityScale = 0;
        midX = Screen.Width * 0.5f;
    }

    protected override void OnFrame()
    {
        if (Input.PointerDown) Punch(Input.PointerPosition.X > midX ? PunchDirection.Right : PunchDirection.Left);
    }

    public void Punch(PunchDirection direction)
    {
        if (_rb is not null)
        {
            _rb.Velocity = new Vector2((float)direction, 1) * speed;
            _rb.GravityScale = gravity;
        }
        if (cameraCtrl is not null) cameraCtrl.speed = cameraSpeed;
    }

    protected override void OnCollisionBegin(Collision2D collision) => StartSequence(OnHit(collision));

    private IEnumerator OnHit(Collision2D collision)
    {
        if (collisionFXPrefab is not null && collision.ContactCount > 0)
            SceneObject.Instantiate(collisionFXPrefab, new Vector3(collision.GetContact(0).Point, 0), 0);
        // the body keeps moving while the restart sequence runs; a second deadly bounce must not count a second death
        if (!collision.SceneObject.CompareTag("DestroyOnCollision") || _dying) yield break;
        _dying = true;
        var gm = GameManager.Instance;
        if (gm is not null) yield return gm.DieAndRestart();
        if (_rb is not null)
        {
            _rb.Velocity = Vector2.Zero;
            _rb.GravityScale = 0;
        }
        if (cameraCtrl is not null) cameraCtrl.speed = 0;
        Enabled = false;
    }
}
