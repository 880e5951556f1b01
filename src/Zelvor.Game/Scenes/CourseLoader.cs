using System.Globalization;
using System.Numerics;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// Turns a <see cref="CourseFile"/> into scene objects: tags, colliders, the level pieces' behaviours and
/// their looks. Works under a live scene object or under a template (endless blocks).
/// </summary>
public static class CourseLoader
{
    public const string WallTag = "Wall";
    public const string DeadlyTag = "DestroyOnCollision";
    public const string BreakableTag = "Destroyable";

    /// <summary>content/levels/levelNN.json.</summary>
    public static string LevelPath(int level) => Path.Combine(GameContent.ContentRoot, "levels", LevelFileName(level));

    /// <summary>levelNN.json, the name of a numbered level's course file.</summary>
    public static string LevelFileName(int level) => "level" + level.ToString("00", CultureInfo.InvariantCulture) + ".json";

    /// <summary>Loads a numbered level's course; on failure returns null and a message fit for the log and the player.
    /// The course last read is kept by the running game and handed out again while its file is unchanged (a
    /// death reloads the level without reading it again); the game only reads what it is handed.</summary>
    public static CourseFile? TryLoadLevel(int level, out string? error)
    {
        var path = LevelPath(level);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            error = "Course file not found: " + path;
            return null;
        }
        var run = Runtime.CurrentOrNull?.GetSystem<Core.RunState>();
        if (run?.LastCourse is { } kept && kept.Path == path && kept.Written == info.LastWriteTimeUtc && kept.Length == info.Length)
        {
            error = null;
            return kept.Course;
        }
        try
        {
            error = null;
            var course = CourseFile.Load(path);
            if (run is not null) run.LastCourse = new Core.KeptCourse(path, info.LastWriteTimeUtc, info.Length, course);
            return course;
        }
        catch (CourseFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads a course file on a worker as <see cref="TryLoadLevel"/> would keep it; null when it is missing or damaged.</summary>
    internal static Task<Core.KeptCourse?> ReadAsync(string path) => Task.Run(() =>
    {
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        try { return new Core.KeptCourse(path, info.LastWriteTimeUtc, info.Length, CourseFile.Load(path)); }
        catch (CourseFormatException) { return null; }
    });

    /// <summary>Keeps a course read ahead as the running game's last course (read again if its file changes before the load).</summary>
    internal static void Keep(Core.KeptCourse? kept)
    {
        if (kept is not null && Runtime.CurrentOrNull?.GetSystem<Core.RunState>() is { } run) run.LastCourse = kept;
    }

    /// <summary>Builds every piece under a new object named <paramref name="name"/> (child of <paramref name="parent"/>, or a scene root).</summary>
    public static SceneObject Build(CourseFile course, SceneObject? parent = null, string name = "Course", int group = 0)
    {
        var root = parent is null ? new SceneObject(name) : SceneObject.CreateChild(name, parent);
        BuildPieces(course, root, group);
        return root;
    }

    /// <summary>Builds the pieces as children of <paramref name="root"/> and wires the switches; walls take the
    /// colour of level group <paramref name="group"/> unless a piece names its own.</summary>
    public static void BuildPieces(CourseFile course, SceneObject root, int group = 0)
    {
        var ids = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var switches = new List<(EnableOnTrigger Switch, string[] Targets)>();
        for (int i = 0; i < course.Pieces.Length; i++)
            BuildPiece(course.Pieces[i], root, i, group, ids, switches);
        for (int k = 0; k < switches.Count; k++)
        {
            var (sw, targets) = switches[k];
            var list = new List<Behaviour>();
            var linked = new List<SceneObject>();
            foreach (var id in targets)
            {
                if (!ids.TryGetValue(id, out var target)) continue;
                linked.Add(target);
                if (target.GetComponent<AutoMove>() is { } m) list.Add(m);
                if (target.GetComponent<AutoRotate>() is { } r) list.Add(r);
            }
            sw.componentsList = list;
            CourseLooks.LinkSwitch(sw.SceneObject, linked, k);
        }
    }

    private static SceneObject BuildPiece(CoursePiece p, SceneObject parent, int index, int group,
        Dictionary<string, SceneObject> ids, List<(EnableOnTrigger, string[])> switches)
    {
        var o = SceneObject.CreateChild(p.Id ?? p.Kind.ToString() + index.ToString(CultureInfo.InvariantCulture), parent);
        o.Transform.LocalPosition = new Vector3(p.Position, 0);
        o.Transform.LocalRotation = p.Rotation;
        if (p.Scale is { } s) o.Transform.LocalScale = new Vector3(s.X, s.Y, 1);
        if (p.Id is not null) ids[p.Id] = o;

        o.Tag = p.Kind switch
        {
            PieceKind.Wall => WallTag,
            PieceKind.Deadly => DeadlyTag,
            PieceKind.Breakable => BreakableTag,
            _ => "Untagged",
        };

        bool trigger = p.Kind is PieceKind.Speedup or PieceKind.Switch;
        if (p.Kind is not (PieceKind.Group or PieceKind.Decor)) AddCollider(o, p, trigger);
        CourseLooks.Add(o, p, group);

        switch (p.Kind)
        {
            case PieceKind.Speedup:
                o.AddComponent<SpeedUPOnTrigger>().speedUP = p.SpeedUp;
                break;
            case PieceKind.Switch:
                switches.Add((o.AddComponent<EnableOnTrigger>(), p.Enables ?? []));
                break;
            case PieceKind.Breakable:
                var parts = SceneObject.CreateChild("DestroyedParts", o);
                parts.SetActive(false);
                var partList = p.Parts ?? [];
                for (int i = 0; i < partList.Length; i++) BuildPart(partList[i], parts, i, group);
                o.AddComponent<Destroyable>().destroyedParts = parts;
                break;
        }

        if (p.Move is { } m)
        {
            // an unknown ease was refused when the file was read; this only picks the value
            _ = CourseFile.TryParseEase(m.Ease, out var ease);
            var mover = o.AddComponent<AutoMove>();
            mover.posicaoFinal = new Vector3(m.To, 0);
            mover.tempo = m.Tempo;
            mover.delayInicial = m.Delay;
            mover.ease = ease;
            mover.Enabled = p.Enabled;
        }
        if (p.Rotate is { } r)
        {
            var rotator = o.AddComponent<AutoRotate>();
            rotator.speed = r.Speed;
            rotator.delayInicial = r.Delay;
            rotator.waitforPlayer = r.WaitForPlayer;
            rotator.Enabled = p.Enabled;
        }

        var kids = p.Children ?? [];
        for (int i = 0; i < kids.Length; i++) BuildPiece(kids[i], o, i, group, ids, switches);
        return o;
    }

    // broken pieces tumble away on their own bodies; a wall part stays put as rubble that still knocks back
    private static void BuildPart(CoursePiece p, SceneObject parent, int index, int group)
    {
        var o = SceneObject.CreateChild("Part" + index.ToString(CultureInfo.InvariantCulture), parent);
        o.Transform.LocalPosition = new Vector3(p.Position, 0);
        o.Transform.LocalRotation = p.Rotation;
        if (p.Scale is { } s) o.Transform.LocalScale = new Vector3(s.X, s.Y, 1);
        CourseLooks.Add(o, p, group);
        if (p.Kind == PieceKind.Wall)
        {
            o.Tag = WallTag;
            AddCollider(o, p, false);
        }
        else
        {
            var body = o.AddComponent<RigidBody2D>();
            body.Mass = TemplateValues.DebrisMass;
            body.GravityScale = TemplateValues.DebrisGravityScale;
            float side = p.Position.X >= 0 ? 1 : -1;
            body.Velocity = new Vector2(side * TemplateValues.DebrisSideSpeed, TemplateValues.DebrisUpSpeed);
            body.AngularVelocity = -side * TemplateValues.DebrisSpin;
        }
        var kids = p.Children ?? [];
        for (int i = 0; i < kids.Length; i++) BuildPart(kids[i], o, i, group);
    }

    private static void AddCollider(SceneObject o, CoursePiece p, bool trigger)
    {
        Collider2D c;
        if (p.Points is { } pts) c = o.AddComponent<PolygonCollider2D>().With(pc => pc.Points = pts);
        else if (p.Box is { } box) c = o.AddComponent<BoxCollider2D>().With(bc => bc.Size = box);
        else if (p.Circle is { } radius) c = o.AddComponent<CircleCollider2D>().With(cc => cc.Radius = radius);
        else if (p.Edge is { } edge) c = o.AddComponent<EdgeCollider2D>().With(ec => ec.Points = edge);
        else return;
        c.IsTrigger = trigger;
    }

    private static T With<T>(this T c, Action<T> set)
    {
        set(c);
        return c;
    }

    /// <summary>The outline of a piece's shape in its local space (circles as a polygon), for drawing and tools.</summary>
    public static Vector2[] Outline(CoursePiece p, int circleSegments = 28)
    {
        if (p.Points is { } pts) return pts;
        if (p.Edge is { } edge) return edge;
        if (p.Box is { } b)
        {
            var h = b * 0.5f;
            return [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        }
        if (p.Circle is { } r)
        {
            var res = new Vector2[circleSegments];
            for (int i = 0; i < circleSegments; i++)
            {
                float a = i * MathF.Tau / circleSegments;
                res[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            return res;
        }
        return [];
    }
}
