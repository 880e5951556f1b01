/*
 * Times a plain MonoGame loop and prints how its frame times spread. MonoGame calls LoadContent
 * once, then Update and Draw in turn: Update waits in Pace, files the time since its previous
 * timestamp in two rings and moves the sprites that Draw puts on screen. Once the run time is up
 * Update calls Exit, and OnExiting has Spread print both rings. Draw sets _firstTold after the
 * first frame, and only from then on does Update pace itself.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zelvor.Bench.BareLoop;

/// <summary>
/// What a frame costs with MonoGame alone: the window set up as the game sets up its own, a full-screen
/// fill and 300 small moving sprites a frame, capped at 60 frames a second as the game caps its own, timed
/// and reported in the game's own words.
/// </summary>
public sealed class BareLoop : Game
{
    public const int Sprites = 300;
    private const double StartupSeconds = 3;

    private readonly GraphicsDeviceManager _graphics;
    private readonly float _seconds;
    /// <summary>
    /// Both rings are written at the same index, so a slot describes one frame in each. 36000 slots
    /// hold ten minutes at 60 frames a second; after that the oldest samples are overwritten.
    /// </summary>
    private readonly float[] _intervals = new float[36000];
    private readonly float[] _work = new float[36000];
    private long _next;
    private int _count;
    private long _last;
    private bool _firstTold;
    private SpriteBatch? _batch;
    private Texture2D? _fill, _dot;
    private readonly Vector2[] _pos = new Vector2[Sprites];
    private readonly Vector2[] _vel = new Vector2[Sprites];
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public BareLoop(int width, int height, float seconds)
    {
        _seconds = seconds;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // With a fixed time step MonoGame would pace the loop itself and could run several updates
        // for one draw, so an Update interval would no longer stand for a frame.
        IsFixedTimeStep = false;
        Window.Title = "bare loop";
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        // a vertical gradient: the fill samples a real texture, as a background picture would
        _fill = new Texture2D(GraphicsDevice, 1, 256);
        var column = new Color[256];
        for (int i = 0; i < column.Length; i++) column[i] = new Color(28 + i / 8, 26 + i / 6, 51 + i / 4);
        _fill.SetData(column);
        const int size = 24;
        _dot = new Texture2D(GraphicsDevice, size, size);
        var dot = new Color[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Offset of the pixel's centre from the texture's middle: column 0 gives 0 - 12 + 0.5
            // = -11.5. A corner pixel has 264.5 against the limit of 144 and stays transparent.
            float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
            dot[y * size + x] = dx * dx + dy * dy <= size * size / 4f ? Color.White : Color.Transparent;
        }
        _dot.SetData(dot);
        var random = new Random(3);
        for (int i = 0; i < Sprites; i++)
        {
            _pos[i] = new Vector2(random.Next(_graphics.PreferredBackBufferWidth), random.Next(_graphics.PreferredBackBufferHeight));
            _vel[i] = new Vector2(random.Next(-120, 120), random.Next(-120, 120));
        }
    }

    protected override void Update(GameTime gameTime)
    {
        // as the game: the first frame is not held back for the cap
        long waited = _firstTold ? Pace() : 0;
        long now = Stopwatch.GetTimestamp();
        // the game's spreads leave its first 3 s out, and so do these
        if (_last != 0 && _clock.Elapsed.TotalSeconds >= StartupSeconds)
        {
            double ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _intervals[_count % _intervals.Length] = (float)ms;
            // The wait lies inside the interval, since both timestamps are taken after Pace
            // returns: 16.7 ms with 12.0 ms waited files 4.7 ms of work. _count goes up only here,
            // after both rings have used it.
            _work[_count++ % _work.Length] = (float)(ms - waited * 1000.0 / Stopwatch.Frequency);
        }
        _last = now;
        float dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        var vp = GraphicsDevice.Viewport;
        for (int i = 0; i < Sprites; i++)
        {
            var p = _pos[i] + _vel[i] * dt;
            if (p.X < 0 || p.X > vp.Width) _vel[i].X = -_vel[i].X;
            if (p.Y < 0 || p.Y > vp.Height) _vel[i].Y = -_vel[i].Y;
            _pos[i] = p;
        }
        if (_clock.Elapsed.TotalSeconds >= _seconds) Exit();
        base.Update(gameTime);
    }

    /// <summary>The game's frame cap: sleep to a fixed 60 Hz schedule; returns the ticks spent waiting.</summary>
    private long Pace()
    {
        long interval = Stopwatch.Frequency / 60;
        long now = Stopwatch.GetTimestamp();
        // More than four intervals behind (about 67 ms), the schedule restarts at now. A smaller
        // lag is kept, and frames go without sleep until they have caught up.
        if (_next == 0 || now - _next > interval * 4) _next = now;
        long remaining = _next - now;
        // Rounded up to whole milliseconds, so 10.2 ms left asks for 11. The overshoot does not
        // add up, because _next advances by the interval and not from the wake-up time.
        if (remaining > 0) Thread.Sleep((int)((remaining * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency));
        _next += interval;
        return Stopwatch.GetTimestamp() - now;
    }

    protected override void Draw(GameTime gameTime)
    {
        var vp = GraphicsDevice.Viewport;
        GraphicsDevice.Clear(new Color(28, 26, 51));
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_fill, new Rectangle(0, 0, vp.Width, vp.Height), Color.White);
        // Deferred sorting keeps call order, so the fill stays underneath. The origin (12, 12) is
        // the middle of the 24-pixel dot, which makes _pos the sprite's centre.
        for (int i = 0; i < Sprites; i++)
            _batch.Draw(_dot, _pos[i], null, new Color(255, 160 + i % 90, 60), i * 0.1f, new Vector2(12, 12), 1f, SpriteEffects.None, 0);
        _batch.End();
        base.Draw(gameTime);
        if (!_firstTold)
        {
            _firstTold = true;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(FormattableString.Invariant($"bareloop: first frame drawn {since.TotalSeconds:0.00} s after the process started"));
        }
    }

    private void Spread(string what, float[] ring)
    {
        int n = Math.Min(_count, ring.Length);
        // A run that ends within the start-up period has no samples and prints no figures.
        if (n < 2) return;
        var sorted = ring.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        // With 720 samples these are entries 360 and 712 of the sorted copy.
        Console.WriteLine(FormattableString.Invariant($"bareloop: {what} median {sorted[n / 2]:0.00} ms, 99th percentile {sorted[Math.Min(n - 1, (int)(n * 0.99))]:0.00} ms over {n} frames"));
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Spread("frame time", _intervals);
        Spread("frame work", _work);
        base.OnExiting(sender, args);
    }
}
