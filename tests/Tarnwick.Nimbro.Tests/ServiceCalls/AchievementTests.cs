using System.Text.Json.Nodes;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

[Collection(nameof(BackendCollection))]
public class AchievementTests
{
    private const string ListPath = AchievementModule.Prefix + "list";
    private const string UserListPath = AchievementModule.Prefix + "user/list";
    private const string AddPath = AchievementModule.Prefix + "user/add";

    private static (OptionalServices, AchievementService) Start(ServiceBackend b)
    {
        AchievementService.ResetCaches();
        var services = new OptionalServices(b);
        var store = new AchievementStore(b.Server.Database);
        store.Put(new AchievementEntry(1, "First Egg", 11, [new JsonObject { ["key"] = "en", ["value"] = "First egg" }]));
        store.Put(new AchievementEntry(2, "Full Pond", 12));
        store.Put(new AchievementEntry(3, "Golden Duck", 13));
        services.SignInNew();
        return (services, b.Start(new AchievementService()));
    }

    [Fact]
    public async Task A_listed_catalogue_is_served_from_the_shared_cache_until_a_refresh_is_asked_for()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (OptionalServices _, AchievementService service) = Start(b);

        IReadOnlyList<Achievement> all = b.Run(() => service.GetAllAchievements(false));
        IReadOnlyList<Achievement> again = b.Run(() => service.GetAllAchievements(false));
        // a second instance shares the lists
        AchievementService second = b.Start(new AchievementService());
        IReadOnlyList<Achievement> other = b.Run(() => second.GetAllAchievements(false));

        Assert.Equal(1, b.Calls(ListPath));
        Assert.Same(all, again);
        Assert.Same(all, other);
        Assert.Equal([(1, "First Egg", 11, 1), (2, "Full Pond", 12, 2), (3, "Golden Duck", 13, 3)],
            all.Select(a => (a.Id, a.Name, a.MessageId, a.AchievementID)));
        Assert.Equal(("en", (object?)"First egg"), (all[0].Locales![0].Key, all[0].Locales![0].Value));
        Assert.Null(all[1].Locales);

