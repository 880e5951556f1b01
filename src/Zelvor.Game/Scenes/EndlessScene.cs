using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>The endless mode's content (block templates, the scene) and the practice scene.</summary>
public static class EndlessScene
{
    public static void Register(Runtime runtime)
    {
        BlockTemplates.Register(runtime);
        PracticeScene.Register(runtime);
    }
}
