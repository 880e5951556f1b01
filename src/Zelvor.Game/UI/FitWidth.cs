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

    protected override void OnFirstActivation()
    {
        _rt = GetComponent<RectTransform>();
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var canvas = _rt?.Canvas;
        if (canvas is null || designWidth <= 0) return;
        float s = Math.Min(1f, (canvas.Size.X - 2 * margin) / designWidth);
        if (s <= 0) return;
        if (Transform.LocalScale.X != s) Transform.LocalScale = new Vector3(s, s, 1);
    }
}
