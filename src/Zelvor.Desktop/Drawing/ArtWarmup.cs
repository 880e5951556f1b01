using System.Numerics;
using SkiaSharp;
using Zelvor.Hosting;

namespace Zelvor.Desktop;

/// <summary>
/// Reads every SVG of the art folder on a worker thread while the window and the game start, so the first
/// frame finds its pictures read (reading them was most of the first frame's time). One file is read at a
/// time, whoever asks: the SVG reader is not known to be safe on two threads at once; one who asks for a
/// picture goes before the rest of the folder. Errors are kept and said by the one who takes the picture,
/// as reading it then would have said them. The first frame's pictures can also be rasterised here ahead
/// of it (<see cref="Prerender"/>).
/// </summary>
public sealed class ArtWarmup : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Lazy<(SKPicture? Picture, string? Error)>> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<List<(int Step, (byte[] Rgba, int Width, int Height) Raster)>>> _rasters = new(StringComparer.Ordinal);
    private int _asking;

    public string ArtRoot { get; }

    private ArtWarmup(string artRoot)
    {
        ArtRoot = artRoot;
        try
        {
            foreach (var file in Directory.EnumerateFiles(artRoot, "*.svg", SearchOption.AllDirectories))
            {
                var key = Path.GetRelativePath(artRoot, file)[..^4].Replace('\\', '/');
                _files[key] = new Lazy<(SKPicture?, string?)>(() => Read(file));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the cache reads what it needs itself */ }
    }

    /// <summary>Starts reading the folder's pictures in the background.</summary>
    public static ArtWarmup Start(string artRoot)
    {
        var warm = new ArtWarmup(artRoot);
        var all = warm._files.Values.ToArray();
        var worker = new Thread(() =>
        {
            foreach (var lazy in all)
            {
                // the lock is not fair: without stepping aside this loop would take it back before a waiter wakes
                while (Volatile.Read(ref warm._asking) > 0) Thread.Sleep(1);
                _ = lazy.Value;
            }
        }) { IsBackground = true, Name = "art warm-up" };
        worker.Start();
        return warm;
    }

    private (SKPicture?, string?) Read(string file)
    {
        lock (_gate)
        {
            var pic = SvgArt.TryLoad(file, out var error);
            return (pic, error);
        }
    }

    private (SKPicture? Picture, string? Error) Value(Lazy<(SKPicture?, string?)> lazy)
    {
        if (lazy.IsValueCreated) return lazy.Value;
        Interlocked.Increment(ref _asking);
        try { return lazy.Value; }
        finally { Interlocked.Decrement(ref _asking); }
    }

    /// <summary>Reads a file the folder did not list, in turn with the background reading.</summary>
    public SKPicture? Load(string file)
    {
        Interlocked.Increment(ref _asking);
        try
        {
            lock (_gate) return SvgArt.Load(file);
        }
        finally { Interlocked.Decrement(ref _asking); }
    }

    /// <summary>The picture at <paramref name="path"/> (relative, no extension) when the folder had it; the taker owns it.</summary>
    public bool TryTake(string path, out SKPicture? picture, out string? error)
    {
        picture = null;
        error = null;
        Lazy<(SKPicture? Picture, string? Error)>? lazy;
        lock (_taken)
        {
            if (!_files.TryGetValue(path, out lazy) || !_taken.Add(path)) return false;
        }
        (picture, error) = Value(lazy);
        return true;
    }

    /// <summary>
    /// Starts rasterising a picture not yet taken, on the thread pool, at the size steps the window's art
    /// cache will want for the given pixel sizes (each worked out from the picture's design size).
    /// </summary>
    public void Prerender(string path, IReadOnlyList<Func<SKRect, Vector2>> pixelSizes)
    {
        if (!_files.TryGetValue(path, out var lazy)) return;
        lock (_taken)
        {
            if (_taken.Contains(path)) return;
        }
        lock (_rasters)
        {
            if (_rasters.ContainsKey(path)) return;
            _rasters[path] = Task.Run(() =>
            {
                var made = new List<(int, (byte[], int, int))>();
                if (Value(lazy).Picture is not { } pic) return made;
                foreach (var size in pixelSizes)
                {
                    var px = size(pic.CullRect);
                    int step = ArtCache.StepFor(pic, px.X, px.Y);
                    if (!made.Exists(m => m.Item1 == step)) made.Add((step, SvgArt.Raster(pic, MathF.Pow(2, step))));
                }
                return made;
            });
        }
    }

    /// <summary>The pixels <see cref="Prerender"/> makes for this picture and step (waited for), handed over once.</summary>
    public bool TryTakeRaster(string path, int step, out (byte[] Rgba, int Width, int Height) raster)
    {
        raster = default;
        Task<List<(int Step, (byte[], int, int) Raster)>>? task;
        lock (_rasters)
        {
            if (!_rasters.TryGetValue(path, out task)) return false;
        }
        List<(int Step, (byte[], int, int) Raster)> made;
        // one that failed is rasterised again by the taker, who says why
        try { made = task.GetAwaiter().GetResult(); }
        catch (Exception) { return false; }
        lock (_rasters)
        {
            int i = made.FindIndex(m => m.Step == step);
            if (i < 0) return false;
            raster = made[i].Raster;
            made.RemoveAt(i);
            return true;
        }
    }

    /// <summary>Lets go of rasters made for a first frame that did not ask for them (waiting for any still being
    /// made, as their pictures are disposed once the game ends).</summary>
    public void ForgetRasters()
    {
        Task[] left;
        lock (_rasters)
        {
            left = _rasters.Values.ToArray<Task>();
            _rasters.Clear();
        }
        try { Task.WaitAll(left); }
        catch (AggregateException) { /* nobody wanted them */ }
    }

    /// <summary>Pictures read but never asked for.</summary>
    public void Dispose()
    {
        ForgetRasters();
        foreach (var (path, lazy) in _files)
        {
            bool taken;
            lock (_taken) taken = !_taken.Add(path);
            if (!taken && lazy.IsValueCreated) lazy.Value.Picture?.Dispose();
        }
    }
}
