using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;

namespace App.Tests;

/// <summary>The game's start of the backend connection, headless, against the stand-in started
/// inside the process as the game starts it, down to a connection manager that is ready. Serial
/// with the other runs: the connection settings and the network state are the process's.</summary>
[Collection(PlaceholderCollection.Name)]
public sealed class BackendStartTests() : BackendFolderTest("app-backend-")
{
    [Fact]
    public async Task The_embedded_stand_in_starts_in_the_data_folder_and_the_manager_becomes_ready()
    {
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, options.DataDir!);
        Assert.NotNull(m_backend.Server);
        Assert.True(Directory.Exists(Path.Combine(m_folder, "standin")));

        NetworkState.Destroy();
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = options.DataDir });
        BackendConnection.Start(host, m_backend);
        host.Step();
        NimbroManager manager = Assert.Single(host.Scenes.FindAll<NimbroManager>(includeInactive: true));
        host.RunUntil(() => manager.IsReady, maxFrames: 300);

        Assert.Same(manager.SceneObject.Scene, host.Scenes.KeepAliveScene);
        Assert.NotNull(manager.SceneObject.Get<ForceUpgradeHandler>());
        Assert.Equal(m_backend.BaseUrl, ConfigManager.Instance.GetConfig<ConnectionConfig>()?.ServerURL);
        Assert.NotNull(PushTopicSubscriber.Of(host));
        Assert.NotEmpty(m_backend.Server!.Requests.To(NimbroManager.HandshakePath));
        host.AssertNoErrors();
    }

    [Fact]
    public async Task Offline_no_backend_starts_and_the_game_runs_without_a_manager()
    {
        m_backend = await EmbeddedBackend.StartAsync(AppOptions.Parse(["--offline"], out _)!, m_folder);
        Assert.Null(m_backend.Address);

        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder });
        BackendConnection.Start(host, m_backend);
        host.Step(3);

        Assert.Empty(host.Scenes.FindAll<NimbroManager>(includeInactive: true));
        Assert.False(Directory.Exists(Path.Combine(m_folder, "standin")));
    }
}
