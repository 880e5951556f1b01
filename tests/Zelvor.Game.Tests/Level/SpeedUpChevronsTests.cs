/*
 * Checks that chevrons skipped while out of view appear in the right phase once seen. Two like
 * zones run side by side, one carried along by the camera and one far away, until the camera jumps
 * to the second and both must match.
 */
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Tests;

public class SpeedUpChevronsTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    private static SpeedUpChevrons Zone(float y)
    {
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0, y, 0);
        var chevrons = new ShapeRenderer[3];
        for (int i = 0; i < chevrons.Length; i++)
        {
            var c = SceneObject.CreateChild("Chevron" + i, zone);
            c.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            chevrons[i] = c.AddComponent<ShapeRenderer>();
        }
        var look = zone.AddComponent<SpeedUpChevrons>();
        // The fields are filled in while the scene is being built, before its first frame.
        look.chevrons = chevrons;
        look.length = 3;
        return look;
    }

    // a zone out of view does not place its chevrons; coming into view they stand where they would have
    [Fact]
    public void A_zone_coming_into_view_shows_its_chevrons_where_a_zone_always_in_view_has_them()
    {
        SpeedUpChevrons seen = null!, away = null!;
        Camera cam = null!;
        _game.Scene(1, _ =>
        {
            var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            cam = camera.AddComponent<Camera>();
            cam.OrthographicSize = 5;
            seen = Zone(0);
            seen.Transform.SetParent(camera.Transform);   // in view wherever the camera goes
            away = Zone(200);
        });
        _game.Load(1);
        // The camera is at the first zone, 200 units from the other, so only the first is in view
        // during these frames.
        _game.Frames(37);
        cam.Transform.Position = new Vector3(0, 200, -10);
        _game.Frames(1);
        for (int i = 0; i < seen.chevrons.Length; i++)
        {
            Assert.Equal(seen.chevrons[i].Transform.LocalPosition, away.chevrons[i].Transform.LocalPosition);
            Assert.Equal(seen.chevrons[i].Color, away.chevrons[i].Color);
        }
        // Guards against an empty match: chevrons that never moved would also be equal.
        Assert.NotEqual(seen.chevrons[0].Transform.LocalPosition, new Vector3(0.5f, 0, 0));
    }
}
