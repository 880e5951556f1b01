using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>What a course piece is; decides its tag, its collider kind and the behaviour it carries.</summary>
public enum PieceKind
{
    /// <summary>Solid, tagged "Wall": knock-back and spark points.</summary>
    Wall,
    /// <summary>Solid, tagged "DestroyOnCollision": the rocket dies on it; coloured by level group.</summary>
    Deadly,
    /// <summary>Solid, tagged "Destroyable": the rocket breaks it into its <see cref="CoursePiece.Parts"/>.</summary>
    Breakable,
    /// <summary>Trigger with <c>SpeedUPOnTrigger</c>: pushes bodies along its up direction.</summary>
    Speedup,
    /// <summary>Trigger with <c>EnableOnTrigger</c>: switches on the movers and rotators of <see cref="CoursePiece.Enables"/>.</summary>
    Switch,
    /// <summary>Solid and untagged: a harmless contact (the launch pad, a floor).</summary>
    Ground,
    /// <summary>No collider: a container for children (to move or turn them together).</summary>
    Group,
    /// <summary>No collider: drawn only.</summary>
    Decor,
}

/// <summary>A mover: ping-pongs between where it stands and <see cref="To"/> (local units).</summary>
public sealed class CourseMove
{
    public Vector2 To { get; set; }
    public float Tempo { get; set; } = 2f;
    public float Delay { get; set; }
    public string Ease { get; set; } = "InOutSine";
}

/// <summary>A rotator: turns about its own z at <see cref="Speed"/> degrees per second.</summary>
public sealed class CourseRotate
{
    public float Speed { get; set; } = 90f;
    public float Delay { get; set; }
    public bool WaitForPlayer { get; set; } = true;
}

/// <summary>One piece of a course. Shapes are in the piece's local space (before its rotation and scale).</summary>
public sealed class CoursePiece
{
    public PieceKind Kind { get; set; }
    /// <summary>Name other pieces use to refer to this one (switch targets).</summary>
    public string? Id { get; set; }
    public Vector2 Position { get; set; }
    public float Rotation { get; set; }
    public Vector2? Scale { get; set; }

    /// <summary>Closed outline (concave allowed).</summary>
    public Vector2[]? Points { get; set; }
    /// <summary>Width and height of a box centred on the position.</summary>
    public Vector2? Box { get; set; }
    public float? Circle { get; set; }
    /// <summary>Open polyline.</summary>
    public Vector2[]? Edge { get; set; }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; deadly pieces are recoloured by level group anyway.</summary>
    public string? Color { get; set; }

    public CourseMove? Move { get; set; }
    public CourseRotate? Rotate { get; set; }
    /// <summary>False: the mover/rotator waits for a switch to enable it.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Speed-up strength (<c>speedUP</c>).</summary>
    [JsonPropertyName("speedUP")]
    public float SpeedUp { get; set; }
    /// <summary>Switch targets: ids of pieces whose movers and rotators it enables.</summary>
    public string[]? Enables { get; set; }
    /// <summary>Breakable: the broken pieces, local to the breakable, shown when it breaks.</summary>
    public CoursePiece[]? Parts { get; set; }
    public CoursePiece[]? Children { get; set; }

    public bool HasShape => Points is not null || Box is not null || Circle is not null || Edge is not null;
}

/// <summary>The finish line (levels) or the top end marker "Fim" (endless blocks).</summary>
public sealed class CourseFinish
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; } = 12f;
    public float Height { get; set; } = 1f;
}

/// <summary>
/// A course as stored in content/levels/levelNN.json or content/blocks/: pieces, the rocket's start, the
/// finish and the progress range. World units; y grows upward; the shaft's centre line is x = 0.
/// See content/levels/README.md.
/// </summary>
public sealed class CourseFile
{
    public const int CurrentVersion = 1;
    /// <summary>The shipped courses are a few kilobytes; a file past this is not a course.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public int Version { get; set; } = CurrentVersion;
    public string? Name { get; set; }
    public float CamMinY { get; set; } = 10f;
    public float CamMaxY { get; set; } = 100f;
    public Vector2 Start { get; set; } = new(0, 5);
    public CourseFinish? Finish { get; set; }
    public CoursePiece[] Pieces { get; set; } = [];

