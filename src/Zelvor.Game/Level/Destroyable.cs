using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>A breakable obstacle: on <see cref="Destroy"/> its broken pieces take its place.</summary>
public sealed class Destroyable : Behaviour
{
    /// <summary>Inactive child holding the broken pieces until the break.</summary>
    public SceneObject? destroyedParts;

    public void Destroy(Collision2D? collision)
    {
        if (destroyedParts != null)
        {
            destroyedParts.Transform.SetParent(null, true);
            destroyedParts.SetActive(true);
        }
        SceneObject.Destroy(SceneObject);
    }
}
