using System.Text.Json;

namespace Zelvor.Engine;

/// <summary>
/// Preferences in one JSON file. Changes are kept in memory and written by <see cref="Flush"/> (the
/// frame driver calls it at the end of every frame; <see cref="WriteInBackground"/> moves the write off
/// the frame) through <see cref="AtomicFile"/>, so a crash leaves either the old or the new file, never a
/// torn one. A damaged file is kept aside under a new name and
/// the store starts empty. A file that is there but cannot be read is never replaced: the run goes on
/// without saving, and says so once. A write that fails is said once (again when the reason changes)
/// and retried after a growing pause.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>A preference file is a few kilobytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(60);

    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _texts = new();
    private readonly Func<TimeSpan> _clock;
    private bool _dirty;
    private string? _lastWriteError;
    private TimeSpan _retryPause;
    private TimeSpan _nextTry;

    private readonly object _gate = new();
    private byte[]? _waiting;
    private bool _writing, _handedOver;
    private Task _worker = Task.CompletedTask;
    private readonly Queue<string?> _outcomes = new();

    /// <summary>Runs on the writing thread just before each write (tests hold the worker with it).</summary>
    internal Action<byte[]>? BeforeWrite;

    public string FilePath { get; }

    /// <summary>
    /// Flushes hand the values to a worker instead of writing them in the frame (the window: the synced write
    /// cost the frame of a crash 2–9 ms). The worker writes one copy after another; a copy still waiting when
    /// a newer one comes is dropped for it, so a newer save is never overwritten by an older one. A failed
    /// write is said and retried from <see cref="Flush"/> as before; <see cref="Dispose"/> waits for the last.
    /// </summary>
    public bool WriteInBackground { get; set; }

    /// <summary>False when the file was there but could not be read: this run keeps its changes in memory only.</summary>
    public bool Saves { get; private set; } = true;

    /// <param name="clock">Real time, for the pause between failed writes (tests drive it).</param>
    public FilePreferenceStore(string filePath, Func<TimeSpan>? clock = null)
    {
        FilePath = filePath;
        _clock = clock ?? (() => TimeSpan.FromMilliseconds(Environment.TickCount64));
        Load();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (FileKinds.Of(FilePath) == FileKind.Missing) return;
            bytes = BoundedFile.ReadAllBytes(FilePath, MaxFileBytes);
        }
        catch (FileNotFoundException) { return; }
        catch (FileTooLargeException e) { SetAside(e.Message); return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Saves = false;
            Log.Error($"Preferences: {FilePath} cannot be read ({e.Message}); it is left untouched and this run will not save progress");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            _ints.Clear();
            _texts.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string why)
    {
        string aside;
        try { aside = DamagedFile.MoveAside(FilePath); }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // it cannot be moved, so it must not be written over either
            Saves = false;
            Log.Error($"Preferences: {FilePath} is damaged ({why}) and cannot be moved aside ({moveError.Message}); started from defaults, and this run will not save progress");
            return;
        }
        Log.Error($"Preferences: {FilePath} is damaged ({why}); kept it as {aside} and started from defaults");
    }

    // duplicate keys, wrong kinds and a top level that is not an object all count as damage
    private void Parse(byte[] bytes)
    {
        using var doc = KeptJson.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind == JsonValueKind.Null) continue;
            if (section.Name == "ints")
                foreach (var p in Members(section.Value, section.Name))
                    _ints.Add(p.Name, p.Value.GetInt32());
            else if (section.Name == "texts")
                foreach (var p in Members(section.Value, section.Name))
                    _texts.Add(p.Name, p.Value.GetString() ?? throw new FormatException("\"" + p.Name + "\" is not a text"));
        }
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement section, string name) =>
        section.ValueKind == JsonValueKind.Object ? section.EnumerateObject() : throw new JsonException("\"" + name + "\" is not an object");

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public string GetString(string key, string defaultValue) => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public void Flush()
    {
        if (_handedOver) TakeOutcomes();
        if (!_dirty || !Saves) return;
        var now = _clock();
        if (_lastWriteError is not null && now < _nextTry) return;
        var bytes = Serialize();
        if (WriteInBackground)
        {
            _dirty = false;
            HandOver(bytes);
            return;
        }
        var error = TryWrite(bytes);
        if (error is null) _dirty = false;
        Outcome(error, now);
    }

    /// <returns>Why the write failed, or null; the old file is whole either way.</returns>
    private string? TryWrite(byte[] bytes)
    {
        try
        {
            // the next start would call a larger file damaged: the last good file stays instead
            if (bytes.Length > MaxFileBytes) throw new IOException($"the preferences would be {bytes.Length} bytes, larger than the {MaxFileBytes} a preference file may be; the last saved file is kept");
            BeforeWrite?.Invoke(bytes);
            AtomicFile.WriteAllBytes(FilePath, bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void Outcome(string? error, TimeSpan now)
    {
        if (error is null)
        {
            if (_lastWriteError is not null) Log.Info($"Preferences: written to {FilePath} again");
            _lastWriteError = null;
            _retryPause = TimeSpan.Zero;
            return;
        }
        // the changes stay in memory for the next try
        if (error != _lastWriteError) Log.Error($"Preferences: cannot write {FilePath}: {error}; retrying now and then");
        _lastWriteError = error;
        _retryPause = _retryPause == TimeSpan.Zero ? FirstRetry : TimeSpan.FromTicks(Math.Min(_retryPause.Ticks * 2, LongestRetry.Ticks));
        _nextTry = now + _retryPause;
        _dirty = true;
    }

    private void HandOver(byte[] bytes)
    {
        _handedOver = true;
        lock (_gate)
        {
            // a copy the worker has not taken yet is older than this one: only the newest is worth writing
            _waiting = bytes;
            if (_writing) return;
            _writing = true;
            _worker = Task.Run(WriteWaiting);
        }
    }

    /// <remarks>One worker at a time, so copies reach the disk in the order they were made. Nothing escapes it.</remarks>
    private void WriteWaiting()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_gate)
            {
                bytes = _waiting;
                _waiting = null;
                if (bytes is null)
                {
                    _writing = false;
                    return;
                }
            }
            string? error;
            try { error = TryWrite(bytes); }
            catch (Exception e) { error = e.GetType().Name + ": " + e.Message; }
            lock (_gate) _outcomes.Enqueue(error);
        }
    }

    // the worker's results are said on the frame's thread, where the game's log is
    private void TakeOutcomes()
    {
        while (true)
        {
            string? error;
            lock (_gate)
            {
                if (_outcomes.Count == 0) return;
                error = _outcomes.Dequeue();
            }
            Outcome(error, _clock());
        }
    }

    /// <summary>Hands over what changed and waits until every write handed over is done; later writes are made at once.</summary>
    public void Dispose()
    {
        Flush();
        Task worker;
        lock (_gate) worker = _worker;
        worker.Wait();
        TakeOutcomes();
        WriteInBackground = false;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // compact: what was read under the cap is written under it again
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (var (k, v) in _texts.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
