/*
 * Turns generated drafts into course files and JSON, and flattens course files back into drafts.
 * On the way out, numbers are rounded, shapes are reduced to circle, box or points, and the list
 * indices by which switches name their targets become string ids. On the way back, a recursive
 * walk carries the parent transform and any inherited motion down the tree and emits world-space
 * pieces. The way back fills only what it reads for shape and motion: switch targets, tempo,
 * delays and speed-up force are not carried over. The generator runs a draft through both
 * directions before checking its line, so the rounding here affects which features survive.
 */
using System.Globalization;
using System.Numerics;
using Zelvor.Game.Scenes;

namespace Zelvor.Tools.Courses;

/// <summary>Between drafts and course files: writing generated courses, and reading any course back as
/// flat world-space pieces for the planner (groups, children, scale and inherited motion resolved).</summary>
public static class CourseFileMapping
{
    public static CourseFile ToCourseFile(CourseDraft draft)
    {
        var pieces = new List<CoursePiece>();
        var ids = new Dictionary<int, string>();
        // Targets need their ids before the main loop, since a switch may stand before or after
        // the piece it enables. A target at index 7 becomes "m7"; TryAdd lets two switches share
        // it. Untargeted pieces end up with a null id.
        for (int i = 0; i < draft.Pieces.Count; i++)
            foreach (int target in draft.Pieces[i].Enables ?? [])
                ids.TryAdd(target, "m" + target.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < draft.Pieces.Count; i++)
        {
            var d = draft.Pieces[i];
            // Movers and rotators fall into the default arm and are written as Deadly; their
            // motion is carried by Move or Rotate below.
            var p = new CoursePiece
            {
                Kind = d.Kind switch
                {
                    DraftKind.Wall => PieceKind.Wall,
                    DraftKind.Breakable => PieceKind.Breakable,
                    DraftKind.SpeedUp => PieceKind.Speedup,
                    DraftKind.Switch => PieceKind.Switch,
                    _ => PieceKind.Deadly,
                },
                Id = ids.GetValueOrDefault(i),
                Position = Round(d.Position),
                Rotation = MathF.Round(d.Rotation, 2),
                Color = d.Color,
            };
            // One shape is written per piece. The circle test comes first because the lines after
            // it need Points.
            if (d.IsCircle) p.Circle = MathF.Round(d.Radius, 3);
            else if (IsAxisBox(d.Points!, out var size)) p.Box = size;
            else p.Points = d.Points!.Select(Round).ToArray();
            if (d.Kind == DraftKind.Mover)
                p.Move = new CourseMove { To = Round(d.MoveTo), Tempo = MathF.Round(d.Tempo, 2), Delay = MathF.Round(d.Delay, 2) };
            // Speed keeps one decimal, so 0.04 is written as 0, which Flatten reads as not
            // turning.
            if (d.Kind == DraftKind.Rotator)
                p.Rotate = new CourseRotate { Speed = MathF.Round(d.Speed, 1), Delay = MathF.Round(d.Delay, 2), WaitForPlayer = !d.StartsBeforeLaunch };
            if (d.StartsDisabled) p.Enabled = false;
            if (d.Kind == DraftKind.SpeedUp) p.SpeedUp = d.SpeedUp;
            // The lookup cannot miss: the first loop gave every listed target an id.
            if (d.Kind == DraftKind.Switch) p.Enables = (d.Enables ?? []).Select(t => ids[t]).ToArray();
            if (d.Kind == DraftKind.Breakable) p.Parts = BrokenParts(p.Box ?? new Vector2(2, 0.4f));
            pieces.Add(p);
        }
        return new CourseFile
        {
            Name = draft.Name,
            CamMinY = draft.CamMinY,
            CamMaxY = draft.CamMaxY,
            Start = Round(draft.Start),
            Finish = new CourseFinish { X = 0, Y = draft.FinishY, Width = draft.FinishWidth },
            Pieces = pieces.ToArray(),
        };
    }

