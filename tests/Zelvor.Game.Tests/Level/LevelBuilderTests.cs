/*
 * Checks how LevelBuilder stacks border chunks into two columns by matching connection codes.
 * Builder makes a component with a small catalogue of chunks, CreateLevel lays the rows, and
 * Placed reads a column back as names and heights in the order they were added. The catalogues
 * leave one possible choice per row, so the results don't hang on the random draw.
 */
using Zelvor.Engine;
using Zelvor.Game;

namespace Zelvor.Game.Tests.Level;

public class LevelBuilderTests
{
    /// <summary>
    /// Each chunk is a bare template with a side and two codes: bot has to equal the top code of
    /// the chunk below it, and the first row starts from 0.
    /// </summary>
    private static LevelBuilder Builder(int amount, int chunkHeight, params (string Name, Side Side, int Bot, int Top)[] chunks)
    {
        var lb = new SceneObject("LevelBuilder").AddComponent<LevelBuilder>();
        lb.amount = amount;
        lb.chunkHeight = chunkHeight;
        foreach (var (name, side, bot, top) in chunks)
            lb.levelChunkPrefabs.Add(new LevelChunk { element = SceneObject.CreateTemplate(name), side = side, botConnection = bot, topConnection = top });
        return lb;
    }

    private static List<(string Name, float Y)> Placed(SceneObject container) =>
        container.Transform.Children.Select(c => (c.SceneObject.Name, c.Position.Y)).ToList();

    [Fact]
    public void Rows_are_laid_bottom_to_top_right_before_left_and_follow_the_connection_codes()
    {
        using var rt = new Runtime();
        using var entered = rt.Enter();
        GameRandom.Seed(3);
        // each side has a single path through its codes: 0 -> 1 -> 2 -> 1 -> 2 ...
        var lb = Builder(4, 10,
            ("R01", Side.Right, 0, 1), ("R12", Side.Right, 1, 2), ("R21", Side.Right, 2, 1),
            ("L00", Side.Left, 0, 0), ("R99", Side.Right, 9, 9));
        lb.CreateLevel();

        // Four rows of height 10: YPosition ends at the height where a fifth row would start.
        Assert.Equal(40, lb.YPosition);
        Assert.Equal(540, lb.SideOffset);
        Assert.Equal([("R01", 0f), ("R12", 10f), ("R21", 20f), ("R12", 30f)], Placed(lb.RightBorders!));
        Assert.Equal([("L00", 0f), ("L00", 10f), ("L00", 20f), ("L00", 30f)], Placed(lb.LeftBorders!));
        Assert.Same(lb.Borders!.Transform, lb.RightBorders!.Transform.Parent);
        Assert.Same(lb.Borders.Transform, lb.LeftBorders!.Transform.Parent);
        Assert.NotNull(lb.Borders.GetComponent<ChangeColor>());
    }

    [Fact]
    public void No_rows_gives_the_three_containers_only_and_every_run_adds_its_own()
    {
        using var rt = new Runtime();
        using var entered = rt.Enter();
        var lb = Builder(0, 10, ("R00", Side.Right, 0, 0), ("L00", Side.Left, 0, 0));
        lb.CreateLevel();
        // The second run makes a new set of containers beside the first, and the builder's
        // properties then point to the newer ones.
        lb.CreateLevel();
        var roots = rt.ActiveScene.RootObjects.Select(o => o.Name).ToList();
        Assert.Equal(2, roots.Count(n => n == "Borders"));
        Assert.Empty(lb.RightBorders!.Transform.Children);
        Assert.Empty(lb.LeftBorders!.Transform.Children);
        Assert.Equal(0, lb.YPosition);
    }

    [Fact]
    public void A_gap_in_the_catalogue_is_logged_and_bridged_and_an_empty_side_stays_open()
    {
        using var rt = new Runtime();
        using var entered = rt.Enter();
        var log = new MemoryLogSink();
        rt.AddLogSink(log);
        {
            // nothing on the right starts from 3, and the left has no chunks at all
            var lb = Builder(3, 8, ("R03", Side.Right, 0, 3));
            lb.CreateLevel();
            // Row 0 takes R03 from code 0 and ends on 3. Nothing starts from 3, so the gap is
            // logged and R03 is laid again, and the rows keep their spacing of 8.
            Assert.Equal([("R03", 0f), ("R03", 8f), ("R03", 16f)], Placed(lb.RightBorders!));
            Assert.Contains(log.Messages(), m => m.Contains("no Right chunk starts from connection 3"));
            Assert.Empty(lb.LeftBorders!.Transform.Children);
        }
    }
}
