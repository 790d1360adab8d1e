/*
 * Checks the record CloudSaveService writes and the way it takes in, reports and resolves a
 * conflicting one. RecordingCloudSave takes the platform's place: its overrides store the written
 * text and the reported profile in lists. Start builds the user service, the private user state
 * with its local data, and then the cloud save, whose start needs that state. Conflict tests feed
 * OnCloudDataConflicted raw JSON and follow the profile to HasConflict, the hook, the OnConflict
 * callback and, after ResolveWithCloud, the written record.
 */
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.Nimbro.Tests.UserState;
using Profile = Tarnwick.Nimbro.Services.CloudSaveService.Profile;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>A cloud save whose platform hooks record what they are handed.</summary>
internal sealed class RecordingCloudSave : CloudSaveService
{
    public List<string> Written { get; } = [];
    public List<Profile> Reported { get; } = [];

    public override void WriteToCloud(string jsonData) => Written.Add(jsonData);

    /// <summary>
    /// The base method is not called, yet the tests still expect HasConflict to be set; the
    /// conflict is therefore kept by the overload that takes key and JSON, not by this hook.
    /// </summary>
    public override void OnCloudDataConflicted(Profile profile) => Reported.Add(profile);
}

[Collection(nameof(BackendCollection))]
public class CloudSaveTests
{
    private sealed record Setup(UserService Users, PrivateUserStateService State, RecordingCloudSave Cloud);

    /// <summary>
    /// The version text given here comes back as the record's key, and json as its data; the
    /// record's version number is a separate value, set through Cloud.Version.
    /// </summary>
    private static Setup Start(ServiceBackend b, string? version = "v7", string json = """{"ducks":2,"pond":{"lamps":[1,2]}}""")
    {
        UserService users = b.Start(new UserService());
        PrivateUserStateService state = b.Start(new PrivateUserStateService());
        state.InitialiseLocalData(new MemoryHandler { Stored = (version, true, (IDictionary<string, object?>)JSON.Deserialise(json)!) });
        RecordingCloudSave cloud = b.Start(new RecordingCloudSave());
        return new Setup(users, state, cloud);
    }

    /// <summary>
    /// One method has a token and the other none, so a record made from this user shows both a text
    /// and a null token. No login takes place: the session id is set by hand.
    /// </summary>
    private static User TwoMethodUser()
    {
        var user = new User();
        Assert.True(user.Load((IDictionary<string, object?>)JSON.Deserialise("""
            {"id":12,"name":"n","alias":"a","services":[
              {"type":"guid","id":"g-1","token":"guid-secret","primary":true},
              {"type":"mail","id":"m-1"}]}
            """)!));
        user.SessionID = "s";
        return user;
    }

    [Fact]
    public async Task The_record_holds_the_private_state_and_the_current_users_methods_in_order_and_never_reaches_a_log()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        s.Users.CurrentUser = TwoMethodUser();
        s.Cloud.Version = 3;
        LogRecorder.Instance.Lines.Clear();

        s.Cloud.WriteToCloud();
        // Changed between two writes, so the second record shows that the state is read at the
        // time of writing.
        s.State.SetUserStateData("ducks", 5);
        s.Cloud.WriteToCloud();

