using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game.Core;

namespace Zelvor.Game;

/// <summary>
/// Lays the endless mode's chain of course blocks. The root spawner (the one placed in the scene, with
/// <see cref="isChild"/> false) copies its own object once per link; each link carries one block drawn a
/// little further along the block numbers than the link below it.
/// </summary>
public sealed class Spawner : BaseBehaviour
{
    public const string TemplatePrefix = "Blocos/";

    public Transform? resetLevel;
    public int childAmount = 20;
    public bool isChild = true;
    public int myIndex = 1;

    /// <summary>Block numbers handed out so far in this run of the game; shared by every spawner and never cleared.</summary>
    public static List<int>? usedIndex
    {
        get => RunState.Current.UsedBlocks;
        set => RunState.Current.UsedBlocks = value;
    }

    protected override void OnCreate()
    {
        logTag = "Spawner";
        usedIndex ??= new List<int>();
        // the chain is part of loading the scene: laid before the first frame, never during a flight
        if (!isChild) BuildChain();
    }

    private void BuildChain()
    {
        float y = Transform.Position.Y;
        // the links are copies of this object: while they are made they must not lay chains of their own
        isChild = true;
        for (int i = 1; i <= childAmount; i++)
        {
            var link = SceneObject.Instantiate(SceneObject);
            link.Transform.Position = new Vector3(0, y, 0);
            var spawner = link.GetComponent<Spawner>()!;
            spawner.isChild = true;
            spawner.myIndex = i;
            var block = spawner.Spawn();
            // a missing block leaves its link empty; the next one starts where the last block ended
            var fim = block?.Find("Fim");
            if (fim is not null) y = fim.Position.Y;
        }
        isChild = false;
        if (resetLevel is not null) resetLevel.Position = new Vector3(0, y + 10, 0);
    }

    /// <summary>Draws a block number, creates that block under this spawner and colours it; null when the template is missing.</summary>
    public Transform? Spawn()
    {
        int k = GetBlockIndex(0);
        string path = TemplatePrefix + k;
        var template = Resources.LoadTemplate(path);
        if (template is null)
        {
            Log("ERRO: obj nao encontrado " + path);
            return null;
        }
        var block = SceneObject.Instantiate(template, Transform);
        // the colour draw stays, so every draw after it (the chain's block numbers) stays what it was; the
        // colours follow the height instead, so two blocks in one view look alike and nothing jumps at a join
        GameRandom.RangeInclusive(0, 3);
        float t = Math.Clamp((myIndex - 1) / (float)(PlayerData.LastBlock - 2), 0, 1);
        if (LevelManager.HasInstance && LevelManager.Instance is { } lm)
        {
            if (lm.color1 is { Length: >= 2 } && lm.color2 is { Length: >= 2 }) Colour(block, Along(lm.color1, t), Along(lm.color2, t));
            else LogError("LevelManager colours need two entries each or more; block " + k + " keeps its own colours");
            if (lm.wallColors.Length >= 1) ColourWalls(block, Along(lm.wallColors, t));
        }
        return block.Transform;
    }

    /// <summary>The colour at <paramref name="t"/> (0 … 1) along a palette, blended between its neighbours.</summary>
    public static Color Along(Color[] palette, float t)
    {
        if (palette.Length == 1) return palette[0];
        float p = Math.Clamp(t, 0, 1) * (palette.Length - 1);
        int i = Math.Min((int)p, palette.Length - 2);
        return Color.Lerp(palette[i], palette[i + 1], p - i);
    }

    private static void ColourWalls(SceneObject block, Color wall)
    {
        var renderers = new List<ShapeRenderer>();
        block.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            if (r.SceneObject.CompareTag("Wall")) r.Color = wall;
    }

    /// <summary>
    /// Deadly obstacles take the main colour and their direct children the trim. Obstacles are drawn as
    /// filled shapes as well as sprites here, so both kinds of renderer count.
    /// </summary>
    private static void Colour(SceneObject block, Color main, Color trim)
    {
        var renderers = new List<RenderComponent>();
        block.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (!r.SceneObject.CompareTag("DestroyOnCollision") || !TrySetColour(r, main)) continue;
            foreach (var child in r.Transform.Children)
            {
                var childRenderer = child.SceneObject.GetComponent<SpriteRenderer>() as RenderComponent ?? child.SceneObject.GetComponent<ShapeRenderer>();
                if (childRenderer is not null) TrySetColour(childRenderer, trim);
            }
        }
    }

    private static bool TrySetColour(RenderComponent r, Color c)
    {
        switch (r)
        {
            case SpriteRenderer sr: sr.Color = c; return true;
            case ShapeRenderer sh: sh.Color = c; return true;
            default: return false;
        }
    }

    private int GetBlockIndex(int trying)
    {
        int k = GameRandom.RangeInclusive(myIndex + 1, Math.Min(myIndex + 6, PlayerData.LastBlock));
        var used = usedIndex ??= new List<int>();
        if (!used.Contains(k))
        {
            used.Add(k);
            return k;
        }
        return trying < 3 ? GetBlockIndex(trying + 1) : k;
    }
}
