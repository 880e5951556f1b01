/*
 * Covers the log tags of BaseBehaviour and the lifetime of the two singleton bases, using small
 * private behaviours. Tests register scene builders with TestGame, load them by number, step
 * frames and then read the instance or the log. The last test works on a Runtime of its own, to
 * see whether it can be collected after Dispose.
 */
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game.Tests.Core;

public class SingletonTests : IDisposable
{
    private sealed class Chatty : BaseBehaviour
    {
        public void Say(string v) => Log(v);
        public void Shout(string v) => LogError(v);
        /// <summary>
        /// The first message is logged before logTag is set, so it is expected under
        /// [BaseBehaviour]; later ones carry [Chatty].
        /// </summary>
        protected override void OnCreate() { Log("before tag"); logTag = "Chatty"; }
    }

    private sealed class Board : Singleton<Board> { }

    private sealed class Keeper : PersistentSingleton<Keeper>
    {
        public string Origin = "";
        protected override void OnCreate() { base.OnCreate(); logTag = "Keeper"; }
    }

    /// <summary>
    /// xUnit makes a new object of this class for each test case, so the log counts below start
    /// from a fresh game.
    /// </summary>
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Braces like these would throw or be altered if the message were used as a format string.
    /// </summary>
    [Theory]
    [InlineData("{0} and {1}")]
    [InlineData("unbalanced { brace")]
    [InlineData("100% done }}")]
    public void Messages_are_written_literally_after_the_bracketed_tag(string message)
    {
        var c = new SceneObject("c").AddComponent<Chatty>();
        c.Say(message);
        c.Shout(message);
        var lines = _game.Log.Snapshot();
        Assert.Contains((LogLevel.Info, "[BaseBehaviour] before tag"), lines);
        Assert.Contains((LogLevel.Info, "[Chatty] " + message), lines);
        Assert.Contains((LogLevel.Error, "[Chatty] " + message), lines);
    }

    [Fact]
    public void Missing_instance_is_created_once_with_one_untagged_warning()
    {
        var first = Board.Instance;
        var second = Board.Instance;
        Assert.Same(first, second);
        Assert.Equal("BOARD", first.SceneObject.Name);
        Assert.Equal(1, _game.Log.Count("Instancia de Board não encontrada!!"));
        Assert.Contains((LogLevel.Warning, "Instancia de Board não encontrada!!"), _game.Log.Snapshot());
    }

    [Fact]
    public void Scene_bound_instance_is_fresh_after_a_reload()
    {
        _game.Scene(1, _ => new SceneObject("board").AddComponent<Board>());
        _game.Load(1);
        var before = Board.Instance;
        _game.Load(1);
        var after = Board.Instance;
        Assert.NotSame(before, after);
        // The variable still holds the old reference. The check goes through == because a
        // destroyed object compares equal to null, which Assert.Null would not see.
        Assert.True(before == null);
        Assert.True(after != null);
        Assert.Equal(0, _game.Log.Count("Instancia de Board não encontrada!!"));
    }

    [Fact]
    public void Later_copy_of_a_persistent_singleton_is_gone_by_the_next_frame()
    {
        _game.Scene(0, _ => new SceneObject("keeper").AddComponent<Keeper>().Origin = "startup");
        _game.Scene(1, _ => new SceneObject("keeper").AddComponent<Keeper>().Origin = "level");
        _game.Load(0);
        _game.Frames(1);
        // This load adds a second Keeper, with Origin "level". The frame after it gives the
        // removal time to happen, and "startup" shows that the first one survived.
        _game.Load(1);
        _game.Frames(1);
        var all = new List<Keeper>();
        SceneObject.FindObjectsOfType(all);
        Assert.Single(all);
        Assert.Equal("startup", Keeper.Instance.Origin);
        Assert.Equal("Keeper", Keeper.Instance.LogTag);
    }

    [Fact]
    public void A_game_ended_on_a_thread_that_read_its_singletons_is_not_kept_alive_by_it()
    {
        var gone = EndedGame();
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection frees what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _));
    }

    /// <summary>
    /// Inlining would move rt into the caller's frame, where it could stay reachable and make the
    /// weak reference look alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Runtime> EndedGame()
    {
        var rt = new Runtime();
        using (rt.Enter())
        {
            new SceneObject("board").AddComponent<Board>();
            // Reading the singleton on this thread matters: it is this read that must not keep the
            // ended runtime alive.
            Assert.True(Board.HasInstance);
        }
        rt.Dispose();
        return new WeakReference<Runtime>(rt);
    }
}
