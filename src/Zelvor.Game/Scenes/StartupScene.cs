using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>The start-up scene (build index 0): the persistent singletons, the splash and the app opener.</summary>
public static class StartupScene
{
    public static void Register(Runtime runtime) => SceneBuilders.Startup = Build;

    public static void Build(Scene scene)
    {
        new SceneObject("Popup").AddComponent<Popup>();
        new SceneObject("SoundManager").AddComponent<SoundManager>();
    }
}
