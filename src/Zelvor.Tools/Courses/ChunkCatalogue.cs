/*
 * Holds the side-wall chunks that courses are built from, reads and writes them as JSON, and lays
 * out the default set in code. Chunk coordinates are local: x is measured from the centre line,
 * and y runs from 0 at the bottom edge to ChunkHeight at the top. CreateDefault works out each
 * shape for the right side and mirrors it for the left. Save and Load share DraftJson's settings,
 * and Load checks the height and the connection codes before it returns a catalogue, reporting bad
 * data as CourseDataException.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zelvor.Game;

namespace Zelvor.Tools.Courses;

/// <summary>One side-wall chunk of the catalogue: its side, edge codes, the first level group that may use it, and its pieces.</summary>
public sealed class ChunkEntry
{
    public required string Name { get; init; }
    [JsonConverter(typeof(JsonStringEnumConverter))]
    public Side Side { get; init; }
    /// <summary>
    /// Both codes index CodeInset, so they must be from 0 to its length minus one. A 0 is left out
    /// of the saved JSON as a default value and reads back as 0.
    /// </summary>
    public int BotConnection { get; init; }
    public int TopConnection { get; init; }
    public int MinGroup { get; init; }
    public List<DraftPiece> Pieces { get; init; } = new();
}

/// <summary>
/// The chunk catalogue (content/blocks/chunks.json). A connection code is how far a wall reaches in toward
/// the shaft's centre line at a chunk edge; two chunks fit when the lower one's top code is the upper one's
/// bottom code.
/// </summary>
public sealed class ChunkCatalogue
{
    public int ChunkHeight { get; init; } = 8;
    /// <summary>Distance of the wall's inner edge from the centre line, by connection code.</summary>
    public float[] CodeInset { get; init; } = [4.0f, 3.45f, 2.9f, 2.35f];
    /// <summary>Where the walls end outside the view.</summary>
    public float Outer { get; init; } = 9f;
    public List<ChunkEntry> Chunks { get; init; } = new();

    /// <summary>
    /// Groups add up: group 0 gets only chunks with MinGroup 0, and each higher group keeps all the
    /// earlier ones.
    /// </summary>
    public IEnumerable<ChunkEntry> ForGroup(int group) => Chunks.Where(c => c.MinGroup <= group);

    /// <summary>
    /// The match is exact and case-sensitive. With duplicate names the first one wins, and an
    /// unknown name gives null.
    /// </summary>
    public ChunkEntry? Find(string name) => Chunks.FirstOrDefault(c => c.Name == name);

    public static ChunkCatalogue Load(string path)
    {
        if (!File.Exists(path)) throw new CourseDataException("chunk catalogue not found: " + path);
        try
        {
            // Deserialize returns null only for the JSON literal null; a file with no text throws
            // JsonException, which the catch below rewraps with the path.
            var cat = JsonSerializer.Deserialize<ChunkCatalogue>(File.ReadAllText(path), DraftJson.Options)
                      ?? throw new CourseDataException("chunk catalogue is empty: " + path);
            if (cat.ChunkHeight <= 0) throw new CourseDataException("chunk catalogue " + path + ": chunkHeight must be positive");
            foreach (var c in cat.Chunks)
                if (c.BotConnection < 0 || c.BotConnection >= cat.CodeInset.Length || c.TopConnection < 0 || c.TopConnection >= cat.CodeInset.Length)
                    throw new CourseDataException("chunk catalogue " + path + ": chunk " + c.Name + " uses an unknown connection code");
            return cat;
        }
        catch (JsonException e)
        {
            throw new CourseDataException("chunk catalogue " + path + " is not valid: " + e.Message);
        }
    }

    /// <summary>One chunk a line, so a designer can read and edit the file.</summary>
    public void Save(string path)
    {
        // A copy is needed because serializer options are locked once used, and the shared ones
        // indent, which would spread a chunk over many lines.
        var compact = new JsonSerializerOptions(DraftJson.Options) { WriteIndented = false };
        var sb = new System.Text.StringBuilder();
        // The outer object is written by hand, so these names must stay the camelCase forms of the
        // properties, or Load would ignore them and keep the defaults. The invariant culture keeps
        // a decimal point in the numbers.
        sb.Append("{\n  \"chunkHeight\": ").Append(ChunkHeight.ToString(System.Globalization.CultureInfo.InvariantCulture))
          .Append(",\n  \"codeInset\": ").Append(JsonSerializer.Serialize(CodeInset, compact))
          .Append(",\n  \"outer\": ").Append(Outer.ToString(System.Globalization.CultureInfo.InvariantCulture))
          .Append(",\n  \"chunks\": [\n");
        for (int i = 0; i < Chunks.Count; i++)
            sb.Append("    ").Append(JsonSerializer.Serialize(Chunks[i], compact)).Append(i + 1 < Chunks.Count ? ",\n" : "\n");
        sb.Append("  ]\n}\n");
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>The catalogue the committed levels were made from: straight, slanted, stepped and toothed walls.</summary>
    public static ChunkCatalogue CreateDefault()
    {
        var cat = new ChunkCatalogue();
        float h = cat.ChunkHeight, o = cat.Outer;
        int codes = cat.CodeInset.Length;
        // Walls that reach further in come later: codes 0 and 1 from group 0, code 2 from group 1,
        // code 3 from group 3.
        static int GroupOf(int code) => code switch { <= 1 => 0, 2 => 1, _ => 3 };
        foreach (var side in (Side[])[Side.Right, Side.Left])
        {
            float sx = side == Side.Right ? 1 : -1;
            string tag = side == Side.Right ? "R" : "L";
            // Mirrors x for the left side, so P(4, 0) becomes (-4, 0). This also makes the points
            // of left and right walls run round in opposite directions.
            Vector2 P(float x, float y) => new(sx * x, y);
            DraftPiece Wall(params Vector2[] pts) => new() { Kind = DraftKind.Wall, Points = pts };

            // With four codes each side gets 10 slopes, 6 steps, 3 teeth and 3 spikes, so 44
            // chunks in all.
            for (int b = 0; b < codes; b++)
            {
                float xb = cat.CodeInset[b];
                // The top code differs from the bottom one by at most 1, clamped to the valid
                // codes: b = 0 gives 0 and 1, b = 2 gives 1, 2 and 3.
                for (int t = Math.Max(0, b - 1); t <= Math.Min(codes - 1, b + 1); t++)
                {
                    float xt = cat.CodeInset[t];
                    // The deeper end decides the group: slope 12 needs max(0, 1) = 1.
                    int g = Math.Max(GroupOf(b), GroupOf(t));
                    cat.Chunks.Add(new ChunkEntry
                    {
                        Name = $"{tag}-slope-{b}{t}", Side = side, BotConnection = b, TopConnection = t, MinGroup = g,
                        Pieces = { Wall(P(o, 0), P(xb, 0), P(xt, h), P(o, h)) },
                    });
                    // With equal codes a step would be the same straight wall as the slope. The
                    // inner edge stays at xb up to y = 2.8, crosses to xt by 4.8, then runs
                    // straight.
                    if (t != b)
                        cat.Chunks.Add(new ChunkEntry
                        {
                            Name = $"{tag}-step-{b}{t}", Side = side, BotConnection = b, TopConnection = t, MinGroup = Math.Max(g, 1),
                            Pieces = { Wall(P(o, 0), P(xb, 0), P(xb, h * 0.35f), P(xt, h * 0.6f), P(xt, h), P(o, h)) },
                        });
                }
                // The deepest code gets no tooth or spike; one there would reach 2.35 - 1 = 1.35
                // from the centre line.
                if (b < codes - 1)
                {
                    cat.Chunks.Add(new ChunkEntry
                    {
                        Name = $"{tag}-tooth-{b}", Side = side, BotConnection = b, TopConnection = b, MinGroup = Math.Max(GroupOf(b), 1),
                        Pieces = { Wall(P(o, 0), P(xb, 0), P(xb, h * 0.3f), P(xb - 1.0f, h * 0.5f), P(xb, h * 0.7f), P(xb, h), P(o, h)) },
                    });
                    // The deadly triangle's base lies 0.1 inside the wall, so no gap shows between
                    // them. For code 0 it runs from 4.1 at y = 2.8 and 5.2 to a tip at 3.0, y = 4.
                    cat.Chunks.Add(new ChunkEntry
                    {
                        Name = $"{tag}-spike-{b}", Side = side, BotConnection = b, TopConnection = b, MinGroup = Math.Max(GroupOf(b), 2),
                        Pieces =
                        {
                            Wall(P(o, 0), P(xb, 0), P(xb, h), P(o, h)),
                            new DraftPiece { Kind = DraftKind.Deadly, Points = [P(xb + 0.1f, h * 0.35f), P(xb - 1.0f, h * 0.5f), P(xb + 0.1f, h * 0.65f)] },
                        },
                    });
                }
            }
        }
        return cat;
    }
}

/// <summary>
/// TryCatalogue prints the message to the user, so it should name the file and the problem.
/// </summary>
public sealed class CourseDataException(string message) : Exception(message);

/// <summary>JSON settings for drafts and the catalogue: camelCase, points as [x, y] pairs.</summary>
public static class DraftJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        Converters = { new Vector2Converter(), new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Needed because Vector2 keeps X and Y in fields, which the serializer skips by default.
    /// </summary>
    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a point must be [x, y]");
            reader.Read(); float x = reader.GetSingle();
            reader.Read(); float y = reader.GetSingle();
            // The third read must land on the closing bracket, so [1, 2, 3] is refused, and the
            // reader is left on the array's last token as the serializer requires.
            reader.Read();
            if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a point must be [x, y]");
            return new Vector2(x, y);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            // Rounding to three decimals keeps float noise out of the file; a reloaded point can
            // differ from the one in memory by about 0.0005.
            writer.WriteNumberValue(MathF.Round(value.X, 3));
            writer.WriteNumberValue(MathF.Round(value.Y, 3));
            writer.WriteEndArray();
        }
    }
}
