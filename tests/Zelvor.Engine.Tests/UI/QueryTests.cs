/*
 * Checks the questions other code can ask about the UI: what lies under a point, which button has
 * a given caption, what is drawn and in which order, and which canvases are registered. The tests
 * build a hierarchy, ask, change something and ask again. Raycast and IsPointerOverUI answer for
 * one screen point, while CollectAll and CollectGraphics fill a list of draw items. The two views
 * differ: a fully transparent image can still catch the pointer, yet it is left out of the draw
 * list.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Engine.Tests;

public class QueryTests : IDisposable
{
    private readonly UiKit _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Visibility and catching are independent here: alpha 0, in the colour or in the group, still
    /// catches, while switching off the object, the graphic, the canvas or the group's blocking
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("plain", true)]
    [InlineData("transparent", true)]      // invisible but still catching
    [InlineData("label", false)]           // built labels let presses through
    [InlineData("inactive", false)]
    [InlineData("disabled", false)]
    [InlineData("passthrough", false)]     // group does not block
    [InlineData("faded", true)]            // group alpha 0 but blocking, like a faded HUD
    [InlineData("canvas-off", false)]
    public void Pointer_over_UI(string setup, bool expected)
    {
        var canvas = UiBuilder.CreateCanvas("hud");
        var pos = new Vector2(540, 1800);
        Graphic g = setup == "label"
            ? UiBuilder.CreateLabel("l", canvas.SceneObject, "Fase 1", 60, new Vector2(0, -120), new Vector2(600, 120), UiAnchor.Top)
            : UiBuilder.CreateImage("i", canvas.SceneObject, null, new Vector2(0, -120), new Vector2(600, 120), UiAnchor.Top);
        switch (setup)
        {
            case "transparent": g.Color = Color.Clear; break;
            case "inactive": g.SceneObject.SetActive(false); break;
            case "disabled": g.Enabled = false; break;
            case "passthrough": UiBuilder.AddGroup(canvas.SceneObject, 1, true, false); break;
            case "faded": UiBuilder.AddGroup(canvas.SceneObject, 0, false, true); break;
            case "canvas-off": canvas.Enabled = false; break;
        }
        Assert.Equal(expected, UI.IsPointerOverUI(pos));
        // A point far below the element must miss in each setup, so a true above cannot come from
        // the canvas claiming the whole screen.
        Assert.False(UI.IsPointerOverUI(new Vector2(540, 200)));
    }

    // presses reuse what the last one found in a canvas until something inside it changes: every kind of
    // change must show in the very next answer
    [Theory]
    [InlineData("moved")]
    [InlineData("panel moved")]
    [InlineData("panel resized")]
    [InlineData("shrunk")]
    [InlineData("inactive")]
    [InlineData("panel inactive")]
    [InlineData("disabled")]
    [InlineData("not a target")]
    [InlineData("group added")]
    [InlineData("group stops blocking")]
    [InlineData("canvas off")]
    [InlineData("destroyed")]
    [InlineData("graphic destroyed")]
    [InlineData("reparented")]
    [InlineData("screen halved")]
    [InlineData("covered")]
    public void A_change_after_a_press_shows_in_the_next_answer(string change)
    {
        var canvas = UiBuilder.CreateCanvas("hud");
        var panel = UiBuilder.CreateRect("panel", canvas.SceneObject, new Vector2(0, -400), new Vector2(800, 800), UiAnchor.Top);
        var group = UiBuilder.AddGroup(panel.SceneObject);
        // off the image's pivot, so shrinking it about the pivot uncovers the point
        var image = UiBuilder.CreateImage("i", panel.SceneObject, null, new Vector2(0, 0), new Vector2(600, 300), UiAnchor.Center);
        var rt = image.GetComponent<RectTransform>()!;
        // 250 units right of the centre lies within the image's half width of 300, but outside the
        // 150 that remains once it is scaled to half.
        var pos = rt.GetScreenRect().Center + new Vector2(250, 0);
        // Created empty, above the hud and before the first query, so that the "covered" case adds
        // to a canvas that has already been searched and held nothing.
        var over = UiBuilder.CreateCanvas("over", 5);
        // Has to run before the change: it proves the point hits the image and leaves a result
        // behind that could go stale. Without it, the last query would have nothing old to reuse.
        Assert.Same(image, UI.Raycast(pos));
        switch (change)
        {
            // A shift of 600 is well beyond the image's half height of 150, so the point is left
            // uncovered.
            case "moved": rt.AnchoredPosition = new Vector2(0, -600); break;
            case "panel moved": panel.AnchoredPosition = new Vector2(0, -1200); break;
            case "panel resized": panel.SizeDelta = new Vector2(800, 100); rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f); break;
            case "shrunk": image.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); break;
            case "inactive": image.SceneObject.SetActive(false); break;
            case "panel inactive": panel.SceneObject.SetActive(false); break;
            case "disabled": image.Enabled = false; break;
            case "not a target": image.RaycastTarget = false; break;
            case "group added": UiBuilder.AddGroup(image.SceneObject, 1, true, false); break;
            case "group stops blocking": group.BlocksPointer = false; break;
            case "canvas off": canvas.Enabled = false; break;
            // Both destroy cases run a frame before asking again; the other cases are asked in the
            // same frame as the change.
            case "destroyed": SceneObject.Destroy(image.SceneObject); _ui.Frame(); break;
            case "graphic destroyed": SceneObject.Destroy(image); _ui.Frame(); break;
            // The new parent has no canvas above it, so the image no longer belongs to any UI
            // although it is still active.
            case "reparented": image.Transform.SetParent(new SceneObject("elsewhere").Transform); break;
            // The point keeps its pixel position, x = 540 + 250 = 790, which is now outside a
            // screen 540 wide.
            case "screen halved": _ui.Rt.ScreenWidth = 540; _ui.Rt.ScreenHeight = 960; break;
            case "covered":
                var cover = UiBuilder.CreateImage("cover", over.SceneObject, null, Vector2.Zero, new Vector2(1080, 1920), UiAnchor.Stretch);
                Assert.Same(cover, UI.Raycast(pos));
                // Leaves early because the right answer here is the cover, not null as in the
                // other cases.
                return;
        }
        Assert.Null(UI.Raycast(pos));
    }

    [Fact]
    public void A_graphic_that_lets_presses_through_moves_without_changing_answers_until_it_catches_them()
    {
        var canvas = UiBuilder.CreateCanvas("hud");
        var image = UiBuilder.CreateImage("i", canvas.SceneObject, null, new Vector2(0, -120), new Vector2(600, 120), UiAnchor.Top);
        var label = UiBuilder.CreateLabel("l", canvas.SceneObject, "Points", 60, new Vector2(0, -800), new Vector2(600, 120), UiAnchor.Top);
        var pos = image.GetComponent<RectTransform>()!.GetScreenRect().Center;
        Assert.Same(image, UI.Raycast(pos));
        // The label is the later sibling, so it would win if it caught presses; as it does not,
        // the image must still be the answer.
        label.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -120);   // now drawn over the image
        Assert.Same(image, UI.Raycast(pos));
        label.RaycastTarget = true;
        // The label was moved while it was ignored, so this only holds if its new place, and not
        // the one it was built at, is used once it starts to catch.
        Assert.Same(label, UI.Raycast(pos));
    }

    [Fact]
    public void Pointer_over_UI_without_a_position_reads_the_first_touch()
    {
        var canvas = UiBuilder.CreateCanvas("hud");
        UiBuilder.CreateImage("i", canvas.SceneObject, null, Vector2.Zero, new Vector2(200, 200), UiAnchor.BottomLeft);
        // With no finger down there is no position to test, and the answer is false.
        Assert.False(UI.IsPointerOverUI());
        // Finger ids follow the order of the arguments: 0 is at (50, 50), inside the 200 x 200
        // image in the corner, and 1 is outside it. Id 7 matches no touch and gives false.
        _ui.Frame(new Vector2(50, 50), new Vector2(900, 900));
        Assert.True(UI.IsPointerOverUI());
        Assert.True(UI.IsPointerOverUI(fingerId: 0));
        Assert.False(UI.IsPointerOverUI(fingerId: 1));
        Assert.False(UI.IsPointerOverUI(fingerId: 7));
    }

    [Fact]
    public void Find_button_by_caption_prefers_usable_topmost_exact_captions_then_names()
    {
        var menu = UiBuilder.CreateCanvas("menu", 0);
        var popup = UiBuilder.CreateCanvas("popup", 50);
        // Both this button and the locked one match "Ok" on the top canvas and come before
        // popupOk, so they would be found first if unusable buttons were not passed over.
        var hidden = UiBuilder.CreateButton("okHidden", popup.SceneObject, "Ok", Vector2.Zero, new Vector2(100, 100));
        hidden.SceneObject.SetActive(false);
        var locked = UiBuilder.CreateButton("okLocked", popup.SceneObject, "Ok", Vector2.Zero, new Vector2(100, 100));
        locked.Interactable = false;
        var menuOk = UiBuilder.CreateButton("menuOk", menu.SceneObject, "Ok", Vector2.Zero, new Vector2(100, 100));
        var popupOk = UiBuilder.CreateButton("popupOk", popup.SceneObject, "Ok", Vector2.Zero, new Vector2(100, 100));
        var named = UiBuilder.CreateButton("Share", menu.SceneObject, null, Vector2.Zero, new Vector2(100, 100));
        var captionBeatsName = UiBuilder.CreateButton("x", menu.SceneObject, "Share", Vector2.Zero, new Vector2(100, 100));

        // Two usable buttons carry this caption; the one on the canvas with order 50 wins over the
        // one at 0, which was made earlier.
        Assert.Same(popupOk, UI.FindButtonByCaption("Ok"));
        // Letter case is ignored when no caption matches exactly.
        Assert.Same(popupOk, UI.FindButtonByCaption("ok"));
        // The button named Share was made first, but a matching caption outranks a matching name.
        // The name only counts after the captioned button is hidden.
        Assert.Same(captionBeatsName, UI.FindButtonByCaption("Share"));
        captionBeatsName.SceneObject.SetActive(false);
        Assert.Same(named, UI.FindButtonByCaption("Share"));
        // Makes each button on the popup unusable through the group, so the search falls back to
        // the menu below.
        UiBuilder.AddGroup(popup.SceneObject, 1, interactable: false);
        Assert.Same(menuOk, UI.FindButtonByCaption("Ok"));
        Assert.Null(UI.FindButtonByCaption("Nothing"));
    }

    [Fact]
    public void Draw_list_is_in_canvas_then_hierarchy_order_with_group_alpha_multiplied()
    {
        var top = UiBuilder.CreateCanvas("top", 3);
        var bottom = UiBuilder.CreateCanvas("bottom", 1);
        var bg = UiBuilder.CreatePanel("bg", bottom.SceneObject, Color.White);
        var panel = UiBuilder.CreateRect("panel", bg.SceneObject, Vector2.Zero, new Vector2(500, 500));
        UiBuilder.AddGroup(panel.SceneObject, 0.5f);
        var inner = UiBuilder.CreateRect("inner", panel.SceneObject, Vector2.Zero, new Vector2(300, 300));
        UiBuilder.AddGroup(inner.SceneObject, 0.5f);
        var dot = UiBuilder.CreateImage("dot", inner.SceneObject, null, Vector2.Zero, new Vector2(10, 10), color: new Color(1, 0, 0, 0.8f));
        var gone = UiBuilder.CreateImage("gone", bg.SceneObject, null, Vector2.Zero, new Vector2(10, 10));
        gone.SceneObject.SetActive(false);
        var clear = UiBuilder.CreateImage("clear", bg.SceneObject, null, Vector2.Zero, new Vector2(10, 10), color: Color.Clear);
        var title = UiBuilder.CreateLabel("title", top.SceneObject, "Zelvor", 80, Vector2.Zero, new Vector2(600, 100));

        var items = new List<UiDrawItem>();
        UiRegistry.CollectAll(items);
        // The canvas with order 1 comes first although it was made second, and within it a parent
        // precedes its children. The inactive image and the fully transparent one are absent, and
        // plain rects have no graphic to list.
        Assert.Equal(["bg", "dot", "title"], items.Select(i => i.Graphic.Name));
        // The colour's alpha and both enclosing groups multiply: 0.8 x 0.5 x 0.5 = 0.2.
        // EffectiveAlpha must agree with the draw list.
        Assert.Equal(0.2f, items[1].Alpha, 4);
        Assert.Equal(0.2f, UI.EffectiveAlpha(dot), 4);
        Assert.Equal(new Rect(535, 955, 10, 10), items[1].ScreenRect);
        Assert.Same(bottom, items[0].Canvas);
        _ = clear; _ = title;
    }

    [Fact]
    public void Draw_items_carry_pixel_scale_and_rotation()
    {
        _ui.Rt.ScreenHeight = 960;
        _ui.Rt.ScreenWidth = 540;
        var canvas = UiBuilder.CreateCanvas("c");
        var icon = UiBuilder.CreateImage("gear", canvas.SceneObject, null, Vector2.Zero, new Vector2(100, 100));
        icon.Transform.LocalRotation = 90f;
        var items = new List<UiDrawItem>();
        UiRegistry.CollectGraphics(canvas, items);
        Assert.Equal(0.5f, items[0].PixelScale);
        Assert.Equal(90f, items[0].Rotation);
        // At half scale, 100 units are 50 px centred on (270, 480), which gives the corner (245,
        // 455). The turn is passed on separately in Rotation.
        Assert.Equal(new Rect(245, 455, 50, 50), items[0].ScreenRect);
    }

    [Fact]
    public void Canvases_leave_the_registry_when_deactivated_or_destroyed()
    {
        var a = UiBuilder.CreateCanvas("a");
        var b = UiBuilder.CreateCanvas("b");
        a.SceneObject.SetActive(false);
        // Deactivating takes the canvas out at once, with no frame in between; the destroyed one
        // is checked after a frame.
        Assert.Equal([b], UiRegistry.Canvases);
        a.SceneObject.SetActive(true);
        SceneObject.Destroy(b.SceneObject);
        _ui.Frame();
        Assert.Equal([a], UiRegistry.Canvases);
    }
}
