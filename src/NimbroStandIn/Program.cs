/*
 * Runs the server from the command line until a signal ends it. Main passes the arguments to
 * TryParse, which starts from DefaultDataDirectory and fills a StandInOptions, and then either
 * reports an error, prints the usage or starts the server. The signal handlers and Main share one
 * TaskCompletionSource: a handler completes it, Main wakes from its await, and leaving the method
 * disposes the server. The exit code is 2 for bad arguments and 0 after help or a normal stop.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace NimbroStandIn;

/// <summary>The stand-in as its own program: dotnet NimbroStandIn.dll [--port N] [--data-dir DIR | --memory] [--min-app-version V] [--redirect ADDRESS] [--seed DIR].</summary>
public static class Program
{
    /// <summary>
    /// Written by hand, so an option added to or changed in the switch of TryParse must be changed
    /// here too.
    /// </summary>
    public const string Usage =
        "usage: NimbroStandIn [--port N] [--data-dir DIR | --memory] [--min-app-version V] [--redirect ADDRESS] [--seed DIR]\n" +
        "  --port N             loopback port to listen on (default 0: any free port)\n" +
        "  --data-dir DIR       folder of the database and the key file\n" +
        "                       (default $XDG_DATA_HOME/duckgame/standin, else ~/.local/share/duckgame/standin)\n" +
        "  --memory             keep everything in memory\n" +
        "  --min-app-version V  answer calls from older app versions with the force-upgrade error\n" +
        "  --redirect ADDRESS   the server address the handshake tells clients to move to\n" +
        "  --seed DIR           import the seed folder DIR at start (remote configuration, ...),\n" +
        "                       replacing the rows that changed";

    public static async Task<int> Main(string[] args)
    {
        if (!TryParse(args, out StandInOptions? options, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Success without options means that help was asked for, so the usage goes to standard
        // output rather than to the error stream.
        if (options is null)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // Set before the start so that lines logged during startup reach the console.
        options.Log = line => Console.WriteLine(line);

        // the program owns its signals (the server takes none): each stops it cleanly
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using PosixSignalRegistration sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
        using PosixSignalRegistration sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
        using PosixSignalRegistration sighup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; done.TrySetResult(); });

        // The signal handlers are registered first: a signal that arrives during startup is
        // remembered in the completed task, and the wait below then returns at once. Setting
        // Cancel in them holds back the default termination, which would otherwise end the process
        // before the server is disposed.
        await using StandInServer server = await StandInServer.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"Backend stand-in listening on {server.BaseUrl}");
        Console.WriteLine($"App key: {server.AppKey}");
        // The directory is null only when --memory was given.
        Console.WriteLine(options.DataDirectory is null
            ? "Data in memory; the app secret lives only in this process."
            : $"Data and app secret in {options.DataDirectory}");

        // A second signal does no harm, because TrySetResult ignores a task that is already
        // complete. The server is disposed after the last line is printed, when Main returns.
        await done.Task.ConfigureAwait(false);
        Console.WriteLine("Stopping.");
        return 0;
    }

    /// <summary>
    /// Reads the options; false with an error text for bad arguments; true with none for --help.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out StandInOptions? options, out string? error)
    {
        options = null;
        error = null;
        // The default folder is filled in up front; --data-dir overwrites it and --memory clears
        // it after the loop.
        var result = new StandInOptions { DataDirectory = DefaultDataDirectory() };
        // Since the directory is never null during the loop, folderGiven is what tells a folder
        // from the user apart from the default.
        bool memory = false, folderGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the loop's own index, so the value is consumed and not read as an option
            // afterwards. It takes whatever follows: "--port --memory" fails with "--memory" as
            // the bad port.
            string? Next()
            {
                if (i + 1 < args.Count)
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                // Returns at once with options still null, so later arguments are not checked; a
                // bad argument before it is still an error.
                case "--help" or "-h":
                    return true;
                case "--port":
                    string? port = Next();
                    // NumberStyles.None allows digits only, so "-1", "+80" and " 80" fail and p
                    // cannot be negative. "70000" parses but exceeds 65535, and a number too large
                    // for int fails to parse.
                    if (port is null || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535)
                    {
                        error = $"--port needs a port number from 0 to 65535, not \"{port}\".";
                        return false;
                    }
                    result.Port = p;
                    break;
                case "--data-dir":
                    string? dir = Next();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder.";
                        return false;
                    }
                    // Made absolute against the current directory, so a later change of that
                    // directory cannot move the data. If the option is repeated, the last folder
                    // wins.
                    result.DataDirectory = Path.GetFullPath(dir);
                    folderGiven = true;
                    break;
                case "--memory":
                    memory = true;
                    break;
                case "--min-app-version":
                    string? version = Next();
                    // Parsed only to validate it; the options keep the text as given.
                    if (!Wire.AppVersion.TryParse(version, out _))
                    {
                        error = $"--min-app-version needs a dotted numeric version, not \"{version}\".";
                        return false;
                    }
                    result.MinimumAppVersion = version;
                    break;
                case "--redirect":
                    string? redirect = Next();
                    if (string.IsNullOrEmpty(redirect))
                    {
                        error = "--redirect needs an address.";
                        return false;
                    }
                    result.HandshakeRedirect = redirect;
                    break;
                case "--seed":
                    string? seed = Next();
                    // The seed folder must already exist, unlike the data folder, whose existence
                    // is not tested here.
                    if (string.IsNullOrWhiteSpace(seed) || !Directory.Exists(seed))
                    {
                        error = $"--seed needs an existing folder, not \"{seed}\".";
                        return false;
                    }
                    result.SeedDirectory = Path.GetFullPath(seed);
                    break;
                default:
                    error = $"Unknown argument \"{arg}\".";
                    return false;
            }
        }
        // Checked after the loop so that the two options conflict in either order.
        if (memory && folderGiven)
        {
            error = "--memory and --data-dir exclude each other.";
            return false;
        }
        if (memory)
            result.DataDirectory = null;
        // Assigned only after every check, so a failed parse never hands out half-filled options.
        options = result;
        return true;
    }

    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty or relative XDG_DATA_HOME is ignored: "/srv/data" gives
        // /srv/data/duckgame/standin, while "data" falls back to .local/share in the user's home.
        // The path is only composed here, not created.
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "duckgame", "standin");
    }
}
