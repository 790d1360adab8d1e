using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Storage;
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
        if (options.DataDir != null)
            DataFolder.Set(options.DataDir);
        if (DesktopStartup.HandToRunningGame(link))
        {
            Console.WriteLine("DuckGame: the link was handed to the game already running.");
            return 0;
        }

        if (!WindowBackend.HasDisplay)
        {
            Console.Error.WriteLine("DuckGame: no display to open the window on (DISPLAY is not set).");
            return 1;
        }

        // The backend: the stand-in inside the game on a loopback port (its data in the data
        // folder) unless --offline or --server is given.
        EmbeddedBackend backend;
        try
        {
            backend = EmbeddedBackend.StartAsync(options, DataFolder.Path).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine("DuckGame: the built-in backend could not start (" + e.Message + "); playing offline.");
            backend = EmbeddedBackend.None;
        }
        using var stopBackend = new BackendStopper(backend);
        if (backend.Address != null)
            Console.WriteLine("DuckGame: backend at " + backend.BaseUrl);

        // the boot screen will set the frame rate (30) and the resolution cap; until it exists, start at 30
        using EngineHost host = EngineHost.Create(new WindowBackend(new WindowOptions { Title = "Duck game", TargetFrameRate = 30 }));
        host.Scenes.Register(PlainSceneName, PlainScene.Build);
        host.Scenes.LoadAsync(PlainSceneName);
        using IDisposable? linkInbox = DesktopStartup.Start(host, options, link, backend.Address);
        BackendConnection.Start(host, backend);
        host.Run();
        return 0;
    }
}

/// <summary>Stops the embedded backend when the game ends.</summary>
internal sealed class BackendStopper(EmbeddedBackend backend) : IDisposable
{
    public void Dispose() => backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
