using SkiaSharp;
using Zelvor.Hosting;

namespace Zelvor.Desktop;

/// <summary>
/// Reads every SVG of the art folder on a worker thread while the window and the game start, so the first
/// frame finds its pictures read (reading them was most of the first frame's time). One file is read at a
/// time, whoever asks: the SVG reader is not known to be safe on two threads at once. Errors are kept and
/// said by the one who takes the picture, as reading it then would have said them.
/// </summary>
public sealed class ArtWarmup : IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Lazy<(SKPicture? Picture, string? Error)>> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _taken = new(StringComparer.Ordinal);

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
            foreach (var lazy in all) _ = lazy.Value;
        }) { IsBackground = true, Name = "art warm-up", Priority = ThreadPriority.BelowNormal };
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

    /// <summary>Reads a file the folder did not list, in turn with the background reading.</summary>
    public SKPicture? Load(string file)
    {
        lock (_gate) return SvgArt.Load(file);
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
        (picture, error) = lazy.Value;
        return true;
    }

    /// <summary>Pictures read but never asked for.</summary>
    public void Dispose()
    {
        foreach (var (path, lazy) in _files)
        {
            bool taken;
            lock (_taken) taken = !_taken.Add(path);
            if (!taken && lazy.IsValueCreated) lazy.Value.Picture?.Dispose();
        }
    }
}
