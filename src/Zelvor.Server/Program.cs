/*
 * Runs the zelvor-server command line, from arguments to exit code. RunAsync reads every option
 * into one ServerOptions record and collects the remaining words, which choose the command: none
 * serves, "config" goes to ConfigAsync, and the operator's words go to OperatorCommands. Options
 * may therefore stand before, between or after the command's words. Exit code 0 means done, 2 a
 * command line that was not understood, and 1 a failure while carrying it out, though a few
 * commands pick 1 or 2 themselves.
 */
using System.Globalization;
using Zelvor.Server;
using Zelvor.Server.Config;
using Zelvor.Server.Scores;
using Zelvor.Server.Storage;

// The returned number becomes the process's exit code, which scripts can test.
return await ServerCli.RunAsync(args);

namespace Zelvor.Server
{
    /// <summary>The zelvor-server command line: serve (the default), or edit the remote configuration.</summary>
    public static class ServerCli
    {
        /// <summary>
        /// A constant, so the defaults quoted here are typed by hand: changing one in
        /// ServerOptions, or adding a case to the switch in RunAsync, needs the matching edit here.
        /// </summary>
        private const string Help = """
            zelvor-server: shared leaderboards, remote configuration and analytics for Zelvor

            usage:
              zelvor-server [options]                    serve (http://127.0.0.1:5080 by default)
              zelvor-server config show [options]        print the remote configuration document
              zelvor-server config set KEY VALUE [options]
              zelvor-server config import FILE [options] replace the document with a file's
              zelvor-server scores remove ID [options]   take a run off its board (ID: the run's number, as in
                                                         its status address and the server's log)
              zelvor-server installs ban ID [options]    refuse an install's posts from now on and take its
                                                         runs off the boards and the ghost lists
              zelvor-server backup FILE [options]        copy the SQLite store, servers running or not, to a
                                                         new file (on PostgreSQL, use pg_dump)

            options:
              --data-dir DIR        the server's folder (SQLite file, remote-config.json); default
                                    $ZELVOR_SERVER_DATA_DIR, else $XDG_DATA_HOME/zelvor-server
              --urls URLS           where to listen (semicolon-separated), default http://127.0.0.1:5080
              --postgres CONNSTR    keep everything in PostgreSQL (also $ZELVOR_SERVER_POSTGRES)
              --writes-per-minute N score and analytics posts per install per minute (120)
              --reads-per-minute N  board and configuration reads per install per minute (600)
              --installs-per-minute N  new installs per address per minute (30)
              --verify-seconds-per-install N  re-simulation time one install may cost an hour (120)
              --verify-seconds-per-address N  re-simulation time one address may cost an hour (600)
              --analytics-kb-per-day N  analytics one install may store a day (1024)
              --verify-workers N    runs re-simulated at once (one a core by default; 0: answer requests only)
              --role web|worker|both  web: answer requests only; worker: only verify the runs queued in the
                                    shared database (its --urls serve /healthz and /metrics alone); both (the default)
            """;

        /// <summary>
        /// Works in two stages: the loop parses all arguments before any command runs, so a bad
        /// option at the end of the line still stops the command before it touches the database.
        /// </summary>
        public static async Task<int> RunAsync(string[] args)
        {
            var rest = new List<string>();
            // The environment is read first, so a flag met in the loop replaces its value. An
            // empty value from either source counts as not given: the data folder then falls back
            // to DefaultDataDir and Postgres becomes null.
            string? dataDir = Environment.GetEnvironmentVariable("ZELVOR_SERVER_DATA_DIR");
            string? postgres = Environment.GetEnvironmentVariable("ZELVOR_SERVER_POSTGRES");
            var o = new ServerOptions { DataDir = "" };
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Moves the loop's own index past the value, so the value is not read again as an
                // option or a command word. With "--urls X backup F", i goes from 0 to 1 here and
                // the loop carries on at "backup".
                string Value()
                {
                    if (i + 1 >= args.Length) throw new ArgumentException(a + " needs a value");
                    return args[++i];
                }
                int Count()
                {
                    var v = Value();
                    // NumberStyles.None takes digits only, so signs, spaces and separators fail,
                    // as does a number too large for an int; the second test turns away 0.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new ArgumentException(a + " must be a whole number of 1 or more");
                    return n;
                }
                try
                {
                    switch (a)
                    {
                        // Returns at once, so arguments after it are not checked, but a bad one
                        // before it has already ended the run with 2.
                        case "-h" or "--help": Console.WriteLine(Help); return 0;
                        case "--data-dir": dataDir = Value(); break;
                        case "--urls": o = o with { Urls = Value() }; break;
                        case "--postgres": postgres = Value(); break;
                        case "--writes-per-minute": o = o with { WritesPerMinute = Count() }; break;
                        case "--reads-per-minute": o = o with { ReadsPerMinute = Count() }; break;
                        case "--installs-per-minute": o = o with { InstallsPerMinute = Count() }; break;
                        case "--verify-seconds-per-install": o = o with { VerifyTimePerInstall = TimeSpan.FromSeconds(Count()) }; break;
                        case "--verify-seconds-per-address": o = o with { VerifyTimePerAddress = TimeSpan.FromSeconds(Count()) }; break;
                        // "web" sets the same field as --verify-workers 0, so when both options
                        // are given the later one decides. "worker" sets a flag of its own and
                        // leaves the number of workers alone.
                        case "--role":
                            switch (Value())
                            {
                                case "both": break;
                                case "web": o = o with { VerifyWorkers = 0 }; break;
                                case "worker": o = o with { WorkerOnly = true }; break;
                                default: throw new ArgumentException("--role takes web, worker or both");
                            }
                            break;
                        case "--verify-workers":
                            var w = Value();
                            // Not parsed with Count because 0 is allowed here: it means no
                            // re-simulation on this node. A minus sign already fails the parse, so
                            // only the upper end needs a test.
                            if (!int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int workers) || workers > 1024)
                                throw new ArgumentException(a + " must be a whole number from 0 (a node that only answers requests) to 1024");
                            o = o with { VerifyWorkers = workers };
                            break;
                        // The long factor makes the multiplication 64-bit, so even the largest int
                        // cannot overflow; 1024 gives 1048576 bytes.
                        case "--analytics-kb-per-day": o = o with { AnalyticsBytesPerInstallPerDay = Count() * 1024L }; break;
                        default:
                            if (a.StartsWith('-')) throw new ArgumentException("unknown option " + a + " (see --help)");
                            rest.Add(a);
                            break;
                    }
                }
                catch (ArgumentException e)
                {
                    // Covers mistakes in the options only; an ArgumentException thrown later by a
                    // command lands in the catch further down and exits with 1.
                    Console.Error.WriteLine("zelvor-server: " + e.Message);
                    return 2;
                }
            }
            o = o with
            {
                DataDir = Path.GetFullPath(dataDir is { Length: > 0 } ? dataDir : DefaultDataDir()),
                Postgres = postgres is { Length: > 0 } ? postgres : null,
                BundledRemoteConfig = Path.Combine(Zelvor.Game.Scenes.GameContent.ContentRoot, "remote-config.json"),
            };

