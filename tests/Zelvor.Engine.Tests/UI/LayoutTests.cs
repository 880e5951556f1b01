/*
 * Checks where UI rectangles land on the screen, first on ordinary canvases and then on a canvas
 * attached to a world object. Expected values are worked out by hand in pixels, with y growing
 * upward from the bottom edge. Where a test leaves the screen size alone it is 1080 x 1920, so one
 * canvas unit is one pixel. The tests build a small hierarchy with UiBuilder and compare
 * GetScreenRect, or the collected draw items, with those values.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests;

public class LayoutTests : IDisposable
{
    private readonly UiKit _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The size is the anchor span plus the size delta, and the pivot lies at the anchor plus the
    /// anchored position. Second row: (0, 1920) plus (20, -30) is (20, 1890), and a top-left pivot
    /// puts the lower edge at 1890 - 50 = 1840. Fourth row: stretched anchors give 1080 - 40 by
    /// 1920 - 40.
    /// </summary>
    [Theory]
    // anchor min, anchor max, pivot, anchored position, size delta -> screen rect (1080 x 1920 canvas)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 100f, 50f, 20f, 1840f, 100f, 50f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 300f, 60f, 770f, 10f, 300f, 60f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 20f, 20f, 1040f, 1880f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 200f, 0f, 1720f, 1080f, 200f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var rt = SceneObject.CreateChild("r", canvas.SceneObject).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pX, pY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        Assert.Equal(new Rect(x, y, w, h), rt.GetScreenRect());
    }

    [Fact]
    public void Canvas_scales_with_screen_height_and_children_follow_their_parent()
    {
        _ui.Rt.ScreenWidth = 720;
        _ui.Rt.ScreenHeight = 960; // half the reference height: one canvas unit = 0.5 px, canvas 1440 units wide
        var canvas = UiBuilder.CreateCanvas("c");
        var panel = UiBuilder.CreateRect("panel", canvas.SceneObject, new Vector2(100, 100), new Vector2(400, 200), UiAnchor.BottomLeft);
        var child = UiBuilder.CreateRect("child", panel.SceneObject, Vector2.Zero, new Vector2(-100, -100), UiAnchor.Stretch);
        Assert.Equal(new Vector2(1440, 1920), canvas.Size);
        Assert.Equal(new Rect(50, 50, 200, 100), panel.GetScreenRect());
        // A stretched child takes the panel's 400 x 200 units less 100 each way, so 300 x 100
        // units or 150 x 50 px, centred 25 px in from the panel's corner.
        Assert.Equal(new Rect(75, 75, 150, 50), child.GetScreenRect());
        // The local rect stays in canvas units and is measured from the panel's lower-left corner.
        Assert.Equal(new Rect(50, 50, 300, 100), child.GetLocalRect());
    }

    [Fact]
    public void Scale_shrinks_an_element_and_its_children_about_its_pivot()
    {
        var canvas = UiBuilder.CreateCanvas("c");
        var panel = UiBuilder.CreateRect("panel", canvas.SceneObject, Vector2.Zero, new Vector2(400, 400));
        var corner = UiBuilder.CreateRect("corner", panel.SceneObject, Vector2.Zero, new Vector2(100, 100), UiAnchor.TopRight);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Unscaled, the panel would be (340, 760, 400, 400); halving it about its centre (540,
        // 960) moves each edge in by 100.
        Assert.Equal(new Rect(440, 860, 200, 200), panel.GetScreenRect());
        // The corner still touches the panel's top-right point, now (640, 1060), at half its size.
        Assert.Equal(new Rect(590, 1010, 50, 50), corner.GetScreenRect());
    }
}

public class WorldCanvasTests : IDisposable
{
    private readonly UiKit _ui = new();
    public void Dispose() => _ui.Dispose();

    [Fact]
    public void World_canvas_follows_its_object_through_the_camera_and_never_catches_the_pointer()
    {
        var rocket = new SceneObject("rocket");
        rocket.Transform.Position = new Vector3(1, 2, 0);
        var canvas = UiBuilder.CreateWorldCanvas("sparks", rocket, new Vector2(2, 1));
        var label = UiBuilder.CreateLabel("timer", canvas.SceneObject, "+1!", 0.3f, Vector2.Zero, Vector2.Zero, UiAnchor.Stretch, raycastTarget: true);
        var items = new List<UiDrawItem>();
        UiRegistry.CollectAll(items);
        Assert.Empty(items); // no camera, nowhere to show it

        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5; // 192 px per unit on 1080 x 1920
        UiRegistry.CollectAll(items);
        // The rocket at (1, 2) projects to (540 + 192, 960 + 384) = (732, 1344), and the 2 x 1
        // canvas is centred there.
        Assert.Equal(new Rect(540, 1248, 384, 192), items[0].ScreenRect);
        Assert.Equal(192f, items[0].PixelScale, 3);
        Assert.Equal(new Rect(540, 1248, 384, 192), label.RectTransform!.GetScreenRect());
        // This point is the label's centre and the label is a raycast target, so only the world
        // canvas can explain the miss.
        Assert.False(UI.IsPointerOverUI(new Vector2(732, 1344)));

        rocket.Transform.Position += new Vector3(0, 1, 0);
        // Emptied so that items[0] can only come from the next pass; one unit up adds 192 px to
        // 1248.
        items.Clear();
        UiRegistry.CollectAll(items);
        Assert.Equal(1440f, items[0].ScreenRect.Y, 3);
    }
}
