using System.Globalization;
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// Spark scoring: while walls or deadly obstacles overlap the detection area, sparks sit at the nearest one
/// and every 0.2 s of multiplied time counts a point; the run's points go to the level when the last leaves.
/// </summary>
public sealed class Sparks : Behaviour
{
    public float wallPointsMultiplier;
    public float destroyOnCollisionPointsMultiplier;
    private float currentPointMultiplier;
    public Collider2D? me;
    private List<Collider2D>? others;
    public SceneObject? sparksEffect;
    public ParticleSystem? sparksEffectPS;
    public TextLabel? timerText;
    public float sparkRateMultiplier = 100f;
    public float iniSparkSize = 1.6f;
    private float _sparkSize = 1.6f;
    private float accumulatedTimer;
    private int accumulatedPoints;
    private ColliderDistance2D distance;


    public int AccumulatedPoints => accumulatedPoints;
    public float AccumulatedTimer => accumulatedTimer;
    public int OthersCount => others?.Count ?? 0;
    public float SparkSize => _sparkSize;
    public float CurrentPointMultiplier => currentPointMultiplier;

    /// <summary>The deadly bar kept under the view so a rocket the camera leaves behind dies: not an obstacle
    /// a player skims, so it earns nothing.</summary>
    public const string CameraFloorName = "CameraFloor";

    private static bool Counts(Collider2D o) =>
        (o.CompareTag("Wall") || o.CompareTag("DestroyOnCollision")) && o.SceneObject.Name != CameraFloorName;

    protected override void OnTriggerBegin(Collider2D other)
    {
        if (!Counts(other)) return;
        others ??= new List<Collider2D>();
        if (others.Count == 0 && sparksEffect != null) sparksEffect.SetActive(true);
        others.Add(other);
    }

    protected override void OnFrame()
    {
        if (others is not { Count: > 0 } || me == null) return;
        // a destroyed obstacle never reports leaving; drop it so it cannot pin the run open
        for (int i = others.Count - 1; i >= 0; i--)
            if (others[i] == null) others.RemoveAt(i);
        if (others.Count == 0)
        {
            AddAccumulatedPoints();
            if (sparksEffect != null) sparksEffect.SetActive(false);
            return;
        }

        var p = Transform.Position2D + 1.5f * me.Offset;
        _sparkSize = iniSparkSize;
        Vector2 q;
        int selected = 0;
        if (others.Count == 1)
        {
            distance = Physics2D.Distance(me, others[0]);
            q = distance.PointB;
        }
        else
        {
            var far = new Vector2(0, 1000);
            float b = Vector2.Distance(p, far);
            q = far;
            for (int i = 0; i < others.Count; i++)
            {
                distance = Physics2D.Distance(me, others[i]);
                var c = distance.PointB;
                float dist = Vector2.Distance(p, c);
                if (dist < b)
                {
                    b = dist;
                    q = c;
                    selected = i;
                }
            }
        }
        _sparkSize += MathF.Abs(Physics2D.Distance(me, others[selected]).Distance);
        FixCurrentMultiplier(selected);

        if (sparksEffect != null)
        {
            sparksEffect.Transform.Position = new Vector3(q.X, q.Y, 0);
            sparksEffect.Transform.LocalScale = new Vector3(_sparkSize, _sparkSize, _sparkSize);
        }
        if (sparksEffectPS != null) sparksEffectPS.RateMultiplier = sparkRateMultiplier * _sparkSize;

        accumulatedTimer += GameTime.DeltaTime * currentPointMultiplier;
        if (accumulatedTimer > 0.2f)
        {
            accumulatedPoints = Counter.Add(accumulatedPoints, 1);
            accumulatedTimer -= 0.2f;
            if (timerText != null)
            {
                timerText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}!", accumulatedPoints);
                PopText();
            }
        }
    }

    private void FixCurrentMultiplier(int index)
    {
        // Starts from zero, so a contact whose tag has changed since it was added earns nothing.
        currentPointMultiplier = 0;
        var o = others![index];
        if (o.CompareTag("Wall")) currentPointMultiplier = wallPointsMultiplier;
        else if (o.CompareTag("DestroyOnCollision")) currentPointMultiplier = destroyOnCollisionPointsMultiplier;
    }

    protected override void OnTriggerEnd(Collider2D other)
    {
        others ??= new List<Collider2D>();
        // Removing a collider that is not listed does nothing, but the empty check still runs;
        // that is how points kept by Cancel are paid when a contact leaves.
        others.Remove(other);
        if (others.Count == 0)
        {
            AddAccumulatedPoints();
            if (sparksEffect != null) sparksEffect.SetActive(false);
        }
    }

    private void AddAccumulatedPoints()
    {
        LevelManager.Instance.AddPoints(accumulatedPoints);
        // Both counters are reset after paying, so a second call adds 0 points; time short of a
        // full point is dropped.
        accumulatedTimer = 0;
        accumulatedPoints = 0;
    }

    /// <summary>Shows "ohh" and stops tracking; the run's points are kept until the next contact ends.</summary>
    public void Cancel()
    {
        // Scoring stops at once, and a contact still overlapping is not tracked again until it
        // enters anew.
        others?.Clear();
        if (timerText == null) return;
        timerText.Text = "ohh";
        PopText();
    }

    /// <summary>The pops before this one keep running; each new one starts from its own start regardless.</summary>
    private void PopText()
    {
        var label = timerText!;
        label.TweenFontSize(0.6f, 0.25f).From(0.3f);
        label.TweenAlpha(0f, 1f).From(1f);
    }
}
