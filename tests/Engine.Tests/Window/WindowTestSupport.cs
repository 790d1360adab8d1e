using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Window;

/// <summary>Raylib has one window per process: every windowed test runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

public static class Windowed
{
    /// <summary>The trait that marks tests needing a display: <c>--filter Category!=Windowed</c> leaves them out.</summary>
    public const string Category = "Category";
    public const string Trait = "Windowed";

    /// <summary>Opens a game window over a new host; fails with a clear message when there is no display.</summary>
    public static EngineHost Open(string title, int width = 540, int height = 960, bool audio = false, bool runWhileMinimised = false)
    {
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        var backend = new WindowBackend(new WindowOptions
        {
            Title = title,
            Width = width,
            Height = height,
            TargetFrameRate = 240,
            Audio = audio,
            RunWhileMinimised = runWhileMinimised,
        });
        EngineHost host = EngineHost.Create(backend, new HostOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-unused"),
            RecordLog = true,
            EchoLog = false,
        });
        RenderWorld.For(host).TraceDraws = true;
        return host;
    }

    public static string UniqueTitle(string what) => "Duck game test " + what + " " + Guid.NewGuid().ToString("N")[..8];

    public static WindowBackend Backend(EngineHost host) => (WindowBackend)host.Backend;
}