        // Whole texts are compared, which fixes the member order as well. The primary flag is not
        // part of the record, and the missing mail token is written as null.
        Assert.Equal(
        [
            """{"key":"v7","version":3,"data":{"ducks":2,"pond":{"lamps":[1,2]}},"auth":[{"type":"guid","id":"g-1","token":"guid-secret"},{"type":"mail","id":"m-1","token":null}]}""",
            """{"key":"v7","version":3,"data":{"ducks":5,"pond":{"lamps":[1,2]}},"auth":[{"type":"guid","id":"g-1","token":"guid-secret"},{"type":"mail","id":"m-1","token":null}]}""",
        ], s.Cloud.Written);
        Assert.DoesNotContain(LogRecorder.Instance.Lines, l => l.Text.Contains("guid-secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_current_user_the_record_has_an_empty_auth_list_and_the_given_key_and_map()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);

        // The given key and map take the place of the private state for this write only; the call
        // after it is back to v7 and the local data.
        s.Cloud.WriteToCloud("other", new Dictionary<string, object?> { ["x"] = true });
        s.Cloud.WriteToCloud();

        Assert.Equal(["""{"key":"other","version":0,"data":{"x":true},"auth":[]}""", """{"key":"v7","version":0,"data":{"ducks":2,"pond":{"lamps":[1,2]}},"auth":[]}"""],
            s.Cloud.Written);
    }

    /// <summary>
    /// A null in the last column means the report is dropped. The version is cut to its low 32
    /// bits: 4294967301 is 2^32 + 5 and gives 5, and 2147483648 is 2^31 and wraps to int.MinValue.
    /// 1e30 does not fit 64 bits, so that report is dropped.
    /// </summary>
    public static TheoryData<string, string, string, int?> ConflictReports => new()
    {
        { "a complete record", CloudSaveService.ProfileKey, """{"key":"v9","version":4,"data":{"a":1}}""", 4 },
        { "version past 32 bits keeps its low bits", CloudSaveService.ProfileKey, """{"key":"v9","version":4294967301,"data":{}}""", 5 },
        { "version 2^31 wraps", CloudSaveService.ProfileKey, """{"key":"v9","version":2147483648,"data":{}}""", int.MinValue },
        { "negative version", CloudSaveService.ProfileKey, """{"key":"v9","version":-1,"data":{}}""", -1 },
        { "another key", "__SETTINGS", """{"key":"v9","version":4,"data":{}}""", null },
        { "profile key in another case", "__profile", """{"key":"v9","version":4,"data":{}}""", null },
        { "not JSON", CloudSaveService.ProfileKey, """{"key":""", null },
        { "not an object", CloudSaveService.ProfileKey, """[1,2]""", null },
        { "key missing", CloudSaveService.ProfileKey, """{"version":4,"data":{}}""", null },
        { "key a number", CloudSaveService.ProfileKey, """{"key":9,"version":4,"data":{}}""", null },
        { "key null", CloudSaveService.ProfileKey, """{"key":null,"version":4,"data":{}}""", null },
        { "version text", CloudSaveService.ProfileKey, """{"key":"v9","version":"4","data":{}}""", null },
        { "version past 64 bits", CloudSaveService.ProfileKey, """{"key":"v9","version":1e30,"data":{}}""", null },
        { "data a list", CloudSaveService.ProfileKey, """{"key":"v9","version":4,"data":[]}""", null },
        { "data missing", CloudSaveService.ProfileKey, """{"key":"v9","version":4}""", null },
    };

    [Theory]
    [MemberData(nameof(ConflictReports))]
    public async Task A_conflict_report_is_kept_only_for_the_profile_key_and_a_complete_record(string kind, string key, string data, int? version)
    {
        _ = kind;
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        var called = new List<Profile>();
        s.Cloud.OnConflict = called.Add;
        LogRecorder.Instance.Lines.Clear();

        s.Cloud.OnCloudDataConflicted(key, data);

        Assert.Equal(version is not null, s.Cloud.HasConflict);
        if (version is { } v)
        {
            Profile p = s.Cloud.ConflictedProfile!;
            Assert.Equal(("v9", v), (p.Key, p.Version));
            Assert.Same(p, Assert.Single(s.Cloud.Reported));
            Assert.Same(p, Assert.Single(called));
        }
        else
        {
            Assert.Empty(s.Cloud.Reported);
            Assert.Empty(called);
        }
        // Dropped reports are silent too: malformed data leaves no line in the log.
        Assert.Empty(LogRecorder.Instance.Lines);
    }

    [Fact]
    public async Task Resolving_writes_the_record_back_once_with_the_services_version_and_a_second_resolve_only_warns()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        Setup s = Start(b);
        s.Cloud.Version = 8;
        s.Cloud.OnCloudDataConflicted(CloudSaveService.ProfileKey, """{"key":"v9","version":4,"data":{"eggs":[3]}}""");
        // a later report replaces the earlier
        s.Cloud.OnCloudDataConflicted(CloudSaveService.ProfileKey, """{"key":"v10","version":5,"data":{"eggs":[4]}}""");
        LogRecorder.Instance.Lines.Clear();

        s.Cloud.ResolveWithCloud();
        s.Cloud.ResolveWithCloud();

        // Key and data come from the later report, but the version is the service's 8, not the
        // report's 5; auth is empty because no user is set. One entry for two calls shows that the
        // first resolve cleared the conflict.
        Assert.Equal(["""{"key":"v10","version":8,"data":{"eggs":[4]},"auth":[]}"""], s.Cloud.Written);
        Assert.False(s.Cloud.HasConflict);
        Assert.Equal([CloudSaveService.NoConflictMessage], b.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task The_service_is_made_unstarted_and_needs_the_private_user_state()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        CloudSaveService made = CloudSaveService.CreateService();
        Assert.NotSame(made, CloudSaveService.CreateService());
        // Two different preconditions: writing before Start throws, and Start itself throws when
        // the list has no private user state.
        Assert.Throws<InvalidOperationException>(made.WriteToCloud);
        Assert.Throws<InvalidOperationException>(() => made.Start(b.Manager, new DeviceServices()));
    }
}
