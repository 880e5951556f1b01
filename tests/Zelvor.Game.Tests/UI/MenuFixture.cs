using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.UI;

/// <summary>
/// A game whose level scenes (1–51) hold only the menu layout over stand-in rocket templates
/// "Player0"…"Player13"; presses go through real touches at the controls' screen positions.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public TestGame Game { get; } = new();

    public MenuFixture()
    {
        for (int i = 0; i < MenuLayout.SkinCount; i++)
        {
            string name = "Player" + i;
            Resources.RegisterTemplate(name, () => SceneObject.CreateTemplate(name));
        }
        for (int level = 1; level <= 51; level++)
        {
            int l = level;
            Game.Scene(l, s => MenuLayout.AddTo(s, l));
        }
    }

    public MemoryPreferenceStore Prefs => Game.Prefs;
    public MenuButtonsHandler Menu => SceneObject.FindObjectOfType<MenuButtonsHandler>()!;
    public SkinManager Skins => SceneObject.FindObjectOfType<SkinManager>()!;

    public void Load(int level)
    {
        Game.Load(level);
        Game.Frames(1);
    }

    /// <summary>Loads the scene a menu action asked for (requests take effect at the end of a frame).</summary>
    public void Settle(float seconds = 0.6f) => Game.Seconds(seconds);

    public SceneObject Find(string path)
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            if (root.Name == path) return root;
            var t = root.Transform.Find(path);
            if (t is not null) return t.SceneObject;
        }
        foreach (var root in Runtime.Current.PersistentScene.RootObjects)
        {
            var t = root.Transform.Find(path);
            if (t is not null) return t.SceneObject;
        }
        throw new InvalidOperationException("no object " + path);
    }

    /// <summary>A finger down and up at the centre of <paramref name="target"/>'s rectangle, as a player taps.</summary>
    public void Tap(SceneObject target)
    {
        var centre = target.GetComponent<RectTransform>()!.GetScreenRect().Center;
        TapAt(centre);
    }

    public void TapAt(Vector2 screen)
    {
        var down = new InputState();
        down.SetPointer(0, screen.X, screen.Y);
        Game.Frames(1, input: down);
        Game.Frames(1);
    }

    /// <summary>Taps the usable button whose caption (or, for icon buttons, name) reads <paramref name="caption"/>.</summary>
    public void Press(string caption)
    {
        var button = Zelvor.Engine.UI.FindButtonByCaption(caption) ?? throw new InvalidOperationException("no button " + caption);
        Tap(button.SceneObject);
    }

    public void Dispose() => Game.Dispose();
}
