using Engine.Scenes;
using KIV;

namespace Game.Tests.Online;

[Collection(nameof(ServicesCollection))]
public class KeptAliveServicesTests
{
    [Fact]
    public void The_kept_alive_services_and_the_colony_components_register_with_the_game_registry()
    {
        using var rig = new ServicesRig();
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        GameContext context = shell.Add<GameContext>();
        OnlineServices.AddTo(shell);

        Assert.Same(KIVCloudSaveManager.Instance, context.CloudSaveManager);
        Assert.Same(OnlineServiceManager.Instance, context.OnlineServicesManager);
        Assert.Same(KIVDeepLinkReceiver.Instance, context.KIVDeepLinkReceiver);
        Assert.True(UserManager.Exists && KIVAchievementManager.Exists && KIVPurchasing.Exists);
        Assert.False(InboxManager.Exists);
        Assert.False(OnlineServiceManager.Instance.Ready);

        OnlineServices.AddInbox();
        OnlineServices.AddInbox();
        var inboxes = new List<InboxManager>();
        shell.GetAll(inboxes);
        Assert.Single(inboxes);

        var colony = new SceneObject("Colony");
        colony.Add<KIVLeaderboardManager>();
        colony.Add<KIVUnrankedEventManager>();
        colony.Add<SOTWManager>();
        colony.Add<LiveEventManager>();
        colony.Add<OfferManager>();
        colony.Add<SOTWLTOManager>();
        colony.Add<EggOfferManager>();
        Assert.Same(KIVLeaderboardManager.Instance, context.LeaderboardManager);
        Assert.Same(KIVUnrankedEventManager.Instance, context.KIVUnrankedEventManager);
        Assert.Same(SOTWManager.Instance, context.SOTWManager);
        Assert.Same(LiveEventManager.Instance, context.LiveEventManager);
        Assert.Same(OfferManager.Instance, context.OfferManager);
        Assert.Same(SOTWLTOManager.Instance, context.SOTWLTOManager);
        Assert.Same(EggOfferManager.Instance, context.EggOfferManager);
        Assert.False(LiveEventManager.Instance.IsThereAnyLiveEvent());
        rig.Host.Step(2);
        rig.Host.AssertNoErrors();
    }
}
