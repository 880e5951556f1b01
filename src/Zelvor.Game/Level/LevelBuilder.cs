using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game;

/// <summary>Which wall of the shaft a chunk belongs to.</summary>
public enum Side { Right = -1, Left = 1 }

/// <summary>A catalogue entry: a chunk template with its side and the connection codes of its edges.</summary>
public sealed class LevelChunk
{
    public SceneObject? element;
    public Side side;
    public int topConnection;
    public int botConnection;
}

/// <summary>
/// Authoring tool: lays the side walls of a course row by row, bottom to top, from a chunk catalogue.
/// Chunk geometry is authored in world units about the shaft's centre line, so a chunk is placed at
/// x = 0 and the row's bottom height.
/// </summary>
public sealed class LevelBuilder : Behaviour
{
    public int amount;
    public int chunkHeight;
    public List<LevelChunk> levelChunkPrefabs = new();

    private int _lastTopRightConnection;
    private int _lastTopLeftConnection;
    private float _yPosition;
    private float _sideOffset;

    public float YPosition => _yPosition;
    public float SideOffset => _sideOffset;

    /// <summary>The containers made by the last run.</summary>
    public SceneObject? Borders { get; private set; }
    public SceneObject? RightBorders { get; private set; }
    public SceneObject? LeftBorders { get; private set; }

    public void CreateLevel()
    {
        var borders = new SceneObject("Borders");
        var right = new SceneObject("Right Borders");
        var left = new SceneObject("Left Borders");
        foreach (var o in (SceneObject[])[borders, right, left]) o.AddComponent<ChangeColor>();
        right.Transform.SetParent(borders.Transform);
        left.Transform.SetParent(borders.Transform);
        Borders = borders; RightBorders = right; LeftBorders = left;

        _lastTopRightConnection = 0;
        _lastTopLeftConnection = 0;
        _yPosition = 0;
        _sideOffset = Screen.Width * 0.5f;

        for (int i = 0; i < amount; i++)
        {
            _lastTopRightConnection = InstantiateChunck(Side.Right, _lastTopRightConnection, right.Transform);
            _lastTopLeftConnection = InstantiateChunck(Side.Left, _lastTopLeftConnection, left.Transform);
            _yPosition += chunkHeight;
        }
    }

    /// <summary>
    /// Takes a chunk of <paramref name="side"/> whose bottom code matches <paramref name="lastTopConnection"/>
    /// (uniformly among the matches, from the engine's random generator), places it at the row's height and
    /// returns its top code. With no match it logs and takes any chunk of that side, so a gap in the
    /// catalogue shows as a visible seam rather than a missing wall; with none at all the row stays open.
    /// </summary>
    public int InstantiateChunck(Side side, int lastTopConnection, Transform parent)
    {
        var matches = new List<LevelChunk>();
        foreach (var c in levelChunkPrefabs)
            if (c.element is not null && c.side == side && c.botConnection == lastTopConnection) matches.Add(c);
        if (matches.Count == 0)
        {
            Log.Warning("LevelBuilder: no " + side + " chunk starts from connection " + lastTopConnection + " at height " + _yPosition);
            foreach (var c in levelChunkPrefabs)
                if (c.element is not null && c.side == side) matches.Add(c);
            if (matches.Count == 0) return lastTopConnection;
        }
        var chunk = matches[GameRandom.RangeInclusive(0, matches.Count - 1)];
        var placed = SceneObject.Instantiate(chunk.element!, parent);
        placed.Name = chunk.element!.Name;
        placed.Transform.Position = new Vector3(0, _yPosition, 0);
        return chunk.topConnection;
    }
}
