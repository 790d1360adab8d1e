using Tarnwick.Core;
using Tarnwick.Nimbro.Services;
using ServiceVersion = Tarnwick.Nimbro.ServiceVersionConfig.ServiceVersion;

namespace Tarnwick.Nimbro.Tests.Core;

public class ServiceRegistryTests
{
    public static TheoryData<string, string, Type, string> Table => new()
    {
        { "User", "1.0", typeof(UserService), "list" },
        { "Auth", "1.0", typeof(Services.Auth.AuthService), "/user/v1/list" },
        { "Time", "1.0", typeof(TimeService), "list" },
        { "Achievement", "2.0", typeof(AchievementService), "/achievement/v2/list" },
        { "Leaderboard", "1.0", typeof(Services.Deprecated.V1.LeaderboardService), "list" },
        { "Leaderboard", "1.1", typeof(Services.Deprecated.V1_1.LeaderboardService), "/leaderboard/v1/list" },
        { "Leaderboard", "2.0", typeof(Services.Leaderboard.LeaderboardService), "/leaderboard/v2/list" },
        { "Reward", "1.0", typeof(RewardService), "list" },
        { "RemoteConfig", "0.1", typeof(Services.Deprecated.V0_1.RemoteConfigService), "list" },
        { "RemoteConfig", "1.0", typeof(RemoteConfigService), "/remote_app_config/v1/list" },
        { "PublicUserState", "1.0", typeof(PublicUserStateService), "list" },
        { "PublicUserStorage", "1.0", typeof(PublicUserStorageService), "/public_user_storage/v1/list" },
        { "PrivateUserState", "1.0", typeof(PrivateUserStateService), "list" },
        { "Device", "1.0", typeof(DeviceService), "list" },
        { "Blob", "1.0", typeof(BlobService), "list" },
        { "CloudServices", "1.0", typeof(CloudServicesService), "list" },
        { "Messaging", "1.0", typeof(Services.Deprecated.V1.MessagingService), "list" },
        { "Messaging", "1.1", typeof(Services.Deprecated.V1_1.MessagingService), "/inbox/v1.1/list" },
        { "Messaging", "3.0", typeof(MessagingService), "/inbox/v3/list" },
        { "LimitedTimeEvent", "1.0", typeof(LimitedTimeEventService), "/event/v1/list" },
        { "Poll", "1.2", typeof(PollService), "/poll/v1.2/list" },
        { "Receipt", "1.2", typeof(Services.Deprecated.V1_2.ReceiptService), "/receipt/v1.2/list" },
        { "Receipt", "2.0", typeof(Services.Receipt.ReceiptService), "/receipt/v2/list" },
        { "Subscription", "1.0", typeof(Services.Subscription.SubscriptionService), "/subscription/v1/list" },
        { "Consent", "1.0", typeof(ConsentService), "/consent/v1/list" },
        { "MatchMaking", "1.0", typeof(Services.MatchMaking.MatchMakingService), "/match_making/v1/list" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_pair_builds_a_new_object_of_its_class_with_its_paths(string name, string version, Type type, string listPath)
    {
        OnlineService first = ServiceFactory.Instance.ConstructService(name, version)!;
        OnlineService second = ServiceFactory.Instance.ConstructService(new ServiceVersion(name, version))!;
        Assert.IsType(type, first);
        Assert.IsType(type, second);
        Assert.NotSame(first, second);
        Assert.Equal(listPath, first.GetServiceURL("list"));
    }

    [Theory]
    [InlineData("user", "1.0")]
    [InlineData("User", "1")]
    [InlineData("Leaderboard", "2")]
    [InlineData("Leaderboard ", "2.0")]
    [InlineData("ScoreSubmission", "1.0")]
    [InlineData("Messaging", "1.2")]
    [InlineData("CloudSave", "1.0")]
    [InlineData("", "")]
    public void Names_and_versions_match_exactly(string name, string version)
    {
        Assert.Null(ServiceFactory.Instance.ConstructService(name, version));
    }

    [Fact]
    public void Keys_are_equal_by_both_texts_and_hash_as_their_joined_text()
    {
        var key = new ServiceVersion("Leaderboard", "2.0");
        Assert.Equal(new ServiceVersion("Leaderboard", "2.0"), key);
        Assert.True(key == new ServiceVersion("Leaderboard", "2.0"));
        Assert.NotEqual(new ServiceVersion("Leaderboard", "1.0"), key);
        Assert.NotEqual(new ServiceVersion("leaderboard", "2.0"), key);
        Assert.False(key.Equals("Leaderboard_2.0"));
        Assert.False(key.Equals((object?)null));
        Assert.Equal("Leaderboard_2.0".GetHashCode(StringComparison.Ordinal), key.GetHashCode());
    }

    [Fact]
    public void A_registered_constructor_replaces_the_entry_of_an_equal_key()
    {
        var key = new ServiceVersion("RegistryTestProbe", "1.0");
        ServiceFactory.Instance.RegisterServiceConstructor(key, () => new TimeService());
        Assert.IsType<TimeService>(ServiceFactory.Instance.ConstructService("RegistryTestProbe", "1.0"));
        ServiceFactory.Instance.RegisterServiceConstructor(new ServiceVersion("RegistryTestProbe", "1.0"), () => new BlobService());
        Assert.IsType<BlobService>(ServiceFactory.Instance.ConstructService(key));
    }

    [Fact]
    public void The_default_list_has_twenty_one_pairs_and_builds_nineteen_services()
    {
        ServiceVersionConfig config = ServiceVersionConfig.DefaultConfig;
        Assert.Equal(21, config.SelectedServices.Length);
        Assert.Equal(new ServiceVersion("User", "1.0"), config.SelectedServices[0]);
        Assert.Equal(new ServiceVersion("Consent", "1.0"), config.SelectedServices[^1]);
        ServiceVersion[] unbuilt = config.SelectedServices.Where(p => ServiceFactory.Instance.ConstructService(p) is null).ToArray();
        Assert.Equal([new ServiceVersion("ScoreSubmission", "1.0"), new ServiceVersion("Messaging", "1.2")], unbuilt);

        // each default list is a list of its own
        config.SelectedServices[0] = new ServiceVersion("Changed", "0");
        Assert.Equal(new ServiceVersion("User", "1.0"), ServiceVersionConfig.DefaultConfig.SelectedServices[0]);
        Assert.Empty(new ServiceVersionConfig().SelectedServices);
    }

    [Fact]
    public void The_games_list_is_the_default_list_with_public_storage_events_and_match_making()
    {
        ServiceVersionConfig game = ConfigManager.Instance.GetConfig<ServiceVersionConfig>()!;
        Assert.NotNull(game);
        ServiceVersion[] defaults = ServiceVersionConfig.DefaultConfig.SelectedServices;
        Assert.Equal(defaults, game.SelectedServices.Take(defaults.Length));
        Assert.Equal(
            [new ServiceVersion("PublicUserStorage", "1.0"), new ServiceVersion("LimitedTimeEvent", "1.0"), new ServiceVersion("MatchMaking", "1.0")],
            game.SelectedServices.Skip(defaults.Length));
        Assert.All(game.SelectedServices.Skip(defaults.Length), p => Assert.NotNull(ServiceFactory.Instance.ConstructService(p)));
    }
}

public class OnlineServiceTests
{
    private sealed class NamedWithoutVersion : OnlineService
    {
        public override string? ServiceURLName => "thing";
    }

    [Fact]
    public void A_path_is_the_sub_part_unchanged_without_a_URL_name()
    {
        Assert.Equal("/time", new TimeService().GetServiceURL("/time"));
        Assert.Equal("/consent/v1/check", new ConsentService().GetServiceURL("check"));
        Assert.Equal("/thing/check", new NamedWithoutVersion().GetServiceURL("check"));
    }
}
