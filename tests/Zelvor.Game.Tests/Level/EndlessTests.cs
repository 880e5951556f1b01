/*
 * Tests the endless chain and its wrap in small hand-built scenes, where block heights and colours
 * are known numbers. RegisterBlocks supplies the block templates, EndlessScene stores a builder
 * for index 51 and loads it, and Frames ticks the runtime so that the root Spawner lays its links,
 * which Links reads back. Templates have to be registered before the ticks that spawn.
 * Spawner.usedIndex is static and outlives a scene load, so the constructor clears it, while the
 * test of a second chain depends on it being kept. Tests that need repeatable draws seed
 * GameRandom first.
 */
using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Game.Tests.Level;

public class EndlessTests : IDisposable
{
    /// <summary>
    /// Trim is Main at half brightness, stop for stop, so a child coloured from the wrong palette
    /// shows up as a wrong value.
    /// </summary>
    private static readonly Color[] Main = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1)];
    private static readonly Color[] Trim = [new(0.5f, 0, 0, 1), new(0, 0.5f, 0, 1), new(0, 0, 0.5f, 1), new(0.5f, 0.5f, 0, 1)];

    private readonly Runtime _rt;

    private readonly Runtime.Scope _entered;
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Shared with the Catalog by reference: a builder stored here after the Runtime was made is
    /// still found at the next load.
    /// </summary>
    private readonly Dictionary<int, Action<Scene>> _scenes = new();

    private sealed class Catalog(Dictionary<int, Action<Scene>> scenes) : ISceneCatalog
    {
        public int Count => 53;
        /// <summary>
        /// An index without a builder gives an empty scene instead of an error.
        /// </summary>
        public void Build(Scene scene) { if (scenes.TryGetValue(scene.BuildIndex, out var b)) b(scene); }
    }

    public EndlessTests()
    {
        _rt = new Runtime(new Catalog(_scenes));
        _entered = _rt.Enter();
        _rt.AddLogSink(_log);
        Spawner.usedIndex = null; // a fresh app run
    }

    public void Dispose()
    {
        _rt.Dispose();
        _entered.Dispose();
    }

    /// <summary>Block k is k/10 + 4 units tall, with two deadly obstacles (one with a trimmed child) and a wall.</summary>
    private static void RegisterBlocks(Func<int, bool>? exists = null)
    {
        // The numbers match what the links can draw: link 1 starts at 2, and the upper end is
        // capped at 58.
        for (int k = 2; k <= 58; k++)
        {
            // The template lambda runs after the loop has moved on, and a for variable is shared
            // by all its rounds. Without this copy each template would see k = 59.
            int n = k;
            Resources.RegisterTemplate("Blocos/" + n, () =>
            {
                // Asked when the template is built; returning null plays a block that is missing
                // from the resources.
                if (exists is not null && !exists(n)) return null;
                var t = SceneObject.CreateTemplate("Blocos/" + n);
                var fim = SceneObject.CreateChild("Fim", t);
                // Each number has its own height, so a link placed by the wrong block lands
                // visibly off: block 2 ends 4.2 above its link, block 10 ends 5 above.
                fim.Transform.LocalPosition = new Vector3(0, 4 + n / 10f, 0);
                for (int i = 0; i < 2; i++)
                {
                    var deadly = SceneObject.CreateChild("Spike" + i, t);
                    deadly.Tag = "DestroyOnCollision";
                    deadly.AddComponent<ShapeRenderer>();
                    var trim = SceneObject.CreateChild("Trim", deadly);
                    trim.AddComponent<ShapeRenderer>();
                }
                SceneObject.CreateChild("Wall", t).AddComponent<ShapeRenderer>().Color = Color.White;
                return t;
            });
        }
    }

    /// <summary>
    /// Builds and loads the scene at index 51, then returns the root spawner and the marker it
    /// moves. The builder runs inside LoadSceneNow, so both are set by the time it returns. Calling
    /// this again loads a fresh scene, which is how a restart after a death is played. The chain
    /// itself appears only once frames are ticked.
    /// </summary>
    private (Spawner Root, Transform Reset) EndlessScene(int childAmount = 20, bool rootIsChild = false, float rootY = 2)
    {
        Spawner? root = null;
        Transform? reset = null;
        _scenes[51] = s =>
        {
            var lm = new SceneObject("LevelManager").AddComponent<LevelManager>();
            lm.color1 = Main;
            lm.color2 = Trim;
            reset = new SceneObject("resetLevel").Transform;
            var o = new SceneObject("Spawner");
            o.Transform.Position = new Vector3(0, rootY, 0);
            root = o.AddComponent<Spawner>();
            root.isChild = rootIsChild;
            root.childAmount = childAmount;
            root.resetLevel = reset;
        };
        _rt.LoadSceneNow(51);
        // Kept so that Links can leave the root out and return just the spawned links.
        _root = root;
        return (root!, reset!);
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) _rt.Tick(1f / 60, new InputState()); }

    private Spawner? _root;

    /// <summary>
    /// Links are root objects of the scene, listed in scene order; the tests take that as the order
    /// from bottom to top. Block is null for a link whose template was missing, since it then has
    /// no child.
    /// </summary>
    private List<(Spawner Link, SceneObject? Block)> Links() =>
        _rt.ActiveScene.RootObjects.Select(o => o.GetComponent<Spawner>()).Where(s => s is not null && s != _root)
            .Select(s => (s!, s!.Transform.ChildCount > 0 ? s.Transform.GetChild(0).SceneObject : null)).ToList();

    private static int Number(SceneObject block) => int.Parse(block.Name["Blocos/".Length..]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_block_is_drawn_up_to_four_times_past_used_numbers_then_its_colour_once(bool allFourUsed)
    {
        RegisterBlocks();
        var (link, _) = EndlessScene(rootIsChild: true); // a link of its own: no chain
        // Link 10 draws its block number from 11 to 16, which is the range the probe below has to
        // use.
        link.myIndex = 10;
        Frames(1);
        // the draws ahead, read from a copy of the generator: a seed whose first three block draws differ from the fourth
        int[] draws = [];
        for (int seed = 0; ; seed++)
        {
            GameRandom.Seed(seed);
            // The probe starts from a copy of the state, so peeking ahead doesn't advance the
            // generator that Spawn is about to use.
            var probe = new RandomGenerator { State = _rt.Random.State };
            // Mirrors the order of Spawn's draws: up to four block numbers, then one colour index.
            // The last value is whatever comes next, and it is compared after the spawn to show
            // that exactly five draws were used.
            draws = [.. Enumerable.Range(0, 4).Select(_ => probe.RangeInclusive(11, 16)), probe.RangeInclusive(0, 3), probe.RangeInclusive(0, 1000)];
            // The fourth number must differ from the first three, or with three used numbers it
            // would already be used and both cases would test the same thing.
            if (!draws[..3].Contains(draws[3])) break;
        }
        // With three numbers used, the fourth draw is fresh and gets accepted; with four, it is
        // used too but stands because the tries have run out.
        Spawner.usedIndex = [.. draws[..(allFourUsed ? 4 : 3)]];

        var block = link.Spawn()!.SceneObject;

        Assert.Equal(draws[3], Number(block));  // the fourth draw, fresh or not
        // the colour is drawn as ever (so the draws after it stay), but the link's height picks it: link 10 of 57
        Assert.Equal(Spawner.Along(Main, 9 / 56f), block.Transform.Find("Spike0")!.SceneObject.GetComponent<ShapeRenderer>()!.Color);
        Assert.Equal(draws[5], GameRandom.RangeInclusive(0, 1000)); // and no draw more or fewer
    }

    [Fact]
    public void The_root_lays_a_chain_of_blocks_each_where_the_last_ended_and_puts_the_marker_above_it()
    {
        RegisterBlocks();
        GameRandom.Seed(11);
        var (_, reset) = EndlessScene(rootY: 2);
        Frames(2);

        var links = Links();
        Assert.Equal(Enumerable.Range(1, 20), links.Select(l => l.Link.myIndex));
        // Follows the chain upwards: the first link stands at the root's height, and each later
        // one where the block before it ended.
        float y = 2;
        var numbers = new List<int>();
        foreach (var (link, block) in links)
        {
            Assert.Equal(new Vector3(0, y, 0), link.Transform.Position);
            int k = Number(block!);
            // Link 1 draws from 2 to 7 and link 20 from 21 to 26. The cap of 58 starts to matter
            // at link 53, where 53 + 6 would be 59.
            Assert.InRange(k, link.myIndex + 1, Math.Min(link.myIndex + 6, 58));
            numbers.Add(k);
            y = block!.Transform.Find("Fim")!.Position.Y;
        }
        Assert.Equal(new Vector3(0, y + 10, 0), reset.Position);
        // Blocks may repeat when four draws fail, yet the used list holds each number once, hence
        // Distinct on the blocks alone.
        Assert.Equal(numbers.Distinct().Order(), Spawner.usedIndex!.Order());

        // one colour pair per block by its height in the chain, on deadly obstacles and their children only
        // (walls keep theirs: this scene's manager has no wall colours)
        foreach (var (link, block) in links)
        {
            var spikes = block!.Transform.Children.Where(c => c.SceneObject.CompareTag("DestroyOnCollision")).ToList();
            float t = (link.myIndex - 1) / 56f;
            foreach (var s in spikes)
            {
                Assert.Equal(Spawner.Along(Main, t), s.SceneObject.GetComponent<ShapeRenderer>()!.Color);
                Assert.Equal(Spawner.Along(Trim, t), s.GetChild(0).SceneObject.GetComponent<ShapeRenderer>()!.Color);
            }
            Assert.Equal(Color.White, block.Transform.Find("Wall")!.SceneObject.GetComponent<ShapeRenderer>()!.Color);
        }
        // neighbours differ by a little, never by a jump
        var main = links.Select(l => l.Block!.Transform.Find("Spike0")!.SceneObject.GetComponent<ShapeRenderer>()!.Color).ToList();
        // Pairs each link with the one above it, 19 pairs for 20 links, and sums the change over
        // red, green and blue. The next assert rules out the trivial pass where all blocks have
        // one colour.
        Assert.All(main.Zip(main.Skip(1)), p => Assert.True(MathF.Abs(p.First.R - p.Second.R) + MathF.Abs(p.First.G - p.Second.G) + MathF.Abs(p.First.B - p.Second.B) < 0.2f));
        Assert.NotEqual(main[0], main[^1]);
    }

    [Fact]
    public void After_a_death_the_next_chain_starts_with_the_first_chains_numbers_used()
    {
        RegisterBlocks();
        GameRandom.Seed(5);
        EndlessScene();
        Frames(2);
        // A copy, because the second chain goes on adding to the same static list.
        var first = new HashSet<int>(Spawner.usedIndex!);
        int firstCount = Spawner.usedIndex!.Count;

        EndlessScene(); // the reload after a death
        Frames(2);
        var second = Links().Select(l => Number(l.Block!)).ToList();
        // the list only grows, and nothing the first chain used is added again
        Assert.Equal(first, Spawner.usedIndex!.Take(firstCount).ToHashSet());
        Assert.Equal(Spawner.usedIndex!.Count, Spawner.usedIndex!.Distinct().Count());
        // link 1 can draw only 2..7, most of them used by now: when four draws all hit used numbers the
        // fourth stands, so the second chain must repeat some of the first chain's numbers
        Assert.Contains(second, first.Contains);
    }

    [Fact]
    public void A_root_left_as_a_link_builds_nothing_and_one_link_draws_from_two_to_seven()
    {
        RegisterBlocks();
        EndlessScene(rootIsChild: true);
        Frames(3);
        Assert.Empty(Links());

        // Clears the numbers used so far, so the single link below starts from an empty history as
        // in a new run.
        Spawner.usedIndex = null;
        var (_, reset) = EndlessScene(childAmount: 1, rootY: 0);
        Frames(2);
        var (_, block) = Assert.Single(Links());
        Assert.InRange(Number(block!), 2, 7);
        // With the root at 0 the marker depends on the one block alone: block 2 ends at 4.2 and
        // puts it at 14.2, block 7 at 4.7 and 14.7.
        Assert.Equal(block!.Transform.Find("Fim")!.Position.Y + 10, reset.Position.Y);
    }

    [Fact]
    public void A_missing_block_is_logged_and_the_chain_goes_on_without_it()
    {
        // Takes out every third number. A link draws from six consecutive numbers, so two of its
        // six choices are missing.
        RegisterBlocks(exists: k => k % 3 != 0);
        GameRandom.Seed(2);
        var (_, reset) = EndlessScene();
        Frames(2);

        var links = Links();
        Assert.Equal(20, links.Count);
        var missing = links.Where(l => l.Block is null).ToList();
        // Makes sure the seed really produced a gap; without one the checks below would pass
        // without testing anything.
        Assert.NotEmpty(missing);
        foreach (var (link, _) in missing)
            Assert.Contains(_log.Messages(), m => m.StartsWith("[Spawner] ERRO: obj nao encontrado Blocos/", StringComparison.Ordinal));
        // each link stands where the last real block ended, gaps included
        float y = 2;
        foreach (var (link, block) in links)
        {
            Assert.Equal(y, link.Transform.Position.Y);
            // A link without a block adds no height, so the next link stands at the same place.
            if (block is not null) y = block.Transform.Find("Fim")!.Position.Y;
        }
        Assert.Equal(y + 10, reset.Position.Y);
    }

    /// <summary>
    /// Builds its own scene with rocket, camera, two trails and trigger, and no spawner, so nothing
    /// but the wrap moves them by a large step. All heights are chosen around a wrap distance of
    /// 30.
    /// </summary>
    [Fact]
    public void A_wrap_moves_the_rocket_its_active_trails_and_the_camera_down_by_the_triggers_first_height()
    {
        TrailRenderer? trail = null, hidden = null;
        Transform? cam = null, wrap = null;
        Transform rocket;
        _scenes[51] = s =>
        {
            cam = new SceneObject("Main Camera").Transform;
            cam.Position = new Vector3(0, 28, -10);
            var r = new SceneObject("Player0");
            r.Transform.Position = new Vector3(1, 27, 0);
            r.AddComponent<PlayerRocketController>();
            var body = r.AddComponent<RigidBody2D>();
            // Without gravity the speed given below isn't eaten up before the rocket reaches the
            // trigger.
            body.GravityScale = 0;
            r.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 1.2f);
            trail = SceneObject.CreateChild("Trail", r).AddComponent<TrailRenderer>();
            // Not emitting keeps the trail to the three points added by hand, so their heights can
            // be compared exactly.
            trail.Emitting = false;
            hidden = SceneObject.CreateChild("Trail2", r).AddComponent<TrailRenderer>();
            hidden.Emitting = false;
            var w = new SceneObject("resetLevel");
            w.Transform.Position = new Vector3(0, 30, 0);
            var box = w.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(20, 1);
            box.IsTrigger = true;
            w.AddComponent<ResetInfinityPositionOnCollision>().cam = cam;
            wrap = w.Transform;
        };
        _rt.LoadSceneNow(51);
        // This frame lets the trigger take its starting height of 30 before the marker is moved
        // further down.
        Frames(1);
        for (int i = 0; i < 3; i++)
        {
            trail!.AddPosition(new Vector3(1, 24 + i, 0));
            hidden!.AddPosition(new Vector3(1, 24 + i, 0));
        }
        // Switched off after its points were added, so they must stay at 24, 25 and 26 while the
        // active trail's become -6, -5 and -4.
        hidden!.SceneObject.SetActive(false);
        // the root spawner moves the marker after the wrap took its height: the wrap distance stays 30
        wrap!.Position = new Vector3(0, 29, 0);
        rocket = SceneObject.FindObjectOfType<PlayerRocketController>()!.Transform;
        // 6 units a second is 0.1 a frame. The rocket's top at 27.6 has about 0.9 to go to the
        // trigger's lower edge at 28.5, some 9 frames, well inside the limit of 60.
        rocket.SceneObject.GetComponent<RigidBody2D>()!.Velocity = new Vector2(0, 6);

        float before = 0;
        for (int i = 0; i < 60 && !_log.Contains("[ResetInfinityPositionOnCollision] reached"); i++)
        {
            // Holds the height from just before the frame that wrapped. The 0.5 tolerance below
            // covers the rocket's own movement in that frame; a wrap by the marker's new height of
            // 29 would miss it by a whole unit.
            before = rocket.Position.Y;
            Frames(1);
        }
        Assert.Equal(1, _log.Count("[ResetInfinityPositionOnCollision] reached"));
        Assert.InRange(rocket.Position.Y, before - 30 - 0.5f, before - 30 + 0.5f);
        Assert.Equal(28 - 30, cam!.Position.Y, 3);
        Assert.Equal([-6f, -5f, -4f], Enumerable.Range(0, 3).Select(i => trail!.GetPosition(i).Y));
        Assert.Equal([24f, 25f, 26f], Enumerable.Range(0, 3).Select(i => hidden.GetPosition(i).Y));
        // Half a second more shows that the move down doesn't set the trigger off a second time.
        Frames(30);
        Assert.Equal(1, _log.Count("[ResetInfinityPositionOnCollision] reached"));
    }
}