        new AchievementStore(b.Server.Database).Put(new AchievementEntry(4, "Night Swim"));
        b.Run(() => service.GetAllAchievements(true));
        Assert.Equal(2, b.Calls(ListPath));
        Assert.Equal(4, all.Count);
    }

    [Fact]
    public async Task An_award_already_in_the_players_list_sends_nothing_and_a_new_one_refreshes_that_list()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (OptionalServices players, AchievementService service) = Start(b);
        IReadOnlyList<Achievement> mine = b.Run(() => service.GetUserAchievements(false));
        Assert.Empty(mine);

        b.Run(() => service.AwardAchievementById(2));
        Assert.Equal([("achievement_id", "2")], players.Arguments(AddPath));
        Assert.Equal(2, b.Calls(UserListPath));
        Assert.Equal([2], mine.Select(a => a.AchievementID));

        b.Run(() => service.AwardAchievementByName("Golden Duck"));
        Assert.Equal([("achievement_name", "\"Golden Duck\"")], players.Arguments(AddPath));
        Assert.Equal([2, 3], mine.Select(a => a.AchievementID));
        Assert.Equal(3, b.Calls(UserListPath));

        // both already held: nothing is sent, by number or by exact name
        b.Run(() => service.AwardAchievementById(2));
        b.Run(() => service.AwardAchievementByName("Golden Duck"));
        Assert.Equal(2, b.Calls(AddPath));
        // another letter case is another name
        b.Run(() => service.AwardAchievementByName("golden duck"));
        Assert.Equal(3, b.Calls(AddPath));
    }

    public static TheoryData<string, StandInFault> FailedAwards => new()
    {
        { "unknown achievement", StandInFault.Error(AchievementModule.UnknownAchievement) },
        { "awarded before", StandInFault.Error(AchievementModule.AlreadyAwarded) },
        { "HTML 500", StandInFault.Html500() },
        { "refused", StandInFault.Refuse() },
    };

    [Theory]
    [MemberData(nameof(FailedAwards))]
    public async Task A_failed_award_is_silent_and_leaves_the_players_list_unrefreshed(string kind, StandInFault fault)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (OptionalServices _, AchievementService service) = Start(b);
        b.Server.Faults.Set(AddPath, fault);

        b.Run(() => service.AwardAchievementById(1));

        Assert.Equal(1, b.Calls(AddPath));
        Assert.Equal(0, b.Calls(UserListPath));
    }

    [Fact]
    public async Task The_stand_in_refuses_unknown_and_repeated_awards()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (OptionalServices _, AchievementService service) = Start(b);

        b.Run(() => service.AwardAchievementByName("No Such Thing"));
        b.Run(() => service.AwardAchievementById(1));
        AchievementService.ResetCaches();
        // the client forgot the award; the server remembers it
        b.Run(() => service.AwardAchievementById(1));

        Assert.Equal([AchievementModule.UnknownAchievement, 0, AchievementModule.AlreadyAwarded],
            b.Server.Requests.To(AddPath).Select(r => r.ReplyErrorCode));
    }

    public static TheoryData<string, string, string> ReadingRules => new()
    {
        { "missing achievement id takes the id", """{"data":[{"id":7,"name":"A"}]}""", "7/A/0/7/-" },
        { "fractions round halves to even", """{"data":[{"id":2.5,"achievement_id":3.5,"message_id":4.4}]}""", "2//4/4/-" },
        { "name that is not a text", """{"data":[{"id":1,"name":5}]}""", "1//0/1/-" },
        { "locales of an object and a number", """{"data":[{"id":1,"locales":[{"key":"en","value":{"t":1}},5]}]}""", "1//0/1/en=1;=" },
        { "locale key null", """{"data":[{"id":1,"locales":[{"key":null,"value":"x"}]}]}""", "1//0/1/=x" },
        { "locales that are not a list", """{"data":[{"id":1,"locales":{"key":"en"}}]}""", "1//0/1/-" },
        { "non-object entries skipped", """{"data":[{"id":1},"two",{"id":3},null]}""", "1//0/1/-|3//0/3/-" },
        { "data not a list empties the list", """{"data":{"id":1}}""", "" },
    };

    private static string Describe(IEnumerable<Achievement> list) => string.Join("|", list.Select(a =>
        $"{a.Id}/{a.Name}/{a.MessageId}/{a.AchievementID}/"
        + (a.Locales is null ? "-" : string.Join(";", a.Locales.Select(l => l.Key + "=" + (l.Value is IDictionary<string, object?> d ? d.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) : l.Value))))));

    [Theory]
    [MemberData(nameof(ReadingRules))]
    public async Task Listing_entries_are_read_by_the_reading_rules(string kind, string reply, string expected)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (OptionalServices players, AchievementService service) = Start(b);
        b.Run(() => service.GetAllAchievements(false));
        players.NextReply(ListPath, reply);

        IReadOnlyList<Achievement> all = b.Run(() => service.GetAllAchievements(true));
        Assert.Equal(expected, Describe(all));
        // a good reply of any shape counts as listed
        b.Run(() => service.GetAllAchievements(false));
        Assert.Equal(2, b.Calls(ListPath));
    }

    public static TheoryData<string, StandInFault> KeptListings => new()
    {
        { "error code", StandInFault.Error(1000) },
        { "HTML 500", StandInFault.Html500() },
        { "refused", StandInFault.Refuse() },
    };

    [Theory]
    [MemberData(nameof(KeptListings))]
    public async Task A_failed_listing_keeps_the_cache_and_is_sent_again_next_time(string kind, StandInFault fault)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (OptionalServices _, AchievementService service) = Start(b);
        IReadOnlyList<Achievement> all = b.Run(() => service.GetAllAchievements(false));
        b.Server.Faults.Set(ListPath, fault with { Times = 1 });

        Assert.Same(all, b.Run(() => service.GetAllAchievements(true)));
        Assert.Equal(3, all.Count);

        // the player's list failing first leaves it unlisted, so the next call asks again
        b.Server.Faults.Set(UserListPath, fault with { Times = 1 });
        b.Run(() => service.GetUserAchievements(false));
        b.Run(() => service.GetUserAchievements(false));
        Assert.Equal(2, b.Calls(UserListPath));
    }

    public static TheoryData<string, string> MalformedListings => new()
    {
        { "not an object", """[{"id":1}]""" },
        { "not JSON", "Service unavailable" },
        { "no data", """{"items":[{"id":1}]}""" },
        { "locale without value", """{"data":[{"id":1,"locales":[{"key":"en"}]}]}""" },
        { "locale without key", """{"data":[{"id":1,"locales":[{"value":"x"}]}]}""" },
        { "locale key a number", """{"data":[{"id":1,"locales":[{"key":1,"value":"x"}]}]}""" },
    };

    [Theory]
    [MemberData(nameof(MalformedListings))]
    public async Task A_malformed_listing_ends_with_an_error_and_leaves_the_cache(string kind, string reply)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        (OptionalServices players, AchievementService service) = Start(b);
        IReadOnlyList<Achievement> all = b.Run(() => service.GetAllAchievements(false));
        players.NextReply(ListPath, reply);

        Assert.Equal(ListPath, Assert.IsType<UnexpectedReplyException>(players.Failure(() => service.GetAllAchievements(true))).Path);

        Assert.Equal(3, all.Count);
        b.Run(() => service.GetAllAchievements(false));
        Assert.Equal(2, b.Calls(ListPath));

        // the player's list likewise, and it stays unlisted
        players.NextReply(UserListPath, reply);
        Assert.Equal(UserListPath, Assert.IsType<UnexpectedReplyException>(players.Failure(() => service.GetUserAchievements(false))).Path);
        Assert.Empty(b.Run(() => service.GetUserAchievements(false)));
        Assert.Equal(2, b.Calls(UserListPath));
    }
}