    public static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            WriteIndented = true,
        };
        o.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        o.Converters.Add(new Vector2Converter());
        return o;
    }

    /// <summary>Reads and checks a course; <paramref name="source"/> names it in error messages.</summary>
    /// <exception cref="CourseFormatException">The text is not a valid course.</exception>
    public static CourseFile Parse(string json, string source)
    {
        CourseFile? course;
        try
        {
            course = JsonSerializer.Deserialize<CourseFile>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } l ? " (line " + (l + 1).ToString(CultureInfo.InvariantCulture) + ")" : "";
            throw new CourseFormatException(source + ": not a valid course" + where + ": " + e.Message);
        }
        if (course is null) throw new CourseFormatException(source + ": the file holds no course");
        course.Validate(source);
        return course;
    }

    /// <summary>Reads and checks a course file.</summary>
    /// <exception cref="CourseFormatException">Missing, unreadable or invalid.</exception>
    public static CourseFile Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CourseFormatException(path + ": cannot read the course file: " + e.Message);
        }
        return Parse(text, path);
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    private void Validate(string source)
    {
        if (Version != CurrentVersion)
            throw new CourseFormatException(source + ": version " + Version.ToString(CultureInfo.InvariantCulture) + " is not supported (expected " + CurrentVersion.ToString(CultureInfo.InvariantCulture) + ")");
        if (!float.IsFinite(CamMinY) || !float.IsFinite(CamMaxY) || CamMinY == CamMaxY)
            throw new CourseFormatException(source + ": camMinY and camMaxY must be different numbers");
        if (!Finite(Start)) throw new CourseFormatException(source + ": start is not a finite point");
        if (Finish is { } f && (!float.IsFinite(f.X) || !float.IsFinite(f.Y) || !(f.Width > 0) || !(f.Height > 0)))
            throw new CourseFormatException(source + ": finish needs finite x, y and a positive width and height");
        Pieces ??= [];
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var switches = new List<(CoursePiece Piece, string Path)>();
        for (int i = 0; i < Pieces.Length; i++)
            ValidatePiece(Pieces[i], source, "pieces[" + i.ToString(CultureInfo.InvariantCulture) + "]", ids, switches, false);
        foreach (var (piece, path) in switches)
            foreach (var id in piece.Enables ?? [])
                if (!ids.Contains(id)) throw new CourseFormatException(source + ": " + path + " (switch) enables unknown id \"" + id + "\"");
        CourseLimits.Check(this, source);
    }

    private static void ValidatePiece(CoursePiece? p, string source, string path, HashSet<string> ids,
        List<(CoursePiece, string)> switches, bool isPart)
    {
        if (p is null) throw new CourseFormatException(source + ": " + path + " is empty");
        string Err(string what) => source + ": " + path + " (" + p.Kind.ToString().ToLowerInvariant() + ") " + what;

        int shapes = (p.Points is not null ? 1 : 0) + (p.Box is not null ? 1 : 0) + (p.Circle is not null ? 1 : 0) + (p.Edge is not null ? 1 : 0);
        if (shapes > 1) throw new CourseFormatException(Err("has more than one shape (points, box, circle, edge)"));
        bool needsShape = p.Kind is not (PieceKind.Group) && !(p.Kind == PieceKind.Decor && p.Children is { Length: > 0 });
        if (needsShape && shapes == 0) throw new CourseFormatException(Err("needs a shape: points, box, circle or edge"));
        if (p.Kind == PieceKind.Group && shapes > 0) throw new CourseFormatException(Err("is a group and cannot have a shape"));
        if (!Finite(p.Position) || !float.IsFinite(p.Rotation) || (p.Scale is { } s && (!Finite(s) || s.X == 0 || s.Y == 0)))
            throw new CourseFormatException(Err("has a position, rotation or scale that is not a finite non-zero number"));
        if (p.Points is { } pts)
        {
            if (pts.Length < 3) throw new CourseFormatException(Err("needs at least 3 points"));
            foreach (var v in pts) if (!Finite(v)) throw new CourseFormatException(Err("has a point that is not finite"));
            if (MathF.Abs(Polygon.SignedArea(pts)) < 1e-4f) throw new CourseFormatException(Err("has an outline with no area"));
        }
        if (p.Edge is { } edge)
        {
            if (edge.Length < 2) throw new CourseFormatException(Err("edge needs at least 2 points"));
            foreach (var v in edge) if (!Finite(v)) throw new CourseFormatException(Err("has an edge point that is not finite"));
        }
        if (p.Box is { } box && !(box.X > 0 && box.Y > 0 && float.IsFinite(box.X) && float.IsFinite(box.Y)))
            throw new CourseFormatException(Err("box needs a positive width and height"));
        if (p.Circle is { } r && !(r > 0 && float.IsFinite(r))) throw new CourseFormatException(Err("circle needs a positive radius"));
        if (p.Color is not null && !Zelvor.Engine.Color.TryParseHex(p.Color, out _))
            throw new CourseFormatException(Err("color \"" + p.Color + "\" is not #RRGGBB or #RRGGBBAA"));
        if (p.Id is not null)
        {
            if (p.Id.Length == 0) throw new CourseFormatException(Err("has an empty id"));
            if (!ids.Add(p.Id)) throw new CourseFormatException(Err("repeats the id \"" + p.Id + "\""));
        }
        if (p.Move is { } m)
        {
            if (!Finite(m.To) || !float.IsFinite(m.Delay) || m.Delay < 0 || !(m.Tempo > 0) || !float.IsFinite(m.Tempo))
                throw new CourseFormatException(Err("move needs a finite 'to', a positive tempo and a delay of 0 or more"));
            if (!TryParseEase(m.Ease, out _)) throw new CourseFormatException(Err("move has an unknown ease \"" + m.Ease + "\""));
        }
        if (p.Rotate is { } rot && (!float.IsFinite(rot.Speed) || !float.IsFinite(rot.Delay) || rot.Delay < 0))
            throw new CourseFormatException(Err("rotate needs a finite speed and a delay of 0 or more"));
        if (!p.Enabled && p.Move is null && p.Rotate is null)
            throw new CourseFormatException(Err("is disabled but has no move or rotate to switch on"));
        if (p.Kind == PieceKind.Speedup && !float.IsFinite(p.SpeedUp)) throw new CourseFormatException(Err("speedUP is not finite"));
        if (p.Kind != PieceKind.Speedup && p.SpeedUp != 0) throw new CourseFormatException(Err("has speedUP but is not a speed-up zone"));
        if (p.Kind == PieceKind.Switch)
        {
            if (p.Enables is not { Length: > 0 }) throw new CourseFormatException(Err("needs 'enables' with at least one id"));
            switches.Add((p, path));
        }
        else if (p.Enables is not null) throw new CourseFormatException(Err("has 'enables' but is not a switch"));
        if (p.Kind == PieceKind.Breakable)
        {
            if (p.Parts is not { Length: > 0 }) throw new CourseFormatException(Err("needs 'parts' (the broken pieces)"));
            for (int i = 0; i < p.Parts.Length; i++)
            {
                var part = p.Parts[i];
                string partPath = path + ".parts[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                if (part is not null && part.Kind is not (PieceKind.Decor or PieceKind.Wall))
                    throw new CourseFormatException(source + ": " + partPath + " must be decor or wall");
                ValidatePiece(part, source, partPath, ids, switches, true);
            }
        }
        else if (p.Parts is not null) throw new CourseFormatException(Err("has 'parts' but is not breakable"));
        if (isPart && (p.Move is not null || p.Rotate is not null))
            throw new CourseFormatException(Err("is a broken part and cannot move or rotate"));
        if (p.Children is { } kids)
            for (int i = 0; i < kids.Length; i++)
                ValidatePiece(kids[i], source, path + ".children[" + i.ToString(CultureInfo.InvariantCulture) + "]", ids, switches, isPart);
    }

    internal static bool TryParseEase(string? name, out Ease ease) =>
        Enum.TryParse(name, ignoreCase: true, out ease) && Enum.IsDefined(ease);

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Points as two-number arrays: [x, y].</summary>
    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a point must be [x, y]");
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a point must be [x, y]");
            float x = reader.GetSingle();
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a point must be [x, y]");
            float y = reader.GetSingle();
            reader.Read();
            if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a point must be [x, y]");
            return new Vector2(x, y);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }
}

/// <summary>A course file that is missing, unreadable or does not follow the format.</summary>
public sealed class CourseFormatException(string message) : Exception(message);
