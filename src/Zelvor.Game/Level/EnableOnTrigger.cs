using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>A switch: the first (and every) contact turns the listed behaviours on; nothing turns them off.</summary>
public sealed class EnableOnTrigger : Behaviour
{
    public List<Behaviour>? componentsList;

    protected override void OnTriggerBegin(Collider2D other)
    {
        if (componentsList is not { Count: > 0 }) return;
        for (int i = 0; i < componentsList.Count; i++)
            if (componentsList[i] != null) componentsList[i].Enabled = true;
    }
}
