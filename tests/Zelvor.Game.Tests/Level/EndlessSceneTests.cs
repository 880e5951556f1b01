/*
 * Loads the registered endless scene into a bare Runtime, ticks three frames so the chain gets
 * laid, and compares the result with the constants in EndlessScene. Spawner links are told from
 * the root by isChild, and the first child of each link is its block. Heights are read from the
 * block's "Fim" child, colours from the renderers below the block.
 */
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Scenes;

namespace Zelvor.Game.Tests.Level;

public class EndlessSceneTests
{
    [Fact]
    public void The_endless_scene_lays_its_chain_of_coloured_blocks_puts_the_wrap_above_them_and_ends_on_a_dash()
    {
        using var rt = new Runtime();
        using var entered = rt.Enter();
        GameContent.Register(rt);
        var log = new MemoryLogSink();
        rt.AddLogSink(log);
        {
            rt.LoadSceneNow(ZelvorScenes.EndlessIndex);
            for (int i = 0; i < 3; i++) rt.Tick(1f / 60, new InputState());

            var links = new List<Spawner>();
            SceneObject.FindObjectsOfType(links);
            var blocks = links.Where(l => l.isChild).Select(l => l.Transform.GetChild(0)).ToList();
            Assert.Equal(EndlessScene.Links, blocks.Count);
            Assert.All(blocks, b => Assert.StartsWith("Blocos/", b.SceneObject.Name));
            // "Fim" marks where a block ends. Taking the last block as the top relies on the links
            // being found in chain order.
            var top = blocks[^1].Find("Fim")!.Position.Y;
            Assert.Equal(EndlessScene.ChainTop, top, 3);

            var wrap = SceneObject.FindObjectOfType<ResetInfinityPositionOnCollision>()!;
            // The wrap trigger sits 10 units above the end of the last block; the tolerance of
            // three decimals absorbs float error summed over the chain.
            Assert.Equal(top + 10, wrap.Transform.Position.Y, 3);
            Assert.Equal(EndlessScene.WrapDistance, wrap.offset, 3);

            // deadly pieces and walls wear the level manager's colours blended by the block's height, one of each per block
            var lm = LevelManager.Instance;
            Assert.Equal("-", lm.levelFimTitle!.Text);
            Assert.True(lm.levelFimTitle.Transform.Position.Y > top);
            foreach (var (link, b) in links.Where(l => l.isChild).Zip(blocks))
            {
                var colours = new List<ShapeRenderer>();
                b.SceneObject.GetComponentsInChildren(colours);
                // myIndex starts at 1, so link 1 gives t = 0, link 29 gives 28 / 56 = 0.5 and link
                // 57 gives 1.
                float t = (link.myIndex - 1) / 56f;
                var deadly = colours.Where(r => r.SceneObject.CompareTag(CourseLoader.DeadlyTag)).Select(r => r.Color).Distinct().ToList();
                // A block may have no deadly pieces at all, so zero colours pass; two or more mean
                // its pieces were coloured separately.
                Assert.True(deadly.Count <= 1, b.SceneObject.Name + " has deadly pieces in several colours");
                if (deadly.Count == 1) Assert.Equal(Spawner.Along(lm.color1, t), deadly[0]);
                Assert.All(colours.Where(r => r.SceneObject.CompareTag("Wall")), r => Assert.Equal(Spawner.Along(lm.wallColors, t), r.Color));
            }
            Assert.DoesNotContain(log.Snapshot(), l => l.Level == LogLevel.Error);
        }
    }
}
