namespace Zelvor.Desktop.Tests.Integration;

/// <summary>Tiny courses whose outcome a straight climb decides at once.</summary>
internal static class Courses
{
    private const string Shaft = """
        { "kind": "wall", "points": [[-9, -2], [-4, -2], [-4, 30], [-9, 30]] },
        { "kind": "wall", "points": [[4, -2], [9, -2], [9, 30], [4, 30]] }
        """;

    /// <summary>A deadly bar across the shaft 4 units above the start.</summary>
    public const string DeadlyAhead = $$"""
        { "version": 1, "name": "Bar", "camMinY": 5, "camMaxY": 20, "start": [0, 5],
          "pieces": [ {{Shaft}}, { "kind": "deadly", "position": [0, 9], "box": [7.8, 0.6] } ] }
        """;

    /// <summary>The finish line 4 units above the start.</summary>
    public const string FinishAhead = $$"""
        { "version": 1, "name": "Dash", "camMinY": 5, "camMaxY": 9, "start": [0, 5],
          "finish": { "x": 0, "y": 9, "width": 8, "height": 1 },
          "pieces": [ {{Shaft}} ] }
        """;

    /// <summary>A plain climb of a few seconds to the finish line, long enough to earn points for flight time.</summary>
    public const string FinishFar = $$"""
        { "version": 1, "name": "Climb", "camMinY": 5, "camMaxY": 30, "start": [0, 5],
          "finish": { "x": 0, "y": 28, "width": 8, "height": 1 },
          "pieces": [ {{Shaft}} ] }
        """;

    /// <summary>
    /// <see cref="FinishFar"/> with a stretch where walls of <paramref name="kind"/> close in on the straight line
    /// (half a unit from the rocket's sides) without touching it.
    /// </summary>
    public static string FinishFarPast(string kind) => $$"""
        { "version": 1, "name": "Gap", "camMinY": 5, "camMaxY": 30, "start": [0, 5],
          "finish": { "x": 0, "y": 28, "width": 8, "height": 1 },
          "pieces": [ {{Shaft}},
            { "kind": "{{kind}}", "position": [-2.4, 14], "box": [3.2, 6] },
            { "kind": "{{kind}}", "position": [2.4, 14], "box": [3.2, 6] } ] }
        """;

    /// <summary>The shaft narrows from the left across the rocket's straight line: it has to bounce off the slope to get by.</summary>
    public const string WallAhead = """
        { "version": 1, "name": "Slope", "camMinY": 5, "camMaxY": 30, "start": [0, 5],
          "pieces": [
            { "kind": "wall", "points": [[-9, -2], [-4, -2], [-4, 8], [0.8, 13], [0.8, 40], [-9, 40]] },
            { "kind": "wall", "points": [[4, -2], [9, -2], [9, 40], [4, 40]] } ] }
        """;

    public static Dictionary<string, string> Levels(params string[] courses) => Levels(1, courses);

    /// <summary>Course files for levels <paramref name="first"/>, <paramref name="first"/> + 1, ….</summary>
    public static Dictionary<string, string> Levels(int first, params string[] courses)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i < courses.Length; i++) d[$"level{first + i:00}.json"] = courses[i];
        return d;
    }
}
