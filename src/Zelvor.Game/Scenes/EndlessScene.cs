using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The endless scene (51): a level scene whose course is a runway below the root spawner and a run-out
/// above where the chain ends; the spawner lays the chain of blocks at start, and the wrap trigger above
/// the chain sends the rocket, its trails and the camera back down to the runway.
/// </summary>
public static class EndlessScene
{
    /// <summary>Every block is this tall (see content/blocks/README.md).</summary>
    public const float BlockHeight = 24;
    /// <summary>The chain's length (the spawner's <c>childAmount</c>). Link i draws from i + 1 to i + 6, so block 58
    /// is first within reach at link 52 and the last link, 57, can draw nothing else: every climb ends among
    /// the hardest blocks.</summary>
    public const int Links = 57;
    /// <summary>The root spawner's height: the first block starts here, above the launch pad and above the first
    /// view, so what a block holds is first met flying, never half under the HUD while the rocket waits.</summary>
    public const float RootY = 20;
    /// <summary>Where the rocket lands after a wrap: on the runway, below the first block, as high as it started.</summary>
    public const float LandingY = 6;
    public const float WrapBandHeight = 1;
    /// <summary>Plain shaft below the chain and above it; long enough that a chain short of a block or two still wraps onto it.</summary>
    public const float RunwayLength = 70;
    public const float WallInset = 4, WallOuter = 9;

    /// <summary>The chain's top when every block is there.</summary>
    public static float ChainTop => RootY + Links * BlockHeight;

    /// <summary>The wrap trigger's height when the scene is made, which is the wrap distance: the root later
    /// moves it 10 above the chain, and a rocket touching its lower edge there lands at <see cref="LandingY"/>.</summary>
    public static float WrapDistance => ChainTop + 10 - WrapBandHeight / 2 - 0.6f - LandingY;

    public const string Music = "music/endless";

    /// <summary>Where the endless piece's layers 2, 3 and 4 (drums, arpeggio and bells, lead) join: one,
    /// five and ten blocks up the chain.</summary>
    public static readonly float[] MusicLayerHeights = [RootY + BlockHeight, RootY + 5 * BlockHeight, RootY + 10 * BlockHeight];

    public static void Register(Runtime runtime)
    {
        BlockTemplates.Register(runtime);
        PracticeScene.Register(runtime);
        if (ZelvorScenes.Of(runtime) is { } scenes) scenes.Endless = Build;
    }

    public static void Build(Scene scene)
    {
        var camera = LevelScene.Compose(scene, RunwayCourse(), null);
        // no finish line here, but the end title still hangs where the chain ends
        SceneObject.FindObjectOfType<LevelManager>()!.levelFimTitle =
            HudLayout.WorldTitle("LevelFimTitle", new Vector2(0, ChainTop + 3.2f), 2.4f, new Color(1, 1, 1, 0.55f));

        var music = SceneObject.FindObjectOfType<SceneMusic>()!;
        music.clip = AudioClips.Load(Music);
        music.layerHeights = MusicLayerHeights;

        var wrap = new SceneObject("resetLevel");
        wrap.Transform.Position = new Vector3(0, WrapDistance, 0);
        var band = wrap.AddComponent<BoxCollider2D>();
        band.Size = new Vector2(2 * WallOuter, WrapBandHeight);
        band.IsTrigger = true;
        wrap.AddComponent<ResetInfinityPositionOnCollision>().cam = camera.Controller.Transform;

        var root = new SceneObject("Spawner");
        root.Transform.Position = new Vector3(0, RootY, 0);
        var spawner = root.AddComponent<Spawner>();
        spawner.isChild = false;
        spawner.childAmount = Links;
        spawner.resetLevel = wrap.Transform;
    }

    /// <summary>Straight walls below the chain (the runway with the launch pad) and above it (the run-out).</summary>
    public static CourseFile RunwayCourse()
    {
        CoursePiece Wall(float side, float from, float to) => new()
        {
            Kind = PieceKind.Wall,
            Points = [new(side * WallInset, from), new(side * WallOuter, from), new(side * WallOuter, to), new(side * WallInset, to)],
        };
        float below = RootY - RunwayLength, above = ChainTop + RunwayLength;
        return new CourseFile
        {
            Name = "Endless",
            CamMinY = 0,
            CamMaxY = ChainTop,
            Start = new Vector2(0, 5),
            Pieces = [Wall(-1, below, RootY), Wall(1, below, RootY), Wall(-1, ChainTop, above), Wall(1, ChainTop, above)],
        };
    }
}
