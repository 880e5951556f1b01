using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>Authoring command: recolours every sprite of the object and its active descendants.</summary>
public sealed class ChangeColor : Behaviour
{
    public Color newColor = Color.White;
    public List<SpriteRenderer> spriteRenderers = new();

    public void Apply()
    {
        spriteRenderers = new List<SpriteRenderer>();
        SceneObject.GetComponentsInChildren(spriteRenderers);
        for (int i = 0; i < spriteRenderers.Count; i++) spriteRenderers[i].Color = newColor;
    }
}
