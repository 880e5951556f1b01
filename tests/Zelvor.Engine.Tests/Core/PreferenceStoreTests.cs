/*
 * Checks that FilePreferenceStore keeps values across reopening, copes with torn or damaged files,
 * and is flushed by the Runtime. Each test works on one prefs.json in its own temporary folder and
 * reopens it with a new store, so that the values read come from disk and not from memory. Set
 * calls change only the store until Flush writes the file.
 */
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Core;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zelvor-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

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
        Assert.Equal(3, reopened.GetInt("player_deaths", 0));
        Assert.Equal("True", reopened.GetString("music_muted", "false"));
        reopened.SetInt("player_deaths", 4);
        reopened.Flush();
        Assert.Equal(4, new FilePreferenceStore(FilePath).GetInt("player_deaths", 0));
        // A completed flush must also use up or replace the torn temporary file left above.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases are truncated JSON, text that is no JSON, a value of the wrong type, and valid
    /// JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"player_deaths\": 5")]
    [InlineData("not json at all")]
    [InlineData("{\"ints\": {\"player_deaths\": \"five\"}}")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_from_defaults(string damaged)
    {
        File.WriteAllText(FilePath, damaged);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var store = new FilePreferenceStore(FilePath);
            Assert.Equal(0, store.GetInt("player_deaths", 0));
            var aside = Directory.GetFiles(_dir, "prefs.json.damaged-*");
            Assert.Single(aside);
            // The file set aside keeps the exact text, so its contents can still be examined or
            // recovered.
            Assert.Equal(damaged, File.ReadAllText(aside[0]));
            Assert.Contains(log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("damaged"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void The_frame_driver_flushes_changes_at_the_end_of_the_frame()
    {
        var store = new FilePreferenceStore(FilePath);
        using var rt = new Runtime(new TestCatalog(), store);
        // Preferences passes the value to the store of the current Runtime; no file appears until
        // the tick ends.
        Preferences.SetInt("skin_selected", 2);
        Assert.False(File.Exists(FilePath));
        rt.Tick(0.016f, new InputState());
        Assert.Equal(2, new FilePreferenceStore(FilePath).GetInt("skin_selected", 0));
    }
}
