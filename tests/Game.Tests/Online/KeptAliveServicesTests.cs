/*
 * Covers the online services with the backend absent, the handling of an outdated app version, and
 * the choice of service connection for a run. The first class puts the kept-alive services on a
 * shell object and checks that the game context finds them and that their calls give offline
 * answers. The second calls the registered error consumer directly and watches the upgrade flag
 * and the input. The third swaps the process-wide service manager between two runs and compares
 * what OnlineServices.Lookup returns. The classes share one test collection, since they work on
 * static instances and flags.
 */
using System.Security.Cryptography;
using Engine.Scenes;
using KIV;
using NimbroStandIn;
using Tarnwick.Nimbro;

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
        Assert.Same(shell.Get<KIVDeepLinkReceiver>(), context.KIVDeepLinkReceiver);
        Assert.True(UserManager.Exists && KIVAchievementManager.Exists && KIVPurchasing.Exists);
        // AddTo leaves the inbox out; it arrives only with AddInbox below.
        Assert.False(InboxManager.Exists);
        Assert.False(OnlineServiceManager.Instance.Ready);

        OnlineServices.AddInbox();
        // The second call must change nothing, which the single inbox found on the shell proves.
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
        // The context was added before these components existed, so it has to pick them up as they
        // register.
        Assert.Same(KIVLeaderboardManager.Instance, context.LeaderboardManager);
        Assert.Same(KIVUnrankedEventManager.Instance, context.KIVUnrankedEventManager);
        Assert.Same(SOTWManager.Instance, context.SOTWManager);
        Assert.Same(LiveEventManager.Instance, context.LiveEventManager);
        Assert.Same(OfferManager.Instance, context.OfferManager);
        Assert.Same(SOTWLTOManager.Instance, context.SOTWLTOManager);
        Assert.Same(EggOfferManager.Instance, context.EggOfferManager);
        Assert.False(LiveEventManager.Instance.IsThereAnyLiveEvent());
        // Stepping lets the new components run for two steps, so that an error from their updates
        // reaches the log before it is checked.
        rig.Host.Step(2);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public async Task Beside_a_stand_in_the_offline_answers_send_no_request()
    {
        using var rig = new ServicesRig();
        await using StandInServer server = await StandInServer.StartAsync(new StandInOptions
        {
            AppKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            AppSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength),
        });
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        shell.Add<GameContext>();
        OnlineServices.AddTo(shell);
        OnlineServices.AddInbox();
        var colony = new SceneObject("Colony");
        KIVLeaderboardManager leagues = colony.Add<KIVLeaderboardManager>();

        UserManager.Instance.BeginNimbroLogin();
        await UserManager.Instance.ChangeUserAlias("Other");
        UserManager.Instance.ChangePublicUserState("{}");
        KIVCloudSaveManager.Instance.BroadSave(true);
        // False is the offline answer here: the call completes without throwing and reports that
        // no synchronisation took place.
        Assert.False(await KIVCloudSaveManager.Instance.NimbroCloudSaveSynchronise());
        await KIVCloudSaveManager.Instance.LoadPlatform();
        await KIVPurchasing.Instance.UpdateOwnedProducts(true);
        KIVPurchasing.Instance.PullCSIAP();
        Assert.False(await InboxManager.Instance.RefreshMessages(true));
        Assert.False(await leagues.SubmitScore(new KIVLeaderboard { Name = "L" }, 5));
        rig.Host.Step(3);

        Assert.False(UserManager.Instance.LoggedIn || OnlineServiceManager.Instance.Ready || KIVPurchasing.Instance.CanPurchase);
        // BroadSave(true) could not be carried out, so the request for it has to stay pending and
        // not be lost.
        Assert.True(KIVCloudSaveManager.Instance.BroadSavePending);
        // This reads the server's own record of requests, so it also catches a request whose
        // failure the client would have swallowed.
        Assert.Empty(server.Requests.All);
        rig.Host.AssertNoErrors();
    }
}