    /// <summary>
    /// The course as JSON with one piece a line: readable in a diff, a tenth the size of fully indented
    /// output. Fields at their defaults are left out.
    /// </summary>
    public static string ToCompactJson(CourseFile course)
    {
        var compact = new System.Text.Json.JsonSerializerOptions(CourseFile.JsonOptions) { WriteIndented = false };
        var sb = new System.Text.StringBuilder();
        // The whole course is serialized just to get its header fields; the pieces are taken out
        // and written one by one below. Every header line can end in a comma because "pieces"
        // always follows.
        var head = System.Text.Json.JsonSerializer.SerializeToNode(course, compact)!.AsObject();
        head.Remove("pieces");
        sb.Append("{\n");
        foreach (var (key, value) in head)
            sb.Append("  \"").Append(key).Append("\": ").Append(value!.ToJsonString(compact)).Append(",\n");
        sb.Append("  \"pieces\": [\n");
        for (int i = 0; i < course.Pieces.Length; i++)
        {
            var node = Trim(System.Text.Json.JsonSerializer.SerializeToNode(course.Pieces[i], compact)!.AsObject());
            sb.Append("    ").Append(node.ToJsonString(compact)).Append(i + 1 < course.Pieces.Length ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Edits the node in place and returns the same object, going down into parts and children.
    /// Dropping a value is lossless only while the reader's default for that field equals the value
    /// tested here.
    /// </summary>
    private static System.Text.Json.Nodes.JsonObject Trim(System.Text.Json.Nodes.JsonObject o)
    {
        o.Remove("hasShape");
        if (o["rotation"]?.GetValue<float>() == 0) o.Remove("rotation");
        if (o["enabled"]?.GetValue<bool>() == true) o.Remove("enabled");
        if (o["speedUP"]?.GetValue<float>() == 0) o.Remove("speedUP");
        if (o["position"] is System.Text.Json.Nodes.JsonArray pos && pos.Count == 2 && pos[0]!.GetValue<float>() == 0 && pos[1]!.GetValue<float>() == 0) o.Remove("position");
        foreach (var key in (string[])["parts", "children"])
            if (o[key] is System.Text.Json.Nodes.JsonArray arr)
                foreach (var child in arr) if (child is System.Text.Json.Nodes.JsonObject co) Trim(co);
        return o;
    }

    /// <summary>Four shards side by side, each tilted a little, where the barrier stood.</summary>
    private static CoursePiece[] BrokenParts(Vector2 size)
    {
        const int n = 4;
        var parts = new CoursePiece[n];
        // Positions are relative to the barrier's centre. A width of 2 gives w = 0.5, centres at
        // -0.75, -0.25, 0.25 and 0.75, and shards 0.4 wide with gaps of 0.1.
        float w = size.X / n;
        for (int i = 0; i < n; i++)
            parts[i] = new CoursePiece
            {
                Kind = PieceKind.Decor,
                Position = Round(new Vector2(-size.X / 2 + w * (i + 0.5f), 0)),
                Rotation = i % 2 == 0 ? 12 : -9,
                Box = Round(new Vector2(w * 0.8f, size.Y)),
            };
        return parts;
    }

    private static bool IsAxisBox(Vector2[] pts, out Vector2 size)
    {
        size = default;
        if (pts.Length != 4) return false;
        // Width and height are read from two neighbouring sides, then the box is rebuilt and
        // compared corner by corner. A rectangle that is off centre or starts at another corner
        // therefore stays a point list.
        float w = pts[1].X - pts[0].X, h = pts[2].Y - pts[1].Y;
        var box = Zelvor.Tools.Courses.DraftPiece.Box(w, h);
        for (int i = 0; i < 4; i++) if (Vector2.Distance(box[i], pts[i]) > 1e-4f) return false;
        size = Round(new Vector2(w, h));
        return w > 0 && h > 0;
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    /// <summary>Flattens a course into world-space pieces the planner understands.</summary>
    public static CourseDraft ToDraft(CourseFile course)
    {
        var draft = new CourseDraft
        {
            Name = course.Name ?? "",
            Start = course.Start,
            FinishY = course.Finish?.Y ?? course.CamMaxY,
            CamMinY = course.CamMinY,
            CamMaxY = course.CamMaxY,
        };
        // Output is depth first, parents before children, so draft indices need not match
        // positions in the file's top-level list.
        foreach (var p in course.Pieces) Flatten(p, Matrix3x2.Identity, 0, null, null, draft.Pieces);
        return draft;
    }

    private sealed record Motion(Vector2 WorldMove, Vector2 Pivot, bool Rotates);

    private static void Flatten(CoursePiece p, Matrix3x2 parent, float parentRot, Motion? move, Motion? turn, List<DraftPiece> output)
    {
        var scale = p.Scale ?? Vector2.One;
        // System.Numerics applies the leftmost matrix first: scale, rotate, then translate. With
        // scale 2 and position (3, 0), the point (1, 0) lands on (5, 0); translating first would
        // give (8, 0).
        var local = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Position);
        var world = local * parent;
        float rot = parentRot + p.Rotation;
        var origin = Vector2.Transform(Vector2.Zero, world);
        // A piece's own move replaces the inherited one instead of adding to it. Subtracting the
        // origin leaves only rotation and scale: To (2, 0) under a 90 degree turn becomes (0, 2).
        if (p.Move is { } m)
            move = new Motion(Vector2.Transform(m.To, world) - origin, origin, false);
        if (p.Rotate is { } r && r.Speed != 0)
            turn = new Motion(default, origin, true);

        // Other kinds, such as Decor, give null and emit nothing, but their children are still
        // visited.
        DraftKind? kind = p.Kind switch
        {
            PieceKind.Wall or PieceKind.Ground => DraftKind.Wall,
            PieceKind.Deadly => DraftKind.Deadly,
            PieceKind.Breakable => DraftKind.Breakable,
            PieceKind.Speedup => DraftKind.SpeedUp,
            PieceKind.Switch => DraftKind.Switch,
            _ => null,
        };
        if (kind is { } ck && p.Circle is { } radius && turn is null)
        {
            // a circle stays a circle, so the planner's clearance around it is round too
            var sc = Vector2.TransformNormal(Vector2.UnitX, world).Length();
            // The radius follows the x axis scale alone: scale (2, 1) turns 0.5 into 1.
            var piece = new DraftPiece { Kind = ck, Position = origin, Radius = radius * sc };
            if (move is not null && ck is DraftKind.Wall or DraftKind.Deadly) piece = piece with { Kind = DraftKind.Mover, MoveTo = move.WorldMove, MovingWall = ck == DraftKind.Wall };
            output.Add(piece);
        }
        else if (kind is { } k && p.HasShape)
        {
            foreach (var outline in WorldOutlines(p, world))
            {
                var piece = new DraftPiece { Kind = k, Position = Vector2.Zero, Points = outline };
                if (k is DraftKind.Wall or DraftKind.Deadly)
                {
                    // Turning wins over moving. Points become offsets from the pivot, which may
                    // belong to an ancestor: with pivot (0, 20), corner (1, 20) becomes (1, 0).
                    if (turn is not null)
                        piece = new DraftPiece { Kind = DraftKind.Rotator, Position = turn.Pivot, Points = outline.Select(q => q - turn.Pivot).ToArray(), MovingWall = k == DraftKind.Wall };
                    else if (move is not null)
                        piece = piece with { Kind = DraftKind.Mover, MoveTo = move.WorldMove, MovingWall = k == DraftKind.Wall };
                }
                output.Add(piece);
            }
        }
        foreach (var child in p.Children ?? []) Flatten(child, world, rot, move, turn, output);
    }

    private static IEnumerable<Vector2[]> WorldOutlines(CoursePiece p, Matrix3x2 world)
    {
        Vector2 T(Vector2 v) => Vector2.Transform(v, world);
        if (p.Points is { } pts) yield return pts.Select(T).ToArray();
        else if (p.Box is { } b) yield return DraftPiece.Box(b.X, b.Y).Select(T).ToArray();
        else if (p.Circle is { } r)
        {
            // Only circles under a rotation get here, as Flatten keeps the others round. The 20
            // corners lie on the circle, so the sides cut about 1% inside it.
            var ring = new Vector2[20];
            for (int i = 0; i < ring.Length; i++) ring[i] = T(new Vector2(MathF.Cos(MathF.Tau * i / ring.Length), MathF.Sin(MathF.Tau * i / ring.Length)) * r);
            yield return ring;
        }
        else if (p.Edge is { } e)
            for (int i = 0; i + 1 < e.Length; i++)
            {
                var a = T(e[i]); var c = T(e[i + 1]);
                // Each segment becomes a strip 0.1 thick, widened after the transform so scale
                // does not change it. From (0, 0) to (4, 0) the strip spans y -0.05 to 0.05.
                // Neighbouring points must differ, or the normal is NaN.
                var n = Vector2.Normalize(new Vector2(-(c - a).Y, (c - a).X)) * 0.05f;
                yield return [a - n, c - n, c + n, a + n];
            }
    }
}
