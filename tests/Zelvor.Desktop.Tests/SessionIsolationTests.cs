/*
 * Plays headless games in one process, first in turn and then on two threads, and checks that the
 * static facades and the captured log lines belong to one game at a time. Each nested Game writes
 * its own key to its own data folder, builds a session on it, enters the session's runtime and
 * starts it. The tests then tick the game and compare the facades with it on the thread that
 * entered it. Disposal leaves the scope last, and the tests read the captured lines at the end.
 */
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Platform;
using Zelvor.Game.Scenes;

namespace Zelvor.Desktop.Tests;

/// <summary>Two games in one process, one after the other or side by side, never see each other.</summary>
public sealed class SessionIsolationTests : IDisposable
{
    /// <summary>
    /// Parent of the games' data folders "a" and "b". xUnit builds a new instance of the class per
    /// test, so the two tests never share it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvor-two-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Game : IDisposable
    {
        public readonly List<string> Lines = new();
        public readonly GameSession Session;
        public readonly string AdKey;
        private readonly Narrator _narrator;

        public Game(string dir, string name, char key, int firstScene)
        {
            // Forty-eight copies of one letter: the two games' keys differ in each character, so a
            // setting read from the wrong game cannot match.
            AdKey = new string(key, 48);
            var data = Path.Combine(dir, name);
            Directory.CreateDirectory(data);
            // Written before the session is built on this folder, since the facade's AdAppKey is
            // later compared with it.
            File.WriteAllText(Path.Combine(data, "services.json"), "{\"ad_app_key\": \"" + AdKey + "\"}");
            var sink = new LineSink(new ListWriter(Lines));
            Session = new GameSession(new ZelvorOptions { Headless = true, DataDir = data, Seed = 5, Offline = true, FirstScene = firstScene },
                540, 960, log: sink);
            // Entered before Start, so that startup code on this thread already finds this runtime
            // behind the static facades.
            _entered = Session.Enter();
            _narrator = new Narrator(Session.Runtime, sink.WriteLine);
            Session.Start();
        }

        public void Frames(int n)
        {
            // Fixed steps with untouched input: 30 frames are half a second of game time, however
            // long they take to run.
            for (int i = 0; i < n; i++) Session.Runtime.Tick(1f / 60, new InputState());
        }

        /// <summary>What the game code running on this game's thread sees through the static facades.</summary>
        public void AssertFacadesSeeOnlyThisGame()
        {
            Assert.Same(Session.Runtime, Runtime.Current);
            // Holds only while the game is still in the scene it began with; a scene change during
            // the ticks would fail here.
            Assert.Equal(Session.Options.FirstScene, SceneManager.ActiveBuildIndex);
            Assert.Same(PlatformServices.Of(Session.Runtime), PlatformServices.Current);
            Assert.Equal(AdKey, PlatformServices.Settings.AdAppKey);
            Assert.Same(Session.Runtime, Popup.Instance.SceneObject.Runtime);
        }

        private readonly Runtime.Scope _entered;

        public void Dispose()
        {
            // The scope goes last, so the narrator and the session are torn down while their
            // runtime is still the current one.
            _narrator.Dispose();
            Session.Dispose();
            _entered.Dispose();
        }
    }

    private sealed class ListWriter(List<string> lines) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// The list takes whole lines, a null one as empty. The lock keeps the list intact if
        /// several threads log at once.
        /// </summary>
        public override void WriteLine(string? value) { lock (lines) lines.Add(value ?? ""); }
    }

    [Fact]
    public void One_after_the_other_the_second_starts_from_nothing_the_first_left()
    {
        var first = new Game(_dir, "a", 'a', ZelvorScenes.StartupIndex);
        first.Frames(30);
        first.AssertFacadesSeeOnlyThisGame();
        // Kept past the disposal so that the second game's services can be compared with it by
        // identity.
        var firstServices = PlatformServices.Of(first.Session.Runtime);
        first.Dispose();

        // nothing of the first game is installed any more
        Assert.Null(Runtime.CurrentOrNull);
        using (var bare = new Runtime())
        using (bare.Enter())
        {
            Assert.Equal("NullAdNetwork", PlatformServices.Ads.GetType().Name);
            Assert.Equal(ServiceSettings.PlaceholderAdAppKey, PlatformServices.Settings.AdAppKey);
            Assert.Null(SceneObject.FindObjectOfType<Popup>());
        }

        using var second = new Game(_dir, "b", 'b', ZelvorScenes.PracticeIndex);
        second.Frames(30);
        second.AssertFacadesSeeOnlyThisGame();
        Assert.NotSame(firstServices, PlatformServices.Current);
        // The list overload of Contains compares whole lines, so "scene: 0" is not found inside a
        // longer line.
        Assert.Contains("scene: 52", second.Lines);
        Assert.DoesNotContain("scene: 0", second.Lines);
    }

    [Fact]
    public void Side_by_side_on_two_threads_each_sees_only_its_own_services_scenes_and_lines()
    {
        var barrier = new Barrier(2);
        var games = new Game?[2];
        var errors = new Exception?[2];
        // The index i gives each thread its own slot in games and errors, so the arrays need no
        // lock.
        var threads = new[] { ('a', ZelvorScenes.StartupIndex), ('b', ZelvorScenes.PracticeIndex) }.Select((g, i) => new Thread(() =>
        {
            try
            {
                games[i] = new Game(_dir, g.Item1.ToString(), g.Item1, g.Item2);
                for (int frame = 0; frame < 60; frame++)
                {
                    // both games tick in lockstep, so each frame of one overlaps a frame of the other
                    barrier.SignalAndWait(TimeSpan.FromSeconds(30));
                    games[i]!.Frames(1);
                    games[i]!.AssertFacadesSeeOnlyThisGame();
                }
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the whole test process. Leaving the
                // barrier keeps the other game from waiting for a partner that is gone.
                errors[i] = e;
                barrier.RemoveParticipant();
            }
            finally
            {
                // Disposed on the thread that entered the runtime; the slot is still null if the
                // constructor threw.
                games[i]?.Dispose();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        // Joined before the errors and lines are read, so both threads have finished writing them.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(120)), "a game did not finish");
        foreach (var e in errors) if (e is not null) throw new Xunit.Sdk.XunitException("a game failed: " + e);

        var (a, b) = (games[0]!, games[1]!);
        Assert.Contains("scene: 0", a.Lines);
        Assert.DoesNotContain("scene: 52", a.Lines);
        Assert.Contains("scene: 52", b.Lines);
        Assert.DoesNotContain("scene: 0", b.Lines);
        Assert.Contains(a.Lines, l => l.StartsWith("zelvor: data folder " + Path.Combine(_dir, "a") + ","));
        Assert.DoesNotContain(a.Lines, l => l.Contains(Path.Combine(_dir, "b")));
        Assert.DoesNotContain(b.Lines, l => l.Contains(Path.Combine(_dir, "a")));
    }
}