[Collection(nameof(ServicesCollection))]
public class ForceUpgradeTests
{
    [Fact]
    public async Task The_app_too_old_error_sets_the_upgrade_flag_and_switches_input_off()
    {
        using var rig = new ServicesRig();
        var holder = new SceneObject("Backend");
        // The handler's effect is read from InputManager.Instance below, so an input manager has
        // to exist in the run.
        holder.Add<InputManager>();
        holder.Add<KIVForceUpgradeHandler>();
        var map = new Dictionary<Error, Tarnwick.RequestManager.ErrorHandling.IErrorConsumer<Error>>();
        new NimbroErrorRegistry().RegisterError(map);
        // The flag is static; checking that it starts false shows that the consumer is what sets
        // it.
        Assert.False(KIVForceUpgradeHandler.ForceUpgradeNeeded);

        // The consumer is taken from the map and called directly, so no request is needed to raise
        // the error.
        Task<Tarnwick.RequestManager.ErrorHandling.ErrorResponses> answer = map[Error.OldAppVersion].ConsumeAsync(Error.OldAppVersion);

        // The flag and the input are checked before the host runs again, so both must change
        // during the call itself and not after a later step.
        Assert.True(KIVForceUpgradeHandler.ForceUpgradeNeeded);
        Assert.False(InputManager.Instance.InputOn);
        rig.Host.RunUntil(() => answer.IsCompleted, 100);
        Assert.Equal(Tarnwick.RequestManager.ErrorHandling.ErrorResponses.Fatal, await answer);
    }
}

[Collection(nameof(ServicesCollection))]
public class ServiceLookupTests
{
    /// <summary>
    /// Being a component ties this connection to the run that made it. Its methods do nothing
    /// because the lookup test compares only which object is returned.
    /// </summary>
    private sealed class Connection : Engine.Scenes.Component, Tarnwick.Nimbro.IOnlineServiceManager
    {
        public T? GetService<T>() where T : Tarnwick.Nimbro.OnlineService => null;

        public void AddService<T>(T service) where T : Tarnwick.Nimbro.OnlineService
        {
        }
    }

    [Fact]
    public void A_run_uses_the_process_lookup_unless_it_is_the_connection_of_another_run_or_one_that_is_gone()
    {
        // Read before the rigs are built, so that the value put back at the end is the one from
        // outside this test.
        Tarnwick.Nimbro.IOnlineServiceManager? previous = Tarnwick.Nimbro.CoreObjectManager.ServiceManager;
        using var mine = new ServicesRig();
        Connection own = mine.Make<Connection>();
        using var other = new ServicesRig();
        Connection theirs = other.Make<Connection>();
        // Makes sure the two connections really belong to different runs; otherwise the lookups
        // below would prove nothing.
        Assert.Equal((mine.Host, other.Host), (own.Host, theirs.Host));
        var plain = new Game.Tests.Timer.TestServices();
        try
        {
            Tarnwick.Nimbro.CoreObjectManager.ServiceManager = own;
            Assert.Same(own, OnlineServices.Lookup(mine.Host));
            Tarnwick.Nimbro.CoreObjectManager.ServiceManager = theirs;
            // A connection of another run is refused with null rather than handed out.
            Assert.Null(OnlineServices.Lookup(mine.Host));
            Assert.Same(theirs, OnlineServices.Lookup(other.Host));
            Tarnwick.Nimbro.CoreObjectManager.ServiceManager = plain; // not a run's object: every run takes it
            Assert.Same(plain, OnlineServices.Lookup(mine.Host));
            // a connection whose run destroyed it is nobody's (the process keeps its last one)
            Tarnwick.Nimbro.CoreObjectManager.ServiceManager = theirs;
            // Before this, the other run's lookup returned this same connection; destroying its
            // object is the only change, so the null below comes from that.
            Engine.Scenes.EngineObject.DestroyNow(theirs.SceneObject);
            Assert.Null(OnlineServices.Lookup(other.Host));
            Assert.Null(OnlineServices.Lookup(mine.Host));
        }
        finally
        {
            // Put back even when an assertion fails, because the value is process-wide and would
            // leak into later tests. The rigs are disposed after this.
            Tarnwick.Nimbro.CoreObjectManager.ServiceManager = previous;
        }
    }
}
