using System.Numerics;
using Zelvor.Hosting;

namespace Zelvor.Desktop;

/// <summary>
/// Reads the cooked textures of every SVG of the art folder (which sizes each has, their bytes checked) on a
/// worker thread while the window and the game start, and decodes the first frame's textures ahead of it
/// (<see cref="Prerender"/>), so the first frame only uploads them. One who asks for a picture the worker
/// has not reached reads it then. A problem with a cooked file is kept and said by the one who takes it.
/// </summary>
public sealed class ArtWarmup : IDisposable
{
    private readonly Dictionary<string, Lazy<(CookedTextures? Cooked, string? Problem)>> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<List<(int Step, (byte[] Rgba, int Width, int Height) Raster)>>> _rasters = new(StringComparer.Ordinal);

    public string ArtRoot { get; }

    private ArtWarmup(string artRoot)
    {
        ArtRoot = artRoot;
        try
        {
            foreach (var file in Directory.EnumerateFiles(artRoot, "*.svg", SearchOption.AllDirectories))
            {
                var key = Path.GetRelativePath(artRoot, file)[..^4].Replace('\\', '/');
                _files[key] = new Lazy<(CookedTextures?, string?)>(() => (CookedTextures.TryRead(file, out var problem), problem));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the cache reads what it needs itself */ }
    }

    /// <summary>Starts reading the folder's cooked textures in the background.</summary>
    public static ArtWarmup Start(string artRoot)
    {
        var warm = new ArtWarmup(artRoot);
        var all = warm._files.Values.ToArray();
        var worker = new Thread(() =>
        {
            foreach (var lazy in all) _ = lazy.Value;
        }) { IsBackground = true, Name = "art warm-up" };
        worker.Start();
        return warm;
    }

    /// <summary>What the folder's cooked file for <paramref name="path"/> (relative, no extension) holds, when the folder has that SVG.</summary>
    public bool TryTake(string path, out CookedTextures? cooked, out string? problem)
    {
        (cooked, problem) = (null, null);
        if (!_files.TryGetValue(path, out var lazy)) return false;
        (cooked, problem) = lazy.Value;
        return true;
    }

    /// <summary>
    /// Starts decoding a picture's cooked rasters on the thread pool, at the size steps the window's art cache
    /// will want for the given pixel sizes (each worked out from the picture's design size).
    /// </summary>
    public void Prerender(string path, IReadOnlyList<Func<Vector2, Vector2>> pixelSizes)
    {
        if (!_files.TryGetValue(path, out var lazy)) return;
        lock (_rasters)
        {
            if (_rasters.ContainsKey(path)) return;
            _rasters[path] = Task.Run(() =>
            {
                var made = new List<(int, (byte[], int, int))>();
                if (lazy.Value.Cooked is not { } cooked) return made;
                var design = new Vector2(cooked.Design.Width, cooked.Design.Height);
                foreach (var size in pixelSizes)
                {
                    var px = size(design);
                    int step = SvgArt.StepFor(design.X, design.Y, px.X, px.Y);
                    if (made.Exists(m => m.Item1 == step) || cooked.Find(SvgArt.ScaleOf(step)) is not { } raster) continue;
                    made.Add((step, (cooked.DecodeAll(raster), raster.Width, raster.Height)));
                }
                return made;
            });
        }
    }

    /// <summary>The pixels <see cref="Prerender"/> decodes for this picture and step (waited for), handed over once.</summary>
    public bool TryTakeRaster(string path, int step, out (byte[] Rgba, int Width, int Height) raster)
    {
        raster = default;
        Task<List<(int Step, (byte[], int, int) Raster)>>? task;
        lock (_rasters)
        {
            if (!_rasters.TryGetValue(path, out task)) return false;
        }
        List<(int Step, (byte[], int, int) Raster)> made;
        // one that failed is decoded again by the taker, who says why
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

    /// <summary>Lets go of rasters decoded for a first frame that did not ask for them.</summary>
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

    public void Dispose() => ForgetRasters();
}
