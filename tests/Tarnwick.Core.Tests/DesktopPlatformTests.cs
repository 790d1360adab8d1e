/*
 * Installs the desktop platform on a headless host and takes it through device facts, the
 * reachability probe, an alert and a web page in a single test. The constructor clears the static
 * NetworkState and Parameters before installing, and Dispose clears them again, because static
 * state outlives the host. A loopback listener, a recording browser and scripted dialogs take the
 * place of the outside world.
 */
using System.Net;
using System.Net.Sockets;
using Platform.Desktop;
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests;

/// <summary>The desktop facilities together on one headless host, as the game installs them.</summary>
[Collection(CoreGlobalsCollection.Name)]
public sealed class DesktopPlatformTests : IDisposable
{
    private readonly TestHost m_test = new();
    private readonly TcpListener m_backend = new(IPAddress.Loopback, 0);
    private readonly RecordingUrlLauncher m_browser = new();
    private readonly AlertDialogHost m_dialogs = new();

    public DesktopPlatformTests()
    {
        // Has to come before Install: the listener asks for port 0, and LocalEndpoint holds the
        // port the system picked only once it is started.
        m_backend.Start();
        NetworkState.Destroy();
        Parameters.Reset();
        DesktopPlatform.Install(m_test.Host, new DesktopPlatformOptions
        {
            Backend = new Uri($"http://127.0.0.1:{((IPEndPoint)m_backend.LocalEndpoint).Port}/"),
            Browser = m_browser,
            Dialogs = m_dialogs,
            SystemFacts = new SystemFacts(_ => null, name => name == "LANG" ? "fr_FR.UTF-8" : null),
        });
    }

    public void Dispose()
    {
        NetworkState.Destroy();
        Parameters.Reset();
        m_backend.Stop();
        m_test.Dispose();
    }

    [Fact]
    public void Facts_reachability_alerts_and_pages_work_on_the_installed_platform()
    {
        Assert.Equal("linux", Parameters.OS);
        // LANG is the only variable given a value; its fr_FR.UTF-8 arrives here without the
        // encoding suffix.
        Assert.Equal("fr_FR", Parameters.Locale);
        Assert.Equal("French", Parameters.Language);
        Assert.Equal("desktop", Parameters.DeviceType);
        Assert.Equal(Engine.Hosting.SystemLanguage.French, Engine.Hosting.SystemLanguages.Current);

        Assert.Equal(NetworkState.Status.Unknown, NetworkState.CurrentState);
        // the probe is outside work: the harness waits for its answer, which lands in the next frame
        Assert.Equal(1, m_test.Host.RunUntil(() => NetworkState.CurrentState == NetworkState.Status.Online, maxFrames: 5));

        var pressed = new List<int>();
        var alert = new AlertView(new Engine.Scenes.SceneObject("Owner"));
        alert.ButtonPressed += pressed.Add;
        // Scripted before the alert is shown; the same number must come back exactly once through
        // ButtonPressed within two frames.
        m_dialogs.ScriptAnswer(1);
        alert.Show("Update", "Please", "Update", "Later");
        m_test.Host.Step(2);
        Assert.Equal(new[] { 1 }, pressed);

        using var view = new WebView("CrossClose", "", false);
        view.Load("https://promo.example/a");
        view.Show();
        m_test.Host.Step();
        Assert.Equal(new[] { "https://promo.example/a" }, m_browser.Opened);
        Assert.True(view.Closed);
        m_test.Host.AssertNoErrors();
    }
}
