using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests;

/// <summary>A runtime with a 1080 × 1920 screen and helpers that press the screen like a finger.</summary>
internal sealed class UiKit : IDisposable
{
    public readonly Runtime Rt = new(new TestCatalog());
    private readonly InputState _input = new();
    private readonly Runtime.Scope _entered;

    public UiKit() => _entered = Rt.Enter();

    public void Dispose()
    {
        Rt.Dispose();
        _entered.Dispose();
    }

    public void Frame(params Vector2[] fingers)
    {
        _input.Clear();
        for (int i = 0; i < fingers.Length; i++) _input.SetPointer(i, fingers[i].X, fingers[i].Y);
        Rt.Tick(1f / 60f, _input);
    }

    public void Tap(float x, float y) => Drag(new Vector2(x, y), new Vector2(x, y));

    /// <summary>Down at <paramref name="from"/>, moved to <paramref name="to"/>, released there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Frame(from);
        Frame(to);
        Frame();
    }

    /// <summary>A counting button of the given centre and size on <paramref name="parent"/>.</summary>
    public static (Button Button, Func<int> Clicks) CountingButton(SceneObject parent, string name, Vector2 centre, Vector2 size, string? caption = null)
    {
        int clicks = 0;
        var b = UiBuilder.CreateButton(name, parent, caption, centre, size, () => clicks++, UiAnchor.BottomLeft);
        b.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        return (b, () => clicks);
    }
}
