using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>
/// Refits the <see cref="FitWidth"/> panels when the screen changes size, instead of each panel looking
/// every frame (a menu holds several, and they sit idle all game long). A panel that could not fit yet,
/// or was disabled or inactive when the screen changed, is tried every frame until it has fitted.
/// </summary>
internal sealed class ScreenFit : IRuntimeSystem
{
    private Runtime? _runtime;
    private readonly List<FitWidth> _fits = new();
    private readonly List<FitWidth> _due = new();
    private int _width = -1, _height = -1;

    // before the tweens, as the panels' own frame hooks were
    public int Order => -1;

    void IRuntimeSystem.Added(Runtime runtime) => _runtime = runtime;

    public void Add(FitWidth fit)
    {
        _fits.Add(fit);
        _due.Add(fit);
    }

    public void Remove(FitWidth fit)
    {
        RemoveByReference(_fits, fit);
        RemoveByReference(_due, fit);
    }

    public void Frame(float dt)
    {
        if (_runtime is { } rt && (rt.ScreenWidth != _width || rt.ScreenHeight != _height))
        {
            _width = rt.ScreenWidth;
            _height = rt.ScreenHeight;
            _due.Clear();
            _due.AddRange(_fits);
        }
        for (int i = 0; i < _due.Count; i++)
        {
            var fit = _due[i];
            if (!fit.Started || !fit.IsActiveAndEnabled) continue;
            if (!fit.Fit()) _due.RemoveAt(i--);
        }
    }

    // destroyed components compare equal to each other, so List.Remove could take the wrong one
    private static void RemoveByReference(List<FitWidth> list, FitWidth fit)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], fit)) { list.RemoveAt(i); return; }
    }
}
