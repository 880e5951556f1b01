using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>Numbers the level buttons of one page, in sibling order, from <see cref="startLevel"/>.</summary>
public sealed class MenuLevels : BaseBehaviour
{
    public int startLevel = 1;

    protected override void OnCreate() => logTag = "MenuLevels";

    protected override void OnFirstActivation()
    {
        var found = new List<ButtonOpenLevel>();
        SceneObject.GetComponentsInChildren(found);
        // OrderBy is stable: equal sibling indices (buttons under different parents) keep hierarchy order
        var sorted = found.OrderBy(b => b.Transform.SiblingIndex).ToList();
        for (int k = 0; k < sorted.Count; k++) sorted[k].Initialize(k + startLevel);
    }
}
