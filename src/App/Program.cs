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
public sealed record AppOptions(Uri? Server, bool Offline, string? DataDir)
{
    public const string Usage =
        "usage: DuckGame [--server URL] [--offline] [--data-dir DIR]\n" +
        "  --server URL     use the backend at URL (http or https) instead of the built-in stand-in\n" +
        "  --offline        start no backend\n" +
        "  --data-dir DIR   keep the save folder in DIR";

    /// <summary>Reads the arguments; a bad one gives null and the reason.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        Uri? server = null;
        bool offline = false;
        string? dataDir = null;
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
                    break;
                case "--offline":
                    offline = true;
                    break;
                case "--data-dir":
                    if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                        return Fail("--data-dir needs a folder", out error);
                    dataDir = Path.GetFullPath(args[++i]);
                    break;
                default:
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        if (offline && server != null)
            return Fail("--offline and --server cannot be used together", out error);
        return new AppOptions(server, offline, dataDir);
    }

    private static AppOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}

public static class Program
{
    public const string PlainSceneName = "Plain";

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

        if (!WindowBackend.HasDisplay)
        {
            Console.Error.WriteLine("DuckGame: no display to open the window on (DISPLAY is not set).");
            return 1;
        }

        // the boot screen will set the frame rate (30) and the resolution cap; until it exists, start at 30
        var window = new WindowBackend(new WindowOptions { Title = "Duck game", TargetFrameRate = 30 });
        window.FirstFramePresented += () => Log.Info(LogID.CORE,
            "First frame drawn {0} ms after the process started.", (long)Engine.Timing.ProcessUptime.Elapsed.TotalMilliseconds);
        using EngineHost host = EngineHost.Create(window, new HostOptions { DataPath = dataPath });
        // the engine's own errors (the preference store's among them) reach game.log too
        using IDisposable engineToFile = EngineConsole.MirrorEngineMessages(host.Log);
        // the game, not an embedded library, answers the process's quit signals
        using ProcessSignals signals = ProcessSignals.Install(host);
        // The backend: the stand-in inside the game on a loopback port (its data in the data
        // folder) unless --offline or --server is given. It starts on a worker (made after the
        // host, so its log lines go to this run's folder) while the first frames draw; the
        // connection and the desktop facilities follow once it answers.
        Task<EmbeddedBackend> starting = Task.Run(() => EmbeddedBackend.StartAsync(options, dataPath));
        using var stopBackend = new BackendStopper(starting);

        host.Scenes.Register(PlainSceneName, PlainScene.Build);
        ShellStartup.Install(host);
        Tarnwick.UI.ScreenSafeAreaChecker.InstallStartupHooks(host);
        host.Scenes.LoadAsync(PlainSceneName);
        IDisposable? linkInbox = null;
        try
        {
            starting.ContinueWith(_ => host.Post(() =>
            {
                EmbeddedBackend backend = stopBackend.Started();
                if (backend.Address != null)
                    Console.WriteLine("DuckGame: backend at " + backend.BaseUrl);
                linkInbox = DesktopStartup.Start(host, options, link, backend.Address);
                BackendConnection.Start(host, backend);
                if (backend.Address != null)
                    KIV.OnlineServices.AddInbox();
            }), TaskScheduler.Default);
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
    /// says how this start ends. A lock that cannot be had at all (a read-only folder) is logged
    /// and the game runs without it.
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
                if (DesktopStartup.HandToRunningGame(link, folder))
                {
                    Console.WriteLine("DuckGame: the link was handed to the game already running.");
                    exitCode = 0;
                    return null;
                }
                Console.Error.WriteLine("DuckGame: the game is already running on the data folder " + folder + ".");
                exitCode = 1;
                return null;
            default:
                Log.Warning(LogID.PLATFORM, "The data folder's lock could not be taken ({0}); a second game on {1} would not be noticed.", error, folder);
                return null;
        }
    }
}