            try
            {
                if (rest.Count == 0) return await ServeAsync(o);
                // ConfigAsync gets the words after "config", so "config set K 5" arrives as set,
                // K, 5. OperatorCommands matches on the first word too and gets the whole list.
                if (rest[0] == "config") return await ConfigAsync(o, rest.Skip(1).ToList());
                if (rest[0] is "scores" or "installs" or "backup") return await Operator.OperatorCommands.RunAsync(o, rest);
                Console.Error.WriteLine("zelvor-server: unknown command " + rest[0] + " (see --help)");
                return 2;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or ArgumentException)
            {
                // These kinds of failure, such as an unreachable database or a missing file,
                // become one line for the operator. Any other exception leaves RunAsync unhandled
                // and keeps its stack trace.
                Console.Error.WriteLine("zelvor-server: " + e.Message);
                return 1;
            }
        }

        private static async Task<int> ServeAsync(ServerOptions o)
        {
            // Checked before anything starts, so a wrong content folder shows up at launch and not
            // when the first run is verified. The check applies to every role, including a node
            // with no verify workers.
            var content = Zelvor.Game.Scenes.GameContent.ContentRoot;
            if (!Directory.Exists(Path.Combine(content, "blocks")))
            {
                Console.Error.WriteLine("zelvor-server: no game content at " + content + " (it re-simulates runs on the game's own blocks); set ZELVOR_CONTENT_DIR");
                return 1;
            }
            await using var app = await ServerApp.StartAsync(o, new ReplayRunVerifier(content, ReplayRunVerifier.DefaultMaxFrames, ReplayRunVerifier.DefaultWallLimit));
            // Holds the method open until the host is told to stop; returning earlier would
            // dispose the app and end the server.
            await app.WaitForShutdownAsync();
            return 0;
        }

        private static async Task<int> ConfigAsync(ServerOptions o, List<string> words)
        {
            // Unlike the operator's commands, which refuse a data folder without a database,
            // config may be the first command on a new machine, so it creates the folder and
            // brings the schema up to date before the store is used.
            Directory.CreateDirectory(o.DataDir);
            await using var db = ServerApp.OpenDatabase(o);
            await Migrations.ApplyAsync(db, Console.WriteLine);
            var store = new RemoteConfigStore(db, TimeProvider.System);
            // Seeds an empty store before the words are looked at, so "show" on a new database
            // prints the built-in values and "set" has a full document to start from.
            if (await store.IsEmptyAsync()) await store.WriteAsync(RemoteConfigDocument.BuiltIn);
            switch (words)
            {
                case ["show"]:
                    break;
                case ["set", var key, var text]:
                    if (!RemoteConfigDocument.IsKey(key)) { Console.Error.WriteLine("zelvor-server: unknown key " + key + "; the keys are " + string.Join(", ", RemoteConfigDocument.Keys)); return 2; }
                    // The value must fit an int, although the store takes longs.
                    if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) { Console.Error.WriteLine("zelvor-server: " + key + " must be a whole number"); return 2; }
                    await store.WriteAsync(new Dictionary<string, long> { [key] = v });
                    break;
                case ["import", var file]:
                    var values = RemoteConfigDocument.Parse(await File.ReadAllTextAsync(file), out var problem);
                    // Parse signals a bad document with null and says why in problem; returning
                    // here leaves the stored values as they were. A file that cannot be found
                    // throws instead, and RunAsync exits with 1.
                    if (values is null) { Console.Error.WriteLine("zelvor-server: " + file + " is not a valid document (" + problem + ")"); return 2; }
                    await store.WriteAsync(values);
                    break;
                default:
                    Console.Error.WriteLine("zelvor-server: config takes show, set KEY VALUE or import FILE");
                    return 2;
            }
            // Reads the document back from the store, so after "set" or "import" the operator sees
            // what was stored and not what was typed.
            Console.WriteLine(RemoteConfigDocument.ToJson(await store.ReadAsync(), indented: true));
            return 0;
        }

        /// <summary>
        /// Follows the XDG convention: with XDG_DATA_HOME=/srv/data the result is
        /// /srv/data/zelvor-server, and with it unset or empty it is .local/share/zelvor-server
        /// under the user's home. It only builds the path and creates nothing.
        /// </summary>
        public static string DefaultDataDir()
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = xdg is { Length: > 0 } ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "zelvor-server");
        }

    }

}
