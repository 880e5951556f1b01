using System.Numerics;
using Zelvor.Engine;
using Zelvor.Game;
using Zelvor.Game.Scenes;
using Zelvor.Tools.Courses;

namespace Zelvor.Tools.Tests;

/// <summary>
/// The view's top quarter is the HUD's. What the player must read at a given moment lies below it then, on the
/// narrowest view: the first obstacle while the rocket waits on its pad, and what a switch starts as its plate
/// is touched at full speed (the camera on its leash, the nose on the plate) unless it is still above the view.
/// </summary>
public class HudQuarterTests
{
    private static readonly float Size = LevelCamera.NarrowestSize;
    // the rocket moves after the camera in a physics step, so it may be one step past the leash
    private const float OneStep = 13f * 0.02f;
    // the highest the rocket's outline reaches above its centre, however it leans (0.6 × 1.2)
    private const float NoseReach = 0.68f;

    private static IEnumerable<(string Name, CourseFile Course, float Lift)> Courses()
    {
        foreach (int n in Enumerable.Range(1, 50)) yield return ("level " + n, CourseFile.Load(CourseLoader.LevelPath(n)), 0);
        // every block may be the endless mode's first, laid at the root above the runway
        foreach (int b in Enumerable.Range(2, 57)) yield return ("block " + b, CourseFile.Load(BlockTemplates.BlockPath(b)), EndlessScene.RootY);
    }

    private static bool IsObstacle(DraftPiece p) => p.Kind is DraftKind.Deadly or DraftKind.Breakable or DraftKind.Mover or DraftKind.Rotator;

    /// <summary>Lowest and highest a piece reaches on its whole path (a rotator all round its centre).</summary>
    private static (float Lo, float Hi) Reach(DraftPiece p)
    {
        if (p.IsCircle || p.Kind == DraftKind.Rotator)
        {
            float r = p.IsCircle ? p.Radius : p.Points!.Max(q => q.Length());
            float lo = p.Position.Y - r, hi = p.Position.Y + r;
            return p.Kind == DraftKind.Mover ? (MathF.Min(lo, lo + p.MoveTo.Y), MathF.Max(hi, hi + p.MoveTo.Y)) : (lo, hi);
        }
        var ys = p.WorldPoints().Select(q => q.Y).ToArray();
        float move = p.Kind == DraftKind.Mover ? LinePlanner.Rotate(p.MoveTo, p.Rotation).Y : 0;
        return (ys.Min() + MathF.Min(0, move), ys.Max() + MathF.Max(0, move));
    }

    [Fact]
    public void The_first_obstacle_is_read_before_the_launch_below_the_hud()
    {
        float viewTop = 2 * Size, clearTop = 1.5f * Size;
        var problems = new List<string>();
        foreach (var (name, course, lift) in Courses())
        {
            var first = CourseFileMapping.ToDraft(course).Pieces.Where(IsObstacle).Select(Reach).Select(r => (Lo: r.Lo + lift, Hi: r.Hi + lift)).MinBy(r => r.Lo);
            if (first.Lo < viewTop && first.Hi > clearTop)
                problems.Add($"{name}: its first obstacle reaches {first.Hi:0.00} in the first view, the HUD's quarter starts at {clearTop:0.00}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void What_a_switch_starts_is_below_the_hud_when_its_plate_is_touched()
    {
        float maxYDist = TemplateValues.CameraMaxYDist;
        var problems = new List<string>();
        int switches = 0;
        foreach (var (name, course, _) in Courses())
        {
            // a target inside a group is judged with the whole group it moves with
            var pieces = course.Pieces.Select(p => CourseFileMapping.ToDraft(new CourseFile { Pieces = [p] }).Pieces).ToList();
            for (int i = 0; i < course.Pieces.Length; i++)
            {
                if (course.Pieces[i].Kind != PieceKind.Switch) continue;
                switches++;
                float plate = pieces[i].Min(p => p.IsCircle ? p.Position.Y - p.Radius : p.WorldPoints().Min(q => q.Y));
                // the nose on the plate, the camera holding the rocket on its leash
                float centre = plate - NoseReach - maxYDist - OneStep, clearTop = centre + Size / 2, viewTop = centre + Size;
                foreach (var id in course.Pieces[i].Enables ?? [])
                {
                    int t = Array.FindIndex(course.Pieces, p => Holds(p, id));
                    float top = pieces[t].Max(p => Reach(p).Hi), bottom = pieces[t].Min(p => Reach(p).Lo);
                    // one still above the view is met as it scrolls in, like any piece
                    if (top > clearTop && bottom < viewTop)
                        problems.Add($"{name}: switch at {plate:0.00} starts \"{id}\" reaching {top:0.00}, under the HUD above {clearTop:0.00}");
                }
            }
        }
        Assert.True(switches > 20, "switches found: " + switches);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static bool Holds(CoursePiece p, string id) => p.Id == id || (p.Children ?? []).Any(c => Holds(c, id));
}
