using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>The endless mode's content: block templates now, the scene once the level scene can host it.</summary>
public static class EndlessScene
{
    public static void Register(Runtime runtime)
    {
        BlockTemplates.Register(runtime);
    }
}
