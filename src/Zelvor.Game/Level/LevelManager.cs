using System.Globalization;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// Runs one attempt at a level: fits the camera, themes the level by its group of ten, fills the HUD,
/// counts spark and time points, scrolls the backdrop and fades the HUD at launch.
/// </summary>
public sealed class LevelManager : Singleton<LevelManager>
{
    public TextLabel? levelIniTitle;
    public TextLabel? levelFimTitle;
    public TextLabel? triesLabel;
    public Slider? levelCompleteProgressBar;
    public CanvasGroup? hudCanvasGroup;
    public TextLabel? pointsLabel;
    public TextLabel? levelText;
    public TextLabel? maxPointsLabel;
    public Transform? background;
    public float camMinY = 10f;
    public float camMaxY = 100f;
    public Transform? fundoBanner;
    public Color[] color1 = [];
    public Color[] color2 = [];
    /// <summary>Wall colours by level group; the endless chain blends them by height.</summary>
    public Color[] wallColors = [];

    private Transform? player;
    private bool _isInfinity;
    private int _currentPoints;
    /// <summary>
    /// Flight time not yet turned into whole points; the fraction carries over between
    /// AddTimerPoints calls.
    /// </summary>
    private float _partialTimePoints;

    public bool isInfinity => _isInfinity;
    public int CurrentPoints => _currentPoints;

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        logTag = "LevelManager";
        FitCamera();
        Theme();
    }

    private void FitCamera()
    {
        // The ratio is only logged; the size comes from LevelCamera, which works out the same
        // ratio itself.
        float r = (float)Screen.Height / Screen.Width;
        float size = LevelCamera.SizeFor(Screen.Width, Screen.Height);
        var cam = Camera.Main;
        if (cam != null)
        {
            cam.OrthographicSize = size;
            // The orthographic size is half the view's height, so centring the camera at y = size
            // puts the bottom edge of the view at world height 0 on every screen shape. A
            // 1080×1920 screen gives a size of about 10, showing heights 0 to 20.
            cam.Transform.Position = new System.Numerics.Vector3(0, size, -10);
        }
        Log("r=" + r.ToString(CultureInfo.InvariantCulture));
        Log("orthographicSize=" + size.ToString(CultureInfo.InvariantCulture));
        if (fundoBanner != null)
        {
            var p = fundoBanner.LocalPosition;
            // Tied to the same size so that the banner backing moves down as the view grows
            // taller: a size of 10 gives a local y of -12.43.
            fundoBanner.LocalPosition = new System.Numerics.Vector3(p.X, -(size + 2.43f), p.Z);
        }
    }

    private void Theme()
    {
        int n = SceneManager.ActiveBuildIndex;
        _isInfinity = n == PlayerData.EndlessLevel;
        if (_isInfinity)
        {
            if (levelText != null) levelText.Text = "∞";
            // The endless mode draws one of five backdrops, 0 to 4, and returns before the tinting
            // below; its blocks get their colours from Spawner, which picks from the same color1
            // and color2 arrays.
            SetBackground(GameRandom.RangeInclusive(0, 4));
            return;
        }
        if (levelText != null) levelText.Text = Num(n);
        int g = PlayerData.GroupOf(n);
        SetBackground(g);
        var deadly = new List<SceneObject>();
        SceneObject.FindWithTag("DestroyOnCollision", deadly);
        foreach (var o in deadly)
        {
            // a course may bring fewer colours than groups; leave those obstacles as authored
            if (g >= 0 && g < color1.Length) Tint(o, color1[g]);
            // Checked apart from color1 because the two arrays may differ in length; only direct
            // children take this second colour.
            if (g < 0 || g >= color2.Length) continue;
            var children = o.Transform.Children;
            for (int i = 0; i < children.Count; i++) Tint(children[i].SceneObject, color2[g]);
        }
    }

    /// <summary>Colours the object's own sprite (or filled shape, which course pieces are drawn with).</summary>
    internal static void Tint(SceneObject o, Color c)
    {
        // A sprite takes precedence: an object with both renderers keeps its shape's colour.
        var sprite = o.GetComponent<SpriteRenderer>();
        if (sprite != null) { sprite.Color = c; return; }
        var shape = o.GetComponent<ShapeRenderer>();
        if (shape != null) shape.Color = c;
    }

    private void SetBackground(int group)
    {
        var renderer = background != null ? background.SceneObject.GetComponent<SpriteRenderer>() : null;
        if (renderer != null) renderer.Sprite = Resources.LoadSprite("BG/Background" + Num(group));
    }

    protected override void OnFirstActivation()
    {
        int n = SceneManager.ActiveBuildIndex;
        player = PlayerRocketController.Instance.Transform;
        if (levelCompleteProgressBar != null)
        {
            levelCompleteProgressBar.MinValue = camMinY;
            levelCompleteProgressBar.MaxValue = camMaxY;
        }
        // the endless scene's number is no level number: its title reads as its HUD does
        if (levelIniTitle != null) levelIniTitle.Text = n == PlayerData.EndlessLevel ? "∞" : Num(n);
        if (levelFimTitle != null) levelFimTitle.Text = n >= PlayerData.LastLevel ? "-" : Num(n + 1);
        var gm = GameManager.Instance;
        if (triesLabel != null) triesLabel.Text = "Deaths: " + Num(gm.playerDeaths);
        if (maxPointsLabel != null) maxPointsLabel.Text = "Record: " + Num(gm.maxPoints);
        SoundManager.Instance.PlayButtonStartLevel();
        _currentPoints = 0;
        if (n >= 5 && Platform.PlatformServices.Review.CanAsk)
        {
            AnalyticsManager.Instance.SendRateOffered();
            Popup.Instance.ShowPopup(false, "Question", "Do you like to play Zelvor??", "YES!", "No",
                NativeMobileManager.Instance.RateNow, null, true);
        }
    }

    public void AddPoints(int points)
    {
        _currentPoints = Counter.Add(_currentPoints, points);
        if (pointsLabel != null) pointsLabel.Text = "Points: " + Num(_currentPoints);
        if (_currentPoints > GameManager.Instance.maxPoints && maxPointsLabel != null) maxPointsLabel.Text = "NEW Record!";
    }

    /// <summary>
    /// Adds whole points once more than one unit has gathered and keeps the rest: 0.6 then 0.6
    /// makes 1.2, which gives 1 point and leaves about 0.2. A total of exactly 1.0 waits for the
    /// next call.
    /// </summary>
    public void AddTimerPoints(float time)
    {
        _partialTimePoints += time;
        if (_partialTimePoints > 1.0f)
        {
            int k = (int)_partialTimePoints;
            AddPoints(k);
            _partialTimePoints -= k;
        }
    }

    public void FadeHUD()
    {
        if (hudCanvasGroup == null) return;
        // Input is cut off at once, before the fade, so the HUD cannot be used while it is still
        // partly visible.
        hudCanvasGroup.Interactable = false;
        hudCanvasGroup.TweenAlpha(0f, 1f);
    }

    /// <summary>Where height <paramref name="y"/> puts the backdrop: −12 at <see cref="camMinY"/>, −26 at <see cref="camMaxY"/>.</summary>
    public float BackgroundYFor(float y)
    {
        float span = camMaxY - camMinY;
        // equal ends would divide by zero and throw the backdrop to infinity; hold it at the start instead
        float progress = span == 0 ? 0 : (y - camMinY) / span;
        // Progress is not clamped, so the backdrop keeps moving outside the range. With the
        // default ends, height 55 gives 0.5 and -19, while height 145 gives 1.5 and -33.
        return progress * -14f - 12f;
    }

    protected override void OnPhysicsStep()
    {
        if (player == null || _isInfinity || background == null) return;
        // reduced motion: the backdrop stays where the climb starts it, moving with the camera
        float y = Runtime.Current.ReducedMotion ? BackgroundYFor(camMinY) : BackgroundYFor(player.Position.Y);
        background.LocalPosition = new System.Numerics.Vector3(0, y, 10);
    }

    protected override void OnFrame()
    {
        if (player == null) player = PlayerRocketController.Instance.Transform;
        if (levelCompleteProgressBar != null) levelCompleteProgressBar.Value = player.Position.Y;
        if (Input.GetKeyDown(Key.Space))
        {
            int number = GameRandom.RangeInclusive(1000, 9998);
            Screen.Capture("STORE/screenshots/screenshot_" + Num(number) + ".png");
        }
    }
}
