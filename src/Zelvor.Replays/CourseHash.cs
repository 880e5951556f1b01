using System.Text;
using Zelvor.Game;
using Zelvor.Game.Core;
using Zelvor.Game.Scenes;

namespace Zelvor.Replays;

/// <summary>
/// What a level's course is made of, as one SHA-256: the level's course file, or for the endless mode
/// every block file the spawner can draw. A replay made on other content is refused by it.
/// </summary>
public static class CourseHash
{
    public const int EndlessLevel = PlayerData.EndlessLevel;

    /// <summary>Hashes the files under the content folder <see cref="GameContent.ContentRoot"/> names.</summary>
    public static byte[] Of(int level)
    {
        var sha = new Sha256();
        if (level == EndlessLevel)
            for (int k = 2; k <= PlayerData.LastBlock; k++) Add(sha, BlockTemplates.BlockPath(k));
        else Add(sha, CourseLoader.LevelPath(level));
        return sha.GetHashAndReset();
    }

    private static void Add(Sha256 sha, string file)
    {
        sha.Append(Encoding.UTF8.GetBytes(Path.GetFileName(file) + "\n"));
        try
        {
            var info = new FileInfo(file);
            // a course file is a few KB; one past this size is not a course the game would load either
            if (info.Exists && info.Length <= 4 << 20) sha.Append(Zelvor.Engine.BoundedFile.ReadAllBytes(file, 4 << 20));
            else sha.Append("missing\n"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sha.Append("unreadable\n"u8);
        }
    }

    public static string Short(ReadOnlySpan<byte> hash) => Convert.ToHexStringLower(hash[..Math.Min(6, hash.Length)]);
}
