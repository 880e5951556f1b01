using Zelvor.Engine;

namespace Zelvor.Hosting;

/// <summary>
/// Tells in words what a player would see: scenes loading, dialogs, service overlays, clicks and scripted presses,
/// one line each, so a scripted run can be read without a screen.
/// </summary>
public sealed class Narrator : IDisposable
{
    private readonly Action<string> _write;
    private readonly Runtime _runtime;

    public Narrator(Runtime runtime, Action<string> write)
    {
        _runtime = runtime;
        _write = write;
        runtime.SceneLoaded += OnSceneLoaded;
        runtime.GetSystem<UiSystem>().Clicked += OnClicked;
        GameEvents.Subscribe(runtime, this);
    }

    public void Say(string line) => _write(line);

    private void OnSceneLoaded(Scene scene) => _write("scene: " + scene.BuildIndex);

    private void OnClicked(Selectable control) => _write("click: " + control.SceneObject.Name);

    internal void OnDialog(string title, string message) => _write($"dialog: \"{OneLine(title)}\" \"{OneLine(message)}\"");

    internal void OnOverlay(string name) => _write("overlay: " + name);

    private static string OneLine(string s) => s.Replace("\r", "").Replace("\n", "\\n");

    public void Dispose()
    {
        _runtime.SceneLoaded -= OnSceneLoaded;
        _runtime.FindSystem<UiSystem>()?.Clicked -= OnClicked;
        GameEvents.Unsubscribe(_runtime, this);
    }
}
