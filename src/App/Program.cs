using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Logging;
using Engine.Tweening;

namespace App;

/// <summary>The options of the game's command line.</summary>
public sealed record AppOptions(Uri? Server, bool Offline, string? DataDir, string? SavedGamesDir = null)
{
    public const string Usage =
        "usage: DuckGame [--server URL] [--offline] [--data-dir DIR] [--saved-games-dir DIR]\n" +
        "  --server URL            use the backend at URL (http or https) instead of the built-in stand-in\n" +
        "  --offline               start no backend\n" +
        "  --data-dir DIR          keep the save folder in DIR\n" +
        "  --saved-games-dir DIR   keep the platform's saved game in DIR (default: beside the data folder)";

    /// <summary>Reads the arguments; a bad one gives null and the reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        Uri? server = null;
        bool offline = false;
        string? dataDir = null;
        string? savedGamesDir = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--server":
                    if (i + 1 >= args.Count)
                        return Fail("--server needs a URL", out error);
                    if (!Uri.TryCreate(args[++i], UriKind.Absolute, out server)
                        || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--server needs an http or https URL, not '{args[i]}'", out error);
                    // request paths are appended to the address, and it is written into the log
                    if (server.UserInfo.Length > 0)
                        return Fail("--server takes an address without a user name or password", out error);
                    if (server.Query.Length > 0 || server.Fragment.Length > 0)
                        return Fail("--server takes an address without a query or fragment", out error);
                    break;
                case "--offline":
                    offline = true;
                    break;
                case "--data-dir":
                    if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                        return Fail("--data-dir needs a folder", out error);
                    dataDir = Path.GetFullPath(args[++i]);
                    break;
                case "--saved-games-dir":
                    if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                        return Fail("--saved-games-dir needs a folder", out error);
                    savedGamesDir = Path.GetFullPath(args[++i]);
                    break;
                default:
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        if (offline && server != null)
            return Fail("--offline and --server cannot be used together", out error);
        return new AppOptions(server, offline, dataDir, savedGamesDir);
    }

