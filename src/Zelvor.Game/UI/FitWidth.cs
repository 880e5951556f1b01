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
    private RectTransform? _rt;
    private Canvas? _canvas;
    private float _fittedWidth = -1;

    protected override void OnFirstActivation()
    {
        _rt = GetComponent<RectTransform>();
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        // the canvas only changes width when the window does, so look it up once and refit on change
        if (_canvas == null) _canvas = _rt?.Canvas;
        var canvas = _canvas;
        if (canvas is null || designWidth <= 0) return;
        float width = canvas.Size.X;
        if (width == _fittedWidth) return;
        _fittedWidth = width;
        float s = Math.Min(1f, (width - 2 * margin) / designWidth);
        if (s <= 0) return;
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1);
    }
}
