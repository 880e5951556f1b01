using System.Globalization;

namespace Zelvor.Engine;

/// <summary>Keeps a damaged file aside under a name of its own, so nothing stored is lost when the game starts afresh.</summary>
public static class DamagedFile
{
    /// <summary>
    /// Moves <paramref name="path"/> to "path.damaged-YYYYMMDDHHMMSS" (with "-2", "-3" … when that name is
    /// taken: two files set aside in one second both stay) and returns the new name.
    /// </summary>
    /// <exception cref="IOException">The file cannot be moved.</exception>
    public static string MoveAside(string path)
    {
        string stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string aside = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (FileKinds.Of(aside) != FileKind.Missing) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (FileKinds.Of(aside) != FileKind.Missing && n < 1000)
            {
                // taken between the look and the move: try the next name
            }
        }
    }
}
