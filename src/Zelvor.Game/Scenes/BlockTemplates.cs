using System.Globalization;
using Zelvor.Engine;

namespace Zelvor.Game.Scenes;

/// <summary>
/// The endless mode's block templates "Blocos/2"…"Blocos/58", built on first request from
/// content/blocks/NN.json. Each gets a child "Fim" at the file's finish height: where the next block begins.
/// </summary>
public static class BlockTemplates
{
    public const string Prefix = "Blocos/";

    public static string BlockPath(int block) =>
        Path.Combine(GameContent.ContentRoot, "blocks", block.ToString("00", CultureInfo.InvariantCulture) + ".json");

    public static void Register(Runtime runtime)
    {
        _ = runtime;
        Resources.RegisterTemplateProvider(Provide);
    }

    private static SceneObject? Provide(string path)
    {
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        if (!int.TryParse(path.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int block)) return null;
        var file = BlockPath(block);
        if (!File.Exists(file))
        {
            Log.Error("Block template file not found: " + file);
            return null;
        }
        CourseFile course;
        try { course = CourseFile.Load(file); }
        catch (CourseFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
        return Build(course, path, GroupOf(block));
    }

    /// <summary>Walls take a level group's colour by block number, so the chain changes colour as it gets harder.</summary>
    public static int GroupOf(int block) => Math.Clamp((block - 2) / 5, 0, 4);

    /// <summary>A block template from a course: its pieces, and "Fim" at the finish (or at the top of the progress range).</summary>
    public static SceneObject Build(CourseFile course, string name, int group = 0)
    {
        var template = SceneObject.CreateTemplate(name);
        CourseLoader.BuildPieces(course, template, group);
        if (template.Transform.Find("Fim") is null)
        {
            var fim = SceneObject.CreateChild("Fim", template);
            fim.Transform.LocalPosition = new System.Numerics.Vector3(course.Finish?.X ?? 0, course.Finish?.Y ?? course.CamMaxY, 0);
        }
        return template;
    }
}