    private static AppOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        // before anything formats or parses a number: every thread in the invariant culture
        Tarnwick.Core.Application.UseInvariantCulture();
        args = DesktopStartup.TakeLink(args, out string? link);
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        AppOptions? options = AppOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("DuckGame: " + error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        // the data folder of this run: every file of the game lives under it
        string dataPath = options.DataDir ?? DataFolder.Path;
        try
        {
            PrivateFile.CreateFolder(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("DuckGame: the data folder " + dataPath + " cannot be made (" + e.Message + ").");
            return 1;
        }
        if (DesktopStartup.HandToRunningGame(link, dataPath))
        {
            Console.WriteLine("DuckGame: the link was handed to the game already running.");
            return 0;
        }

        // One game per data folder: a second one would load the same save and overwrite the first's.
        using InstanceLock? instance = TakeDataFolder(link, dataPath, out int? exitCode);
        if (exitCode is { } code)
            return code;
        // the folder is this run's: the log goes there from now on, with the lines held until now
        EngineConsole.UseRunFolder(dataPath);
        MakeDataFolderPrivate(dataPath);

        if (!WindowBackend.HasDisplay)
        {
            Console.Error.WriteLine("DuckGame: no display to open the window on (DISPLAY is not set).");
            return 1;
        }

        // the project's configuration assets read on a worker while the window opens (the shell's
        // first look-up waits for it, if it is still reading)
        _ = Task.Run(() => Tarnwick.Core.ConfigManager.Instance);
        // the boot screen will set the frame rate (30) and the resolution cap; until it exists, start at 30
        var window = new WindowBackend(new WindowOptions { Title = "Duck game", TargetFrameRate = 30 });
        // the built-in backend starts once the first frame is drawn (the boot screen needs none of it)
        var backendStart = new DeferredStart<EmbeddedBackend>();
        window.FirstFramePresented += () =>
        {
            Log.Info(LogID.CORE, "First frame drawn {0} ms after the process started.", (long)Engine.Timing.ProcessUptime.Elapsed.TotalMilliseconds);
            backendStart.Open();
        };
        using EngineHost host = EngineHost.Create(window, new HostOptions { DataPath = dataPath });
        // the launch link before anything that may wake the deep-link receiver, which reads it when it wakes
        DeepLinks.Of(host).SetLaunchUrl(link);
        // this machine's facts before the boot reads them (the other desktop facilities wait for the backend)
        Tarnwick.Core.DesktopPlatform.InstallDeviceFacts(host, new Platform.Desktop.SystemFacts());
        // the platform's saved game, outside the data folder so that it outlives a fresh one
        Platform.SavedGames.SavedGames.Install(host, new Platform.SavedGames.LocalSavedGames(
            options.SavedGamesDir ?? Platform.SavedGames.SavedGames.DefaultFolder(dataPath)));
        // the engine's own errors (the preference store's among them) reach game.log too
        using IDisposable engineToFile = EngineConsole.MirrorEngineMessages(host.Log);
        // the game, not an embedded library, answers the process's quit signals
        using ProcessSignals signals = ProcessSignals.Install(host);
        // The backend: the stand-in inside the game on a loopback port (its data in the data
        // folder) unless --offline or --server is given. It starts on a worker once the first frame
        // is drawn, while the boot screen's frames draw; the connection and the desktop facilities
        // follow once it answers.
        // the sandbox store (no real payments) before the backend, which checks its receipts with its public key
        byte[]? receiptKey = SandboxStoreStartup.Install(host, dataPath);
        OfferwallStartup.Install(host, dataPath);
        Task<EmbeddedBackend> starting = backendStart.Then(() => EmbeddedBackend.StartAsync(options, dataPath, receiptKey));
        // offline or with another server there is nothing to start: the connection is made at once
        if (options.Offline || options.Server != null)
            backendStart.Open();
        using var stopBackend = new BackendStopper(starting, backendStart.Cancel);

        ShellStartup.Install(host);
        Tarnwick.UI.ScreenSafeAreaChecker.InstallStartupHooks(host);
        Tarnwick.UI.SmartText.SmartText.InstallStartupHook(host);
        // offline, the boot reads the device as unreachable and waits only its bounded times
        KIV.BootServices.For(host).Offline = options.Offline;
        // the window's life (back key, focus, pause, quit) said in the console for the whole run
        var lifeReporter = new SceneObject("Window life");
        lifeReporter.KeepAlive();
        lifeReporter.Add<QuitReporter>();
        // a cold start: the boot screen, then the hub with its world
        host.Scenes.LoadAsync(KIV.BootScenes.BootSceneName);
        IDisposable? linkInbox = null;
        try
        {
            starting.ContinueWith(_ => host.Post(() =>
            {
                EmbeddedBackend backend = stopBackend.Started();
                if (backend.Address != null)
                    Console.WriteLine("DuckGame: backend at " + backend.BaseUrl);
                linkInbox = DesktopStartup.Start(host, options, backend.Address);
                BackendConnection.Start(host, backend);
                if (backend.Address != null)
                    KIV.OnlineServices.AddInbox();
            }), CancellationToken.None, TaskContinuationOptions.NotOnCanceled, TaskScheduler.Default);
            // said from the first frame, once the frame loop runs
            host.Post(() => Console.WriteLine("DuckGame: running on the data folder " + dataPath));
            host.Run();
        }
        finally
        {
            linkInbox?.Dispose();
        }
        return 0;
    }

    /// <summary>
    /// Takes the data folder's lock for the run. When another game holds it, the link (if any) goes
    /// to that game, or the player is told it is already running, and <paramref name="exitCode"/>
    /// says how this start ends. A link, a folder or another kind of file in the lock file's place
    /// is refused (whoever put it there could run a second game beside this one): the game does not
    /// start, and says why in the folder's game.log and on standard error. A lock that cannot be
    /// had at all (a read-only folder) is logged and the game runs without it.
    /// </summary>
    private static InstanceLock? TakeDataFolder(string? link, string folder, out int? exitCode)
    {
        exitCode = null;
        InstanceLock? taken = InstanceLock.TryTake(folder, out InstanceLock.Outcome outcome, out string error);
        switch (outcome)
        {
            case InstanceLock.Outcome.Taken:
                return taken;
            case InstanceLock.Outcome.HeldByAnotherGame:
                // the folder is the other game's for now: nothing of this start is written there
                if (DesktopStartup.HandToRunningGame(link, folder))
                {
                    Console.WriteLine("DuckGame: the link was handed to the game already running.");
                    exitCode = 0;
                    return null;
                }
                Console.Error.WriteLine("DuckGame: the game is already running on the data folder " + folder + ".");
                exitCode = 1;
                return null;
            case InstanceLock.Outcome.Refused:
                Log.Error(LogID.PLATFORM, "The data folder's lock file {0} cannot be used ({1}); remove it and start again. The game does not start on the data folder {2}.",
                    InstanceLock.PathIn(folder), error, folder);
                EngineConsole.UseRunFolder(folder);
                exitCode = 1;
                return null;
            default:
                Log.Warning(LogID.PLATFORM, "The data folder's lock could not be taken ({0}); a second game on {1} would not be noticed.", error, folder);
                return null;
        }
    }

    /// <summary>The data folder is the player's alone: tightened when it is theirs and open to others, else a warning.</summary>
    private static void MakeDataFolderPrivate(string folder)
    {
        DataFolder.Privacy privacy = DataFolder.MakePrivate(folder, out UnixFileMode before, out string error);
        string mode = Convert.ToString((int)before, 8);
        switch (privacy)
        {
            case DataFolder.Privacy.Tightened:
                Log.Info(LogID.PLATFORM, "The data folder {0} was open to other users (mode {1}); it is the player's alone now (700).", folder, mode);
                break;
            case DataFolder.Privacy.NotOwned:
                Log.Warning(LogID.PLATFORM, "The data folder {0} belongs to another user and is open to others (mode {1}); it is left as it is, and what it holds can be read by them.", folder, mode);
                break;
            case DataFolder.Privacy.Failed:
                Log.Warning(LogID.PLATFORM, "The mode of the data folder {0} could not be checked or set ({1}); it is left as it is.", folder, error);
                break;
        }
    }
}

/// <summary>Waits for the embedded backend's start and stops it when the game ends.</summary>
internal sealed class BackendStopper(Task<EmbeddedBackend> starting, Action? notStarting = null) : IDisposable
{
    /// <summary>The started backend; none (offline, with the reason in the console) when it could not start.
    /// Call once the start has finished.</summary>
    public EmbeddedBackend Started()
    {
        try
        {
            return starting.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // whatever stopped it (a port, the database, its folder), the game plays on without it;
            // said in game.log as well as on standard error
            Log.Error(LogID.PLATFORM, "The built-in backend could not start ({0}); playing offline.", e.Message);
            return EmbeddedBackend.None;
        }
    }