/// <summary>Waits for the embedded backend's start and stops it when the game ends.</summary>
internal sealed class BackendStopper(Task<EmbeddedBackend> starting) : IDisposable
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

/// <summary>A placeholder scene until the boot screen exists: a pond and a few ducks that bob (tweens);
/// the first one waddles and rests by turns (an animator).</summary>
internal static class PlainScene
{
    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.Add<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 9.6f;
        camera.BackgroundColor = new Color(0.55f, 0.8f, 0.95f);
        cameraObject.Add<QuitReporter>();

        Sprite grass = MakeSprite("Grass", 64, 64, new Color32(96, 170, 80));
        Sprite pond = MakeSprite("Pond", 64, 64, new Color32(60, 120, 200));
        Sprite duck = MakeDuckSprite();

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -6f, 0f);
        ground.Transform.LocalScale = new Vector3(17f, 8f, 1f);
        ground.Add<SpriteRenderer>().Sprite = grass;

        var water = new SceneObject("Pond");
        water.Transform.Position = new Vector3(0f, -5f, 0f);
        water.Transform.LocalScale = new Vector3(9f, 3f, 1f);
        SpriteRenderer waterRenderer = water.Add<SpriteRenderer>();
        waterRenderer.Sprite = pond;
        waterRenderer.SortingOrder = 1;

        for (int i = 0; i < 4; i++)
        {
            var d = new SceneObject("Duck " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            d.Transform.Position = new Vector3(-3f + i * 2f, -4.6f, 0f);
            d.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            // the first duck's sprite sits on a child its animator drives; the others show it themselves
            SceneObject body = i == 0 ? new SceneObject("Body", d.Transform) : d;
            SpriteRenderer r = body.Add<SpriteRenderer>();
            r.Sprite = duck;
            r.SortingLayerName = "DuckNormal";
            r.FlipX = i % 2 == 1;
            d.Transform.TweenLocalPosition(d.Transform.LocalPosition + new Vector3(0f, 0.15f, 0f), 0.8f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(i * 0.4f);
            if (i == 0)
            {
                Animator animator = d.Add<Animator>();
                animator.ControllerName = "Controllers/DuckDemo";
                // walk and idle take turns every few seconds
                Tweens.Sequence().AppendInterval(3f).AppendCallback(() => animator.SetTrigger("Swap")).SetLoops(-1).SetLink(d);
            }
        }
        // the popups' texts come from the string tables: until the boot initialises localisation,
        // the placeholder starts the manager (it loads the base tables as it is made)
        _ = Tarnwick.Localisation.LocalisationManager.Instance;
        PlaceholderPanel.Build();
        PlaceholderAudio.Build();
        PlaceholderWorld.Build();

        // the boot phase's screen until the boot screen exists
        new SceneObject("BootScreen").Add<KIV.KIVScreen>();
    }

    private static Sprite MakeSprite(string name, int w, int h, Color32 c)
    {
        var texture = new Texture2D(w, h) { Name = name, FilterMode = FilterMode.Point };
        texture.Fill(c);
        texture.Apply();
        return Sprite.Create(texture, w, name);
    }

    private static Sprite MakeDuckSprite()
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { Name = "Duck", FilterMode = FilterMode.Point };
        var body = new Color32(250, 215, 40);
        var beak = new Color32(240, 130, 30);
        var eye = new Color32(20, 20, 20);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float bx = (x - 14f) / 12f, by = (y - 10f) / 8f;
                float hx = (x - 22f) / 6f, hy = (y - 21f) / 6f;
                if (bx * bx + by * by <= 1f || hx * hx + hy * hy <= 1f)
                    texture.SetPixel32(x, y, body);
                if (x >= 27 && x <= 31 && y >= 19 && y <= 21)
                    texture.SetPixel32(x, y, beak);
            }
        }
        texture.SetPixel32(23, 23, eye);
        texture.Apply();
        return Sprite.Create(texture, 32f, "Duck");
    }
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
