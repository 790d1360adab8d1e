using NimbroStandIn.Routing;

namespace NimbroStandIn.Modules;

/// <summary>The groups of backend calls a stand-in serves unless its options name others.</summary>
public static class BuiltInModules
{
    public static IReadOnlyList<IStandInModule> All() =>
        [
            new HandshakeModule(), new UsersModule(), new UserStateModule(), new DeviceModule(), new AccountsModule(),
            new TimeModule(), new RemoteConfigModule(), new InboxModule(), new LeaderboardModule(), new MatchMakingModule(),
            new AchievementModule(), new PollModule(), new CloudModule(),
            new HostedConfigModule(),
            new ReceiptsModule(), new ConsentModule(), new SubscriptionModule(),
            new EventsModule(), new RewardsModule(),
            new CrossPromoModule(),
        ];
}
