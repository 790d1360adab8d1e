using Engine.Hosting;
using KIV;

namespace App.Tests;

/// <summary>
/// The app's boot brings the player's remote configuration: by the time the hub is up it has
/// completed, its flags answer without an error and the settings' version line shows the group.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HubRemoteConfigTests
{
    [Fact]
    public void The_hub_starts_with_a_completed_remote_configuration_and_the_default_group()
    {
        using var run = new TourFolder("hub-remote-config-");
        string folder = run.Path;
        using EngineHost host = Storage.StorageTour.Start(folder, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        RemoteConfigManager remote = Assert.IsType<RemoteConfigManager>(context.RemoteConfigManager);
        Assert.True(remote.Complete);
        Assert.Equal(FeatureFlag.UX_IMPROVEMENTS.GetDefault(), remote.IsFeatureEnabled(FeatureFlag.UX_IMPROVEMENTS));
        Assert.Equal("-1", SettingsPopup.TestGroupSuffix(remote));
        host.Step(30);
        host.AssertNoErrors();
    }
}
