using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Core;

public class SleepWhileFarTests : IDisposable
{
    private readonly Runtime _rt = new(new TestCatalog());
    private readonly Runtime.Scope _entered;
    private readonly Camera _eye;

    public SleepWhileFarTests()
    {
        _entered = _rt.Enter();
        _eye = new SceneObject("eye").AddComponent<Camera>();
    }

    public void Dispose()
    {
        _rt.Dispose();
        _entered.Dispose();
    }

    /// <summary>Adds up the frame times it sees, one addition a frame, and sleeps whenever it is far.</summary>
    private sealed class Clockwork : Behaviour
    {
        public float Sum;
        public int Frames, Calls;

        protected override void OnFrame()
        {
            Calls++;
            Add(GameTime.DeltaTime);
            var at = Transform.Position2D;
            SleepWhileFar(at - Vector2.One, at + Vector2.One);
        }

        private void Add(float dt) { Sum += dt * 3.3f; Frames++; }

        protected override void OnWake(ReadOnlySpan<FrameRun> missed)
        {
            foreach (var run in missed)
                for (int i = 0; i < run.Frames; i++) Add(run.DeltaTime);
        }
    }

    [ExecutionOrder(-10)]
    private sealed class EarlySwitch : Behaviour
    {
        public Behaviour[] Targets = [];
        public bool Armed;
        protected override void OnFrame() { if (Armed) foreach (var t in Targets) t.Enabled = false; }
    }

    [ExecutionOrder(10)]
    private sealed class LateSwitch : Behaviour
    {
        public Behaviour[] Targets = [];
        public bool Armed;
        protected override void OnFrame() { if (Armed) foreach (var t in Targets) t.Enabled = false; }
    }

    private static Clockwork At(float x, float y)
    {
        var o = new SceneObject("clockwork");
        o.Transform.Position = new Vector3(x, y, 0);
        return o.AddComponent<Clockwork>();
    }

    // frame times that change, so a wrong run or a frame too many or too few shows
    private void Run(int n, int offset = 0)
    {
        for (int i = 0; i < n; i++) _rt.Tick((i + offset) % 3 == 0 ? 1 / 30f : 1 / 60f, Frames.NoInput);
    }

    [Fact]
    public void A_far_sleeper_runs_no_hooks_and_wakes_caught_up_frame_for_frame_when_a_view_comes_near()
    {
        var seen = At(0, 0);
        var far = At(0, 300);
        Run(40);
        Assert.Equal(1, far.Calls);
        Assert.Equal(40, seen.Frames);

        // the view moves up: the far one wakes before the frame's hooks, the near one falls asleep after its own
        _eye.Transform.Position = new Vector3(0, 300, 0);
        Run(1, 40);
        Assert.Equal(2, far.Calls);
        Assert.Equal(41, far.Frames);
        Assert.Equal(seen.Frames, far.Frames);
        Assert.Equal(seen.Sum, far.Sum);

        Run(7, 41);
        _eye.OrthographicSize = 200;
        _eye.Transform.Position = new Vector3(0, 150, 0);
        Run(1, 48);
        Assert.Equal(49, seen.Frames);
        Assert.Equal(42, seen.Calls);
        Assert.Equal(seen.Sum, far.Sum);

        // with no camera left everything is in play: a sleeper wakes
        _eye.OrthographicSize = 5;
        Run(3, 49);
        int calls = far.Calls;
        _eye.Enabled = false;
        Run(2, 52);
        Assert.Equal(calls + 2, far.Calls);
        Assert.Equal(54, far.Frames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turned_off_while_asleep_it_catches_up_to_the_hook_it_would_have_run_before_going_quiet(bool switchRunsAfter)
    {
        var seen = At(0, 0);
        var far = At(0, 300);
        var early = new SceneObject("early").AddComponent<EarlySwitch>();
        var late = new SceneObject("late").AddComponent<LateSwitch>();
        early.Targets = late.Targets = [seen, far];
        Run(25);
        Assert.NotEqual(seen.Frames, far.Frames);

        // turned off inside the frame pass, before or after the two have had their hooks
        if (switchRunsAfter) late.Armed = true; else early.Armed = true;
        Run(1, 25);
        Run(10, 26);
        Assert.Equal(seen.Frames, far.Frames);
        Assert.Equal(seen.Sum, far.Sum);
        Assert.Equal(switchRunsAfter ? 26 : 25, seen.Frames);
    }
}
