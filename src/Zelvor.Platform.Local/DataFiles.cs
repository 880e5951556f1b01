using System.Text;
using Zelvor.Engine;

namespace Zelvor.Platform.Local;

/// <summary>Small file helpers shared by the stand-ins: atomic writes, and keeping a damaged file aside.</summary>
internal static class DataFiles
{
    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old or the new file, never half of one.</summary>
    public static void WriteAtomic(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves a damaged file to "name.damaged-TIMESTAMP" and logs it; returns the new name.</summary>
    public static string? KeepAside(string path, string what)
    {
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error("services: " + what + " in " + path + " is damaged; kept as " + aside + ", starting afresh");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("services: " + what + " in " + path + " is damaged and cannot be moved aside (" + e.Message + ")");
            return null;
        }
    }
}

/// <summary>The install identifier: a random id kept in the data folder (never a hardware id).</summary>
internal static class InstallId
{
    public const string FileName = "install-id";

    public static string Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "D", out var g)) return g.ToString("D");
                DataFiles.KeepAside(path, "the install id");
            }
            var id = Guid.NewGuid().ToString("D");
            DataFiles.WriteAtomic(path, id + "\n");
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("services: install id cannot be kept in " + dataDir + " (" + e.Message + "); using one for this run only");
            return Guid.NewGuid().ToString("D");
        }
    }
}
