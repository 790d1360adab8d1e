/*
 * Opens a real window and checks that a close request reaches ApplicationQuit once and stops the
 * host. It needs a display, and the host must be disposed before its data folder is deleted, which
 * the using block sees to.
 */
using Engine.Hosting;

namespace Tarnwick.Core.Tests;

[Collection(Fixtures.CoreGlobalsCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class ApplicationWindowTests
{
    [Fact]
    public void Closing_the_window_reaches_the_quit_listeners()
    {
        // Fails instead of returning, so that a run without a display cannot be taken for a pass.
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        string folder = Directory.CreateTempSubdirectory("relay-window-").FullName;
        var heard = new List<string>();
        var backend = new WindowBackend(new WindowOptions { Title = "Duck game relay test " + Guid.NewGuid().ToString("N")[..8], TargetFrameRate = 240 });
        using (EngineHost host = EngineHost.Create(backend, new HostOptions { DataPath = folder, RecordLog = true, EchoLog = false }))
        {
            Application.ApplicationQuit += () => heard.Add("quit");
            // A plain step first shows that quit comes from the close request and not from
            // starting up.
            host.Step();
            Assert.Empty(heard);

            backend.RequestClose(); // as the window's close button does
            host.Step(2); // stops early once the host has quit

            Assert.Equal(new[] { "quit" }, heard);
            Assert.False(host.IsRunning);
        }
        Directory.Delete(folder, recursive: true);
    }
}
