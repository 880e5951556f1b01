using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>
/// Shrinks a panel about its pivot when the screen is narrower than the layout's 9:16 (the canvas
/// scales with the screen height only, so a tall phone has fewer canvas units across).
/// </summary>
public sealed class FitWidth : Behaviour
{
    public float designWidth = 1000f;
    public float margin = 20f;
    /// <summary>The largest scale it is drawn at, however wide the screen.</summary>
    public float maxScale = 1f;
    private RectTransform? _rt;
    private Canvas? _canvas;
    private float _fittedWidth = -1;
    private ScreenFit? _screen;

    /// <summary>Fitted at its first activation; after that <see cref="ScreenFit"/> refits it when the screen changes.</summary>
    internal bool Started { get; private set; }

    protected override void OnFirstActivation()
    {
        _rt = GetComponent<RectTransform>();
        Started = true;
        _screen = Runtime.Current.GetSystem<ScreenFit>();
        _screen.Add(this);
        Fit();
    }

    protected override void OnDestroyed() => _screen?.Remove(this);

    /// <summary>Fits to the canvas width; true while it cannot yet (no canvas above it, or no design width).</summary>
    internal bool Fit()
    {
        // the canvas only changes width when the window does, so look it up once and refit on change
        if (_canvas == null) _canvas = _rt?.Canvas;
        var canvas = _canvas;
        if (canvas is null || designWidth <= 0) return true;
        float width = canvas.Size.X;
        if (width == _fittedWidth) return false;
        _fittedWidth = width;
        float s = Math.Min(maxScale, (width - 2 * margin) / designWidth);
        if (s <= 0) return false;
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1);
        return false;
    }
}
