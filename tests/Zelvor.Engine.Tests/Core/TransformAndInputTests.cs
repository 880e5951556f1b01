/*
 * Checks world poses through parent links, touch and key state from frame to frame, and repeatable
 * random numbers. Each test gets its own runtime, entered in the constructor, because the static
 * calls to Input and GameRandom carry no runtime of their own. Input tests fill an InputState,
 * hand it to Tick and then read Input, so a change to the state shows only after the next tick.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Core;

public class TransformAndInputTests : IDisposable
{
    private readonly Runtime _rt = new(new TestCatalog());
    private readonly Runtime.Scope _entered;
    public TransformAndInputTests() => _entered = _rt.Enter();
    /// <summary>
    /// The runtime is disposed while it is still entered; only then is the scope left.
    /// </summary>
    public void Dispose()
    {
        _rt.Dispose();
        _entered.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new(2, 2, 1);
        var child = SceneObject.CreateChild("c", parent);
        child.Transform.LocalPosition = new(1, 0, 0);
        // Local (1, 0) is scaled by 2 to (2, 0), turned 90° to (0, 2), then shifted by the parent
        // to (10, 2).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);
        Near(new Vector3(-1, 0, 0) * 1 + new Vector3(1, 0, 0), new Vector3(child.Transform.Up, 0) + new Vector3(1, 0, 0));

        // Setting the world position runs the same chain backwards: offset (0, 4), turned back to
        // (4, 0), divided by 2, gives local (2, 0).
        child.Transform.Position = new(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);

        child.Transform.SetParent(null);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 3);
        // With the link cut, a move of the former parent must leave the child's world position
        // alone.
        parent.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(10, 4, 0), child.Transform.Position);
    }

    [Fact]
    public void Moving_a_parent_changes_the_change_count_of_its_descendants()
    {
        var parent = new SceneObject("p");
        var child = SceneObject.CreateChild("c", parent);
        // The pose is read before the count is taken, so only the parent's move can account for a
        // difference.
        _ = child.Transform.Position;
        int before = child.Transform.ChangeCount;
        parent.Transform.LocalPosition = new(0, 3, 0);
        Assert.NotEqual(before, child.Transform.ChangeCount);
    }

    [Fact]
    public void Touch_phases_follow_the_pointers_the_host_reports()
    {
        var input = new InputState();
        input.SetPointer(0, 100, 200);
        _rt.Tick(0.016f, input);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.True(Input.PointerDown && Input.PointerHeld);

        // The state was not cleared, so pointer 0 is reported again at the same place: held, but
        // no longer newly down.
        _rt.Tick(0.016f, input);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.False(Input.PointerDown);

        input.Clear();
        input.SetPointer(0, 120, 200);
        input.SetPointer(1, 900, 50);
        _rt.Tick(0.016f, input);
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);
        Assert.Equal(new Vector2(120, 200), Input.PointerPosition);

        // An empty state makes this the release frame; the touch count is expected to be zero only
        // one tick later.
        input.Clear();
        _rt.Tick(0.016f, input);
        Assert.True(Input.PointerUp);
        Assert.False(Input.PointerHeld);
        _rt.Tick(0.016f, input);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Keys_pressed_are_seen_for_one_frame()
    {
        var input = new InputState();
        input.PressKey(Key.Space);
        _rt.Tick(0.016f, input);
        Assert.True(Input.GetKeyDown(Key.Space));
        _rt.Tick(0.016f, new InputState());
        Assert.False(Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void Seeded_random_repeats_and_integer_ranges_include_both_ends()
    {
        GameRandom.Seed(42);
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.RangeInclusive(0, 3)).ToArray();
        GameRandom.Seed(42);
        var second = Enumerable.Range(0, 20).Select(_ => GameRandom.RangeInclusive(0, 3)).ToArray();
        Assert.Equal(first, second);
        GameRandom.Seed(7);
        var seen = new HashSet<int>();
        // With six possible values, 2000 draws leave practically no chance of missing one, and the
        // fixed seed makes the outcome repeat.
        for (int i = 0; i < 2000; i++) seen.Add(GameRandom.RangeInclusive(2, 7));
        Assert.Equal(new HashSet<int> { 2, 3, 4, 5, 6, 7 }, seen);
        for (int i = 0; i < 1000; i++)
        {
            float f = GameRandom.Range(0.7f, 1.1f);
            Assert.InRange(f, 0.7f, 1.1f);
        }
    }

    [Fact]
    public void A_pinned_seed_overrides_the_clock_readings_the_game_reseeds_with()
    {
        _rt.PinnedSeed = 5;
        GameRandom.Seed(13);
        var a = GameRandom.RangeInclusive(0, 1000000);
        // Seeds 13 and 47 must both give way to the pinned 5, so the first draw after each is the
        // same.
        GameRandom.Seed(47);
        Assert.Equal(a, GameRandom.RangeInclusive(0, 1000000));
        // another game is not pinned
        using var other = new Runtime();
        using (other.Enter())
        {
            GameRandom.Seed(13);
            Assert.NotEqual(a, GameRandom.RangeInclusive(0, 1000000));
        }
    }
}