    public void Dispose()
    {
        // a start still held back (the game ended before its first frame) never comes
        notStarting?.Invoke();
        // the game may end before the backend finished starting: wait for that (it needs nothing of
        // the main thread), then stop it
        EmbeddedBackend backend;
        try
        {
            backend = starting.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return; // it never started: nothing to stop
        }
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>Work started on a worker once <see cref="Open"/> is called (the first frame drawn), or
/// never, when <see cref="Cancel"/> comes first (its task then ends cancelled).</summary>
internal sealed class DeferredStart<T>
{
    private readonly TaskCompletionSource m_gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The task of <paramref name="start"/>, run on a worker once the start is opened.</summary>
    public Task<T> Then(Func<Task<T>> start) =>
        m_gate.Task.ContinueWith(_ => start(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();

    public void Open() => m_gate.TrySetResult();

    public void Cancel() => m_gate.TrySetCanceled();
}

/// <summary>Says in the console what of the window's life reached the game.</summary>
internal sealed class QuitReporter : Component
{
    protected override void Update()
    {
        if (Input.BackKeyPressed)
            EngineLog.Log("Back key pressed.");
    }

    protected override void OnApplicationFocus(bool focused) => EngineLog.Log(focused ? "Focus gained." : "Focus lost.");

    protected override void OnApplicationPause(bool paused) => EngineLog.Log(paused ? "Paused." : "Resumed.");

    protected override void OnApplicationQuit() => EngineLog.Log("OnApplicationQuit delivered; closing.");
}
