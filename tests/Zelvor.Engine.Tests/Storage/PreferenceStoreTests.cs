/*
 * Exercises the file-backed preference store against real files in a temporary folder that each
 * test gets for itself. The usual path is to set values, flush, and then open a second store on
 * the same path, which shows what truly reached the disk. Damaged, oversized, unreadable and
 * linked files are put in place before the store is built, since it reads its file on
 * construction. Later tests drive the store through a Runtime or let it write on another thread,
 * with a hand-moved clock where the pause between retries matters. A log sink shared with other
 * running tests collects the errors, filtered by this folder's name.
 */
using Zelvor.Engine;
using Zelvor.Tests;

namespace Zelvor.Engine.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time apart, and also lets Errors() pick out
    /// this test's messages by path.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zelvor-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The sink was added to a log that outlives the test, so it has to be taken off again or
        // it would go on collecting.
        Log.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    // other tests log at the same time: only this test's file counts
    private List<string> Errors() =>
        _log.Snapshot().Where(l => l.Level == LogLevel.Error && l.Message.Contains(_dir)).Select(l => l.Message).ToList();

    [Fact]
    public void Values_survive_a_restart_and_a_write_interrupted_before_the_rename()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("player_deaths", 3);
        store.SetString("music_muted", "True");
        store.Flush();
        // a crash while writing leaves a torn temporary file behind; the real file must stay whole
        File.WriteAllText(FilePath + ".tmp", "{\"ints\": {\"player_dea");

        var reopened = new FilePreferenceStore(FilePath);
        // The default is 0, so a 3 can only come from the file; the torn text in the temporary
        // file was not used.
        Assert.Equal(3, reopened.GetInt("player_deaths", 0));
        Assert.Equal("True", reopened.GetString("music_muted", "false"));
        reopened.SetInt("player_deaths", 4);
        reopened.Flush();
        Assert.Equal(4, new FilePreferenceStore(FilePath).GetInt("player_deaths", 0));
        // The second flush had to get past the stale temporary file and leave nothing under that
        // name.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{\"ints\": {\"player_deaths\": 5")]
    [InlineData("not json at all")]
    [InlineData("{\"ints\": {\"player_deaths\": \"five\"}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\":{\"player_deaths\":1,\"player_deaths\":2}}")]
    [InlineData("{\"texts\":{\"music_muted\":\"True\",\"music_muted\":\"False\"}}")]
    [InlineData("{\"ints\": [1]}")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_from_defaults(string damaged)
    {
        // The cases cover text that is cut off, not JSON, of the wrong shape or type, or with a
        // key given twice. A repeated key counts as damage too: neither the 1 nor the 2 is taken,
        // and the default is returned.
        File.WriteAllText(FilePath, damaged);
        var store = new FilePreferenceStore(FilePath);
        Assert.Equal(0, store.GetInt("player_deaths", 0));
        var aside = Directory.GetFiles(_dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        // The text set aside must match to the letter, so that a player's values can still be
        // recovered by hand.
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Contains(Errors(), m => m.Contains("damaged"));

        // After setting the damaged file aside the store must still be able to save under the
        // normal name.
        store.SetInt("player_deaths", 1);
        store.Flush();
        Assert.Equal(1, new FilePreferenceStore(FilePath).GetInt("player_deaths", 0));
    }

    [Fact]
    public void Damaged_files_set_aside_in_the_same_second_all_stay()
    {
        // Three different texts make a lost copy visible: if two set-aside names collided, one
        // text would be missing from the sorted list. The loop is quick enough that the names
        // can't rely on a clock of whole seconds.
        var texts = new[] { "first {", "second {", "third {" };
        foreach (var t in texts)
        {
            File.WriteAllText(FilePath, t);
            _ = new FilePreferenceStore(FilePath);
        }
        var kept = Directory.GetFiles(_dir, "prefs.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(texts.Order().ToArray(), kept);
    }

    [Fact]
    public void A_file_larger_than_any_preference_file_is_kept_aside_unread()
    {
        // SetLength makes the file 10 bytes longer than the cap without writing any content.
        using (var f = File.Create(FilePath)) f.SetLength(FilePreferenceStore.MaxFileBytes + 10);
        var store = new FilePreferenceStore(FilePath);
        // Setting an oversized file aside frees the name, so saving stays on, unlike the
        // unreadable file further down.
        Assert.True(store.Saves);
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
    }

    [Fact]
    public void What_the_store_writes_it_reads_back_and_it_never_writes_past_the_readers_cap()
    {
        // a valid file just under the cap, in the compact form: rewritten, it must still be one the reader takes
        var texts = string.Join(",", Enumerable.Range(0, 1030).Select(i => $"\"key{i:0000}\":\"{new string('x', 1000)}\""));
        File.WriteAllText(FilePath, "{\"ints\":{\"player_deaths\":7},\"texts\":{" + texts + "}}");
        // Each entry is 1012 characters, so 1030 entries, 1029 commas and 39 characters around
        // them make 1,043,428 bytes. Being this close to the cap matters: a few bytes of layout
        // added to each entry on rewriting could push the file over it, and the next start would
        // then set it aside.
        Assert.InRange(new FileInfo(FilePath).Length, FilePreferenceStore.MaxFileBytes - 10_000, FilePreferenceStore.MaxFileBytes);

        var store = new FilePreferenceStore(FilePath);
        store.SetInt("player_deaths", 8);
        store.Flush();
        var reopened = new FilePreferenceStore(FilePath);
        Assert.Equal(8, reopened.GetInt("player_deaths", 0));
        // key1029 is the last entry, so finding it whole shows that the tail of the file was
        // written as well.
        Assert.Equal(new string('x', 1000), reopened.GetString("key1029", ""));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.damaged-*"));

        // a change that would take the file past the cap is refused; the file on disk stays the last good one
        reopened.SetString("huge", new string('y', 64 * 1024));
        // The file began within 10,000 bytes of the cap, so 65,536 more characters can't fit. This
        // small change goes into the same save, and reading 8 afterwards shows that the save is
        // refused as a whole.
        reopened.SetInt("player_deaths", 9);
        reopened.Flush();
        Assert.Contains(Errors(), m => m.Contains("larger than"));
        Assert.Equal(8, new FilePreferenceStore(FilePath).GetInt("player_deaths", 0));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
    }

    [Fact]
    public async Task A_file_that_is_there_but_cannot_be_read_is_never_replaced()
    {
        // as root a mode-000 file still reads, so the unreadable file here is a FIFO (which must not block either)
        SpecialFiles.MakeFifo(FilePath);
        // Opening a FIFO to read can block until a writer comes. Building the store on another
        // thread with a time limit turns such a hang into a failed test after 10 seconds.
        var store = await Task.Run(() => new FilePreferenceStore(FilePath)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(store.Saves);
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("player_deaths", i + 1);
            store.Flush();
        }
        Assert.Equal(FileKind.Special, FileKinds.Of(FilePath));
        // The FIFO is the sole entry, so neither a temporary file nor a set-aside copy was made in
        // five rounds.
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(_dir));
        var errors = Errors();
        // One error for five changes and flushes: the refusal is not repeated for each attempt to
        // save.
        Assert.Single(errors);
        Assert.Contains("will not save", errors[0]);
    }

    [Fact]
    public void A_failing_write_is_said_once_retried_after_a_pause_and_leaves_no_temporary_file()
    {
        // the store's folder cannot be made while a plain file stands at its name
        string blocker = Path.Combine(_dir, "data");
        File.WriteAllText(blocker, "not a folder");
        var now = TimeSpan.Zero;
        // The lambda reads the variable now at each call, so the test moves the store's clock just
        // by adding to it.
        var store = new FilePreferenceStore(Path.Combine(blocker, "prefs.json"), () => now);
        store.SetInt("player_deaths", 41);
        // A hundred frames of 5 ms bring the clock to 500 ms, with the change still unsaved at
        // each flush.
        for (int frame = 0; frame < 100; frame++)
        {
            store.Flush();
            now += TimeSpan.FromMilliseconds(5);
        }
        Assert.Single(Errors());

        File.Delete(blocker);
        store.Flush(); // still within the pause: no try
        // The blocker is gone, so a try would have made the folder; its absence shows that no try
        // took place.
        Assert.False(Directory.Exists(blocker));
        now += FilePreferenceStore.FirstRetry;
        store.Flush();
        // The 41 was set before the first failure and not again, so the store must keep unsaved
        // values across failed writes.
        Assert.Equal(41, new FilePreferenceStore(Path.Combine(blocker, "prefs.json")).GetInt("player_deaths", 0));
        Assert.Equal(["prefs.json"], Directory.GetFiles(blocker).Select(Path.GetFileName));
        Assert.Single(Errors());
    }

    [Fact]
    public void Links_at_the_file_or_at_its_temporary_name_lead_nowhere_outside()
    {
        string outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        // Opening the temporary name for writing without care would follow this link and overwrite
        // the outside file.
        File.CreateSymbolicLink(FilePath + ".tmp", outside);
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("player_deaths", 2);
        store.Flush();
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal(2, new FilePreferenceStore(FilePath).GetInt("player_deaths", 0));
        // File.Exists would see the outside file through a link left here, so false means the link
        // itself is gone.
        Assert.False(File.Exists(FilePath + ".tmp"));

        // a link at the file itself is read through but never replaced by a write
        string linked = Path.Combine(_dir, "linked.json");
        File.WriteAllText(outside, "{\"ints\":{\"player_deaths\":7}}");
        File.CreateSymbolicLink(linked, outside);
        var viaLink = new FilePreferenceStore(linked);
        Assert.Equal(7, viaLink.GetInt("player_deaths", 0));
        viaLink.SetInt("player_deaths", 8);
        viaLink.Flush();
        // Renaming a finished file over this name would turn the link into a plain file, so its
        // kind is checked as well as the target's text.
        Assert.Equal(FileKind.Link, FileKinds.Of(linked));
        Assert.Equal("{\"ints\":{\"player_deaths\":7}}", File.ReadAllText(outside));
        Assert.Contains(Errors(), m => m.Contains("symbolic link"));
    }

    [Fact]
    public void The_frame_driver_flushes_changes_at_the_end_of_the_frame()
    {
        var store = new FilePreferenceStore(FilePath);
        using var rt = new Runtime(new TestCatalog(), store);
        using var entered = rt.Enter();
        Preferences.SetInt("skin_selected", 2);
        // Setting a value changes memory only; the file appears once the frame has run.
        Assert.False(File.Exists(FilePath));
        rt.Tick(0.016f, new InputState());
        Assert.Equal(2, new FilePreferenceStore(FilePath).GetInt("skin_selected", 0));
    }
    [Fact]
    public void Saves_written_beside_the_game_land_newest_last_and_closing_waits_for_the_last()
    {
        var store = new FilePreferenceStore(FilePath) { WriteInBackground = true };
        var written = new List<int>();
        using var firstHeld = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The hook sees the bytes just before they are written. Blocking in it on the first save
        // holds the writer in place while the test goes on, which makes the order of events
        // repeatable.
        store.BeforeWrite = bytes =>
        {
            int deaths = System.Text.Json.JsonDocument.Parse(bytes).RootElement.GetProperty("ints").GetProperty("player_deaths").GetInt32();
            // The hook runs on another thread than the test, so both sides take this lock to touch
            // the list.
            lock (written) written.Add(deaths);
            if (deaths == 1)
            {
                firstHeld.Set();
                release.Wait();
            }
        };
        store.SetInt("player_deaths", 1);
        store.Flush();
        Assert.True(firstHeld.Wait(TimeSpan.FromSeconds(10)));
        // saved while the first is still on its way: 2 waits, then 3 takes its place
        store.SetInt("player_deaths", 2);
        store.Flush();
        store.SetInt("player_deaths", 3);
        store.Flush();
        Assert.False(File.Exists(FilePath));
        release.Set();

        // the very last change, made just before closing
        store.SetInt("player_deaths", 4);
        // Dispose has to wait for the write of 4; without that, the read on the next line could
        // find an older copy.
        store.Dispose();
        Assert.Equal(4, new FilePreferenceStore(FilePath).GetInt("player_deaths", 0));
        // 3 may still have been waiting when 4 came; never an older copy after a newer one
        lock (written)
        {
            Assert.Equal([1], written.Take(1));
            Assert.Equal(4, written[^1]);
            Assert.DoesNotContain(2, written);
            // Both 1, 3, 4 and 1, 4 pass, depending on whether the writer took 3 before 4 replaced
            // it.
            Assert.Equal(written.Order(), written);
        }
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_write_failing_beside_the_game_is_said_once_from_the_frame_and_retried_after_the_pause()
    {
        string blocker = Path.Combine(_dir, "data");
        File.WriteAllText(blocker, "not a folder");
        var now = TimeSpan.Zero;
        var file = Path.Combine(blocker, "prefs.json");
        var store = new FilePreferenceStore(file, () => now) { WriteInBackground = true };
        using var rt = new Runtime(new TestCatalog(), store);
        using var entered = rt.Enter();
        // The same failure is checked in two places, the shared log and this sink belonging to the
        // runtime, and must appear once in each.
        var own = new MemoryLogSink();
        rt.AddLogSink(own);
        Preferences.SetInt("player_deaths", 41);
        // the worker's answer is heard by a later frame
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The answer comes from another thread at no fixed time, so frames are run until it is
        // heard, for 10 real seconds at most. The store's own clock stands still here, so no retry
        // can fall due.
        while (!own.Messages().Any(m => m.Contains("cannot write")) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            rt.Tick(0.016f, new InputState());
            Thread.Sleep(1);
        }
        // within the pause: no more tries, nothing more said
        for (int frame = 0; frame < 100; frame++)
        {
            rt.Tick(0.016f, new InputState());
            now += TimeSpan.FromMilliseconds(5);
        }
        Assert.Single(Errors());
        Assert.Single(own.Messages(), m => m.Contains("cannot write"));

        File.Delete(blocker);
        now += FilePreferenceStore.FirstRetry;
        // Changing a second key shows that the retry carries the whole current state: the failed
        // 41 and this 2 are both read back.
        Preferences.SetInt("skin_selected", 2);
        // Closing the runtime performs the last save. The using above disposes it again at the end
        // of the test, so a second Dispose must do no harm.
        rt.Dispose();
        var reopened = new FilePreferenceStore(file);
        Assert.Equal(41, reopened.GetInt("player_deaths", 0));
        Assert.Equal(2, reopened.GetInt("skin_selected", 0));
        Assert.Contains(own.Messages(), m => m.Contains("written to") && m.Contains("again"));
        Assert.Single(Errors());
    }
}
