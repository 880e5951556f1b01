using Microsoft.Data.Sqlite;

namespace Zelvor.Server.Storage;

/// <summary>
/// A copy of the SQLite file taken while servers run (SQLite's online backup, one consistent moment),
/// written beside the target under a name of its own and then moved to a name nothing else holds: the
/// target must not exist in any form (a file, a folder, a link, a FIFO, a device), and nothing is written over.
/// </summary>
public static class SqliteBackup
{
    public static void Write(string database, string target)
    {
        var full = Path.GetFullPath(target);
        var info = new FileInfo(full);
        if (info.Exists || info.LinkTarget is not null || Directory.Exists(full))
            throw new IOException(target + " already exists; a backup is written only to a new name");
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) throw new IOException("no folder " + folder);
        if (!File.Exists(database)) throw new IOException("no database at " + database);

        var partial = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".partial");
        try
        {
            using (var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString()))
            using (var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString()))
            {
                from.Open();
                to.Open();
                from.BackupDatabase(to);
                // one file, openable on its own: no write-ahead log beside it
                using var cmd = to.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode=DELETE;";
                cmd.ExecuteNonQuery();
            }
            // fails rather than replaces when the name was taken meanwhile
            File.Move(partial, full, overwrite: false);
        }
        finally
        {
            foreach (var leftover in new[] { partial, partial + "-journal", partial + "-wal", partial + "-shm" })
                if (File.Exists(leftover)) File.Delete(leftover);
        }
    }
}
