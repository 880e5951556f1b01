/*
 * Checks the camera's mapping between screen and world, the choice of the main camera, and which
 * renderers the registry lists and in what order. The runtime is entered with a 1080 × 1920
 * screen, and the expected coordinates depend on that size. Renderers reach the registry simply by
 * being on active objects, so the tests change objects and read the lists again. Destruction takes
 * effect at the end of a frame, which is why a Run(1) comes before checks that follow a Destroy.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests.Rendering;

public class CameraAndRegistryTests : IDisposable
{
    private readonly TestCatalog _catalog = new();
    private readonly Runtime _rt;

    private readonly Runtime.Scope _entered;

    public CameraAndRegistryTests()
    {
        _rt = new Runtime(_catalog) { ScreenWidth = 1080, ScreenHeight = 1920 };
        _entered = _rt.Enter();
    }

    public void Dispose()
    {
        _rt.Dispose();
        _entered.Dispose();
    }

    private static Camera LevelCamera()
    {
        // The level fit for a 1080 × 1920 screen: view bottom at height 0.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The size is half the view's height, so the view runs from y = 0 to 20.005332. Its width
        // is that times 1080 / 1920, about 11.253, or 5.6265 to each side.
        cam.OrthographicSize = 10.002666f;
        cam.Transform.Position = new Vector3(0, 10.002666f, -10);
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, -5.6265f, 0f)]
    [InlineData(1080f, 1920f, 5.6265f, 20.005332f)]
    [InlineData(540f, 960f, 0f, 10.002666f)]
    [InlineData(1080f, 0f, 5.6265f, 0f)]
    public void Screen_and_world_map_onto_each_other_from_the_bottom_left(float px, float py, float wx, float wy)
    {
        var cam = LevelCamera();
        var w = cam.ScreenToWorld(new Vector2(px, py));
        Assert.Equal(wx, w.X, 3);
        Assert.Equal(wy, w.Y, 3);
        // The way back must return the starting pixel, so the two mappings are checked as inverses
        // of each other.
        var back = cam.WorldToScreen(new Vector3(w, 0));
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
    }

    [Fact]
    public void Moving_or_resizing_the_camera_and_the_screen_changes_the_mapping()
    {
        var cam = LevelCamera();
        cam.Transform.Position = new Vector3(1, 30, -10);
        // The middle of the screen maps to the camera's own position.
        Assert.Equal(new Vector2(1, 30), cam.ScreenToWorld(new Vector2(540, 960)));
        _rt.ScreenWidth = 1536; _rt.ScreenHeight = 2048;
        cam.OrthographicSize = 7.52f;
        Assert.Equal(1536f / 2048f, cam.Aspect, 5);
        // Screen (0, 0) is the bottom left, half a view below the camera: 30 - 7.52 = 22.48.
        Assert.Equal(30 - 7.52f, cam.ScreenToWorld(Vector2.Zero).Y, 4);
        // 2048 pixels cover 15.04 units, about 136.17 pixels each.
        Assert.Equal(2048 / (2 * 7.52f), cam.PixelsPerUnit, 3);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_one_and_disappears_with_it()
    {
        Assert.Null(Camera.Main);
        var other = new SceneObject("Side").AddComponent<Camera>();
        // Without a tagged camera, an untagged one is used.
        Assert.Same(other, Camera.Main);
        var main = LevelCamera();
        Assert.Same(main, Camera.Main);
        // An inactive tagged camera does not count, so the choice falls back to the other.
        main.SceneObject.SetActive(false);
        Assert.Same(other, Camera.Main);
        main.SceneObject.SetActive(true);
        SceneObject.Destroy(main.SceneObject);
        SceneObject.Destroy(other.SceneObject);
        _rt.Run(1);
        Assert.Null(Camera.Main);
    }

    private static T Renderer<T>(string name, int order, float z = 0) where T : RenderComponent, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, z);
        var r = o.AddComponent<T>();
        r.SortingOrder = order;
        return r;
    }

    private static string[] Names(ReadOnlySpan<RenderComponent> list)
    {
        var names = new string[list.Length];
        for (int i = 0; i < list.Length; i++) names[i] = list[i].Name;
        return names;
    }

    [Fact]
    public void Draw_list_orders_by_sorting_order_then_depth_then_arrival_across_kinds()
    {
        Renderer<SpriteRenderer>("rocket", 5);
        Renderer<SpriteRenderer>("background", -10, z: 10);
        Renderer<ShapeRenderer>("wall", 0);
        Renderer<TrailRenderer>("trail", 4);
        Renderer<ParticleSystem>("sparks", 5);
        var near = Renderer<SpriteRenderer>("near wall deco", 0, z: -1);
        var far = Renderer<ShapeRenderer>("far wall", 0, z: 2);
        var reg = RenderRegistry.Current;

        // Order 0 is shared by three, drawn from larger z to smaller: 2, 0, -1. The rocket and the
        // sparks tie on order 5 and depth, so the one added first comes first, though they differ
        // in kind.
        Assert.Equal(["background", "far wall", "wall", "near wall deco", "trail", "rocket", "sparks"], Names(reg.DrawList));
        Assert.Equal(["background", "near wall deco", "rocket"], Names([.. reg.SpriteRenderers]));

        // Order 10 puts the far wall last whatever its depth, while z = 5 moves the deco behind
        // the wall at z = 0.
        far.SortingOrder = 10;
        near.Transform.Position = new Vector3(0, 0, 5);
        _rt.Run(1);
        Assert.Equal(["background", "near wall deco", "wall", "trail", "rocket", "sparks", "far wall"], Names(reg.DrawList));
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_listed()
    {
        var reg = RenderRegistry.Current;
        var parent = new SceneObject("course");
        var wall = SceneObject.CreateChild("wall", parent).AddComponent<ShapeRenderer>();
        var sprite = SceneObject.CreateChild("deco", parent).AddComponent<SpriteRenderer>();
        // A template's renderer stays unlisted; only an instance made from it appears.
        var template = SceneObject.CreateTemplate("spark template");
        template.AddComponent<ParticleSystem>();
        Assert.Equal(2, reg.DrawList.Length);
        Assert.Empty(reg.ParticleSystems.ToArray());

        parent.SetActive(false);
        // Switching off the parent takes both children off the list at once, with no frame in
        // between.
        Assert.Equal(0, reg.DrawList.Length);
        parent.SetActive(true);
        sprite.Enabled = false;
        Assert.Equal(["wall"], Names(reg.DrawList));
        sprite.Enabled = true;

        var copy = SceneObject.Instantiate(template);
        Assert.Single(reg.ParticleSystems.ToArray());
        Assert.Same(copy.GetComponent<ParticleSystem>(), reg.ParticleSystems[0]);

        // Destroys the renderer component, not its object.
        SceneObject.Destroy(wall);
        _rt.Run(1);
        // Order and depth are equal, so arrival decides; the copy carries the template's name.
        Assert.Equal(["deco", "spark template"], Names(reg.DrawList));

        _catalog.Builders[1] = _ => new SceneObject("fresh").AddComponent<SpriteRenderer>();
        _rt.LoadSceneNow(1);
        // Loading a scene must drop the renderers of the one before it.
        Assert.Equal(["fresh"], Names(reg.DrawList));
    }

    [Fact]
    public void Sprite_corners_follow_pivot_size_and_transform()
    {
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        // With the pivot at the middle of the bottom edge, the 2 × 4 sprite spans x from -1 to 1
        // and y from 0 to 4 in local space.
        r.Sprite = new Sprite("Rockets/Rocket0", new Vector2(2, 4)) { Pivot = new Vector2(0.5f, 0) };
        r.Transform.Position = new Vector3(10, 20, 0);
        r.Transform.Rotation = 90;
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        // Bottom-left local (-1, 0) → scaled (-2, 0) → turned 90° → (0, -2).
        AssertNear(new Vector2(10, 18), c[0]);
        // The corners go on counter-clockwise: bottom right, top right, top left. Top right (1, 4)
        // is scaled to (2, 4), turned to (-4, 2) and lands at (6, 22).
        AssertNear(new Vector2(10, 22), c[1]);
        AssertNear(new Vector2(6, 22), c[2]);
        AssertNear(new Vector2(6, 18), c[3]);

        // A size set on the renderer replaces the sprite's own; with neither a size nor a sprite
        // the draw size is zero.
        r.Size = new Vector2(1, 1);
        Assert.Equal(new Vector2(1, 1), r.DrawSize);
        r.Sprite = null;
        r.Size = null;
        Assert.Equal(Vector2.Zero, r.DrawSize);
    }

    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
