using System.Diagnostics;

namespace Zelvor.Desktop;

/// <summary>
/// What the window's run cost, for the closing lines the bench reads: frames counted, time drawing, and what
/// was allocated a frame once start-up is over, beside the frames' spread.
/// </summary>
internal sealed class FrameFigures
{
    /// <summary>Game seconds of start-up left out of the per-frame figures (allocation, frame spreads).</summary>
    private const float StartupSeconds = 3f;

    private readonly FrameSpread _spread = new();
    private long _frameCount, _drawCount, _drawnCount;
    private double _drawMs, _frameMs;
    private long _allocatedAtStart, _framesAtStart = -1;
    private long _tickBytes, _loadBytes, _loadFrames;

    /// <summary>Window frames drawn so far.</summary>
    public long Drawn => _drawnCount;

    /// <summary>One window frame: its interval since the last one (none for the first) and how long of it was spent waiting for the cap.</summary>
    public void WindowFrame(double? wallSeconds, long waitedTicks)
    {
        if (wallSeconds is { } wall)
        {
            _frameMs += wall * 1000;
            // the spreads are of play: start-up's frames (first scene, first pictures, cold code) have a figure of their own
            if (_framesAtStart >= 0)
                _spread.Add(wall * 1000, wall * 1000 - waitedTicks * 1000.0 / Stopwatch.Frequency);
        }
        _drawCount++;
    }

    /// <summary>A draw begins; hands back its start for <see cref="DrawEnds"/>.</summary>
    public long DrawBegins()
    {
        _drawnCount++;
        return Stopwatch.GetTimestamp();
    }

    public void DrawEnds(long start) => _drawMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;

    private DrawStats _drawn;
    private int _screenPixels;

    /// <summary>What a drawn frame handed the GL driver, counted once start-up is over.</summary>
    public void Drew(DrawStats stats, int screenPixels)
    {
        if (_framesAtStart < 0) return;
        _drawn += stats with { Frames = 1 };
        _screenPixels = screenPixels;
    }

    /// <summary>A game frame the window did not measure (a replay's).</summary>
    public void GameFrame() => _frameCount++;

    /// <summary>Before a game tick: what the thread had allocated, for <see cref="TickEnds"/>.</summary>
    public long TickBegins() => GC.GetAllocatedBytesForCurrentThread();

    public void TickEnds(long allocatedBefore, bool loadedScene)
    {
        if (_framesAtStart >= 0)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            _tickBytes += bytes;
            // what building a scene costs is the engine's (its reload figures); the frame is counted apart
            if (loadedScene) { _loadFrames++; _loadBytes += bytes; }
        }
        _frameCount++;
    }

    /// <summary>Allocations and frame spreads are counted once start-up (art, first scene, cold code) is over.</summary>
    public void NoteStartupOver(float runTime)
    {
        if (_framesAtStart >= 0 || runTime < StartupSeconds) return;
        _framesAtStart = _frameCount;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The closing lines: the run's summary, then the spreads over the frames after start-up.</summary>
    public IEnumerable<string> ClosingLines()
    {
        if (_drawCount > 1)
            yield return FormattableString.Invariant($"zelvor: {_frameCount} game frames, {_drawCount} window frames ({_drawnCount} drawn, the rest unchanged), {_frameMs / (_drawCount - 1):0.00} ms a drawn frame, {_drawMs / Math.Max(1, _drawnCount):0.00} ms to draw one, {AllocatedPerFrame()}, {GC.CollectionCount(0)} gen-0 collections");
        foreach (var line in _spread.Lines()) yield return line;
        if (_drawn.Frames > 0 && _screenPixels > 0)
            yield return FormattableString.Invariant(
                $"zelvor: a drawn frame after the first {StartupSeconds:0} s: {_drawn.Calls / (double)_drawn.Frames:0.0} draw calls, {_drawn.Items / (double)_drawn.Frames:0} pictures and shapes, {_drawn.Pixels / _drawn.Frames / _screenPixels:0.00} screens of pixels covered (over {_drawn.Frames} frames)");
    }

    private string AllocatedPerFrame()
    {
        long frames = _frameCount - _framesAtStart;
        if (_framesAtStart < 0 || frames <= 0) return $"no allocation counted (the run ended within its first {StartupSeconds:0} s)";
        long all = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        long others = frames - _loadFrames;
        string without = others > 0 ? FormattableString.Invariant($"{(all - _loadBytes) / (double)others:0} B") : "n/a";
        return FormattableString.Invariant(
            $"{all / (double)frames:0} B allocated a frame after the first {StartupSeconds:0} s ({(all - _tickBytes) / (double)frames:0} B of it outside the game's frames; {without} leaving out the {_loadFrames} frames that loaded a scene, {_loadBytes / 1024.0:0} KB)");
    }
}
