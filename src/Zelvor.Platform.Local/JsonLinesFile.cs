using System.Globalization;
using System.Text.Json;
using Zelvor.Engine;

namespace Zelvor.Platform.Local;

/// <summary>Appends one JSON object a line to a regular file inside the data folder; a failing disk is logged once, never thrown.</summary>
internal sealed class JsonLinesFile(string path, string within)
{
    private readonly object _gate = new();
    private bool _failed;

    public string Path { get; } = path;

    /// <summary>A file past this size is renamed to "name.1" (replacing the older one), so the folder stays bounded.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    public void Append(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            write(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_gate)
        {
            try
            {
                var fs = AppendFile.Open(Path, within);
                if (fs.Length >= MaxBytes)
                {
                    fs.Dispose();
                    // the folder was found inside the data folder by the open: the older file is renamed within it
                    File.Move(Path, Path + ".1", overwrite: true);
                    fs = AppendFile.Open(Path, within);
                }
                using (fs) fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                _failed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failed) Log.Error("analytics: cannot write " + Path + " (" + e.Message + "); events are dropped until it works");
                _failed = true;
            }
        }
    }
}
