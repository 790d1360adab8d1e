using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Web;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using PayloadState = Tarnwick.Nimbro.Services.RemoteConfigResource.PayloadState;
using ResourceState = Tarnwick.Nimbro.Services.RemoteConfigResource.ResourceState;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

[Collection(nameof(BackendCollection))]
public class RemoteConfigTests
{
    /// <summary>
    /// The two contents differ in bytes, and so in hash and CRC, which lets a test swap one for the
    /// other under the same file name to make a payload count as changed.
    /// </summary>
    private static readonly byte[] Tips = Encoding.UTF8.GetBytes("Ducks nap with one eye open.\n");
    private static readonly byte[] Offers = Encoding.UTF8.GetBytes("{\"egg\":30}");

    /// <summary>
    /// Faults and call counts are both looked up by this path, so a test must use the same name for
    /// them as it gave to SetFile.
    /// </summary>
    private static string FilePath(string name) => RemoteConfigModule.FilesPrefix + name;

    /// <summary>Two resources with settings of several kinds, the second with a payload file.</summary>
    private static void SeedTwo(ServiceBackend b, string file = "tips.txt")
    {
        // RemoteSettings is set before offers, and the tests expect the service to list its
        // resources in that order.
        RemoteConfigStore config = b.Config;
        config.SetFile(file, Tips, 1, "Tips");
        config.SetResource("RemoteSettings", "1", new JsonObject { ["motd"] = "Quack", ["n"] = 5, ["flag"] = true, ["list"] = new JsonArray(1) });
        config.SetResource("offers", "2", new JsonObject { ["price"] = "30" }, file);
    }

    /// <summary>
    /// Starting the service also loads the stored set, so Resources can be checked before any
    /// request. b.Store is read at this moment, which is why OpenStore has to be called first when
    /// a restart is imitated.
    /// </summary>
    private static RemoteConfigService NewService(ServiceBackend b) => b.Start(new RemoteConfigService { LocalStore = b.Store });

    /// <summary>
    /// Takes the abstract service so that the older version can be driven the same way. The result
    /// is false when the request fails, and also when the reply is good but a payload download
    /// fails.
    /// </summary>
    private static bool Request(ServiceBackend b, ARemoteConfigService service, bool forceGetAll = false) =>
        b.Run(() => service.RequestLatestConfig(forceGetAll));

    /// <summary>The stored copy as it is on disc now.</summary>
    private static string? OnDisc(ServiceBackend b) =>
        new Tarnwick.Core.KVS.KeyValueSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME, b.Folder))
            .GetString(ARemoteConfigService.c_offlineResourcesKey);

    /// <summary>
    /// Keeps two cases apart: an empty object, sent when the client holds nothing, gives "{}",
    /// while a message without the property gives null.
    /// </summary>
    private static string? Versions(JsonElement message) =>
        message.TryGetProperty("resource_versions", out JsonElement v) ? v.GetRawText() : null;

    [Fact]
    public async Task A_fresh_install_asks_with_no_versions_then_with_the_versions_it_holds_and_force_get_all_sends_none()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        RemoteConfigService config = NewService(b);
        Assert.Empty(config.Resources);
        Assert.False(config.ConfigLoadedFromServer);

        Assert.True(Request(b, config));
        Assert.True(Request(b, config));
        Assert.True(Request(b, config, forceGetAll: true));

        IReadOnlyList<JsonElement> sent = b.Messages(RemoteConfigModule.GetPath);
        // One entry per request: nothing held yet, then both versions held, then no version list
        // at all because everything was asked for.
        Assert.Equal(["{}", """{"RemoteSettings":"1","offers":"2"}""", null], sent.Select(Versions));
        Assert.All(sent, m => Assert.Equal(("0", "android"), (m.GetProperty("app_version_num").GetString(), m.GetProperty("platform").GetString())));
        Assert.Equal(["RemoteSettings", "offers"], config.Resources.Keys);
        RemoteConfigResource settings = config.GetResource("RemoteSettings")!;
        Assert.Equal(ResourceState.LoadedOnline, settings.State);
        // only text settings are kept
        Assert.Equal(("Quack", "none", "none", "none"), (settings.GetResourceValue("motd", "none"), settings.GetResourceValue("n", "none"),
            settings.GetResourceValue("flag", "none"), settings.GetResourceValue("list", "none")));
        Assert.Equal(PayloadState.None, settings.PayloadLoadedState);
        Assert.Equal(PayloadState.Downloaded, config.GetResource("offers")!.PayloadLoadedState);
        Assert.Equal(Tips, config.GetResource("offers")!.Payload!.Data);
        Assert.True(config.ConfigPayloadsLoaded);
        Assert.True(config.ConfigLoadedFromServer);
        Assert.Null(config.GetResource("nothing"));

        RemoteConfigFileRow file = b.Config.GetFile("tips.txt")!;
        // The stored text is compared exactly, so it also fixes the property order. The number,
        // flag and list seeded in RemoteSettings are absent, and a resource without a file has no
        // payload property at all.
        Assert.Equal("[{\"resource_name\":\"RemoteSettings\",\"resource_version\":\"1\",\"key_values\":{\"motd\":\"Quack\"}},"
            + "{\"resource_name\":\"offers\",\"resource_version\":\"2\",\"key_values\":{\"price\":\"30\"},\"payload\":{\"guid\":\"" + file.Guid
            + "\",\"id\":" + file.Id + ",\"url\":\"" + b.Server.BaseUrl + "/remote_config/files/tips.txt\",\"hash\":\"" + file.Sha256
            + "\",\"alias\":\"Tips\",\"crc\":" + file.Crc + ",\"version\":1}}]", OnDisc(b));
        // the payload came once: the later replies named the same file
        Assert.Equal(1, b.Calls(FilePath("tips.txt")));
        b.Host.AssertNoErrors();
    }

    [Fact]
    public async Task A_resource_reply_without_settings_keeps_the_settings_held_and_the_cache_has_them()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        RemoteConfigService config = NewService(b);
        Assert.True(Request(b, config));
        // Taken before the second request so that the stored text can be compared in full
        // afterwards, not just the one setting.
        string? stored = OnDisc(b);

        // the server's settings change without a new version: the client holding the version keeps its own
        b.Config.SetResource("RemoteSettings", "1", new JsonObject { ["motd"] = "Changed" });
        Assert.True(Request(b, config));

        Assert.Equal("Quack", config.GetResource("RemoteSettings")!.GetResourceValue("motd", ""));
        Assert.Equal(stored, OnDisc(b));
    }

    [Fact]
    public async Task After_a_restart_the_stored_set_is_in_force_offline_with_its_payloads_pending()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        Assert.True(Request(b, NewService(b)));

        // Reopens the store, so the next service works from what the first one saved and not from
        // its memory.
        b.OpenStore();
        b.Server.Faults.SetForAllPaths(StandInFault.Refuse());
        RemoteConfigService later = NewService(b);

        Assert.Equal(["RemoteSettings", "offers"], later.Resources.Keys);
        Assert.All(later.Resources.Values, r => Assert.Equal(ResourceState.LoadedOffline, r.State));
        Assert.Equal("Quack", later.GetResource("RemoteSettings")!.GetResourceValue("motd", ""));
        // Pending means a description was read from the store but its file has not been fetched in
        // this run. Only offers names a file, so RemoteSettings stays at None.
        Assert.Equal((PayloadState.None, PayloadState.Pending), (later.GetResource("RemoteSettings")!.PayloadLoadedState, later.GetResource("offers")!.PayloadLoadedState));
        Assert.False(later.ConfigPayloadsLoaded);

        Assert.False(Request(b, later));
        Assert.Equal(["RemoteSettings", "offers"], later.Resources.Keys);
        // The pass works from the stored descriptions without a new config request. The refused
        // file turns from Pending to Error.
        Assert.False(b.Run(() => later.DownloadConfigPayloads()));
        Assert.Equal(PayloadState.Error, later.GetResource("offers")!.PayloadLoadedState);
        // This flag says that a pass over the payloads has ended, not that it succeeded, so it is
        // true beside a payload in Error. The flag checked next stays false because no config
        // reply has arrived.
        Assert.True(later.ConfigPayloadsLoaded);
        Assert.False(later.ConfigLoadedFromServer);

        // back online, the next pass downloads the file
        b.Server.Faults.ClearAll();
        Assert.True(Request(b, later));
        Assert.Equal(PayloadState.Downloaded, later.GetResource("offers")!.PayloadLoadedState);
        Assert.True(later.ConfigLoadedFromServer);
    }

    [Fact]
    public async Task After_a_restart_an_unchanged_payload_the_reply_finds_elsewhere_is_fetched_from_there_and_stored_so()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        Assert.True(Request(b, NewService(b)));

        // the same file, served from another place (the embedded backend takes a new port each start);
        // the old place answers no more
        b.Config.SetFile("moved.txt", Tips, 1, "Tips");
        // The resource keeps version "2" and the bytes are the same, so only the place of the file
        // changes. A client that trusted its stored address would go to tips.txt and be refused.
        b.Config.SetResource("offers", "2", new JsonObject { ["price"] = "30" }, "moved.txt");
        b.Server.Faults.Set(FilePath("tips.txt"), StandInFault.Refuse());
        b.OpenStore();
        RemoteConfigService later = NewService(b);
        Assert.Equal(PayloadState.Pending, later.GetResource("offers")!.PayloadLoadedState);

        Assert.True(Request(b, later));

        RemoteConfigResource offers = later.GetResource("offers")!;
        Assert.Equal(PayloadState.Downloaded, offers.PayloadLoadedState);
        Assert.Equal(Tips, offers.Payload!.Data);
        Assert.EndsWith("/remote_config/files/moved.txt", offers.PayloadDescription!.URL, StringComparison.Ordinal);
        // The single call to tips.txt dates from before the restart. The later service went
        // straight to the new address without trying the old one.
        Assert.Equal((1, 1), (b.Calls(FilePath("tips.txt")), b.Calls(FilePath("moved.txt"))));
        Assert.Contains("/remote_config/files/moved.txt", OnDisc(b), StringComparison.Ordinal);
        b.Host.AssertNoErrors();
    }

    [Fact]
    public async Task A_resource_the_reply_no_longer_names_leaves_the_set_and_the_cache_and_its_download_is_released()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        RemoteConfigService config = NewService(b);
        Assert.True(Request(b, config));
        // The reference is taken while the resource is still in the set, since afterwards the
        // service gives no way to reach it. Its data being empty at the end shows that the
        // download was released.
        WebRequest held = config.GetResource("offers")!.Payload!;

        b.Config.RemoveResource("offers");
        Assert.True(Request(b, config));

        Assert.Equal(["RemoteSettings"], config.Resources.Keys);
        Assert.DoesNotContain("offers", OnDisc(b), StringComparison.Ordinal);
        Assert.Empty(held.Data);
    }

    [Fact]
    public async Task An_unchanged_payload_is_kept_without_a_download_and_a_changed_one_is_fetched_again()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        RemoteConfigService config = NewService(b);
        Assert.True(Request(b, config));
        WebRequest first = config.GetResource("offers")!.Payload!;

        // The resource goes from version 2 to 3 with a new price but names the same unchanged
        // file. Settings and payload are judged separately: the price is replaced while the very
        // same download object stays.
        b.Config.SetResource("offers", "3", new JsonObject { ["price"] = "25" }, "tips.txt");
        Assert.True(Request(b, config));
        Assert.Same(first, config.GetResource("offers")!.Payload);
        Assert.Equal("25", config.GetResource("offers")!.GetResourceValue("price", ""));
        Assert.Equal(1, b.Calls(FilePath("tips.txt")));

        // Here the reverse happens: the resource version stays at "3" and only the file changes,
        // which is enough for a new download. The earlier one is released, hence its empty data
        // below.
        b.Config.SetFile("tips.txt", Offers, 2);
        Assert.True(Request(b, config));
        WebRequest second = config.GetResource("offers")!.Payload!;
        Assert.NotSame(first, second);
        Assert.Equal(Offers, second.Data);
        Assert.Empty(first.Data);
        Assert.Equal(2, b.Calls(FilePath("tips.txt")));
    }

    /// <summary>
    /// The last value tells whether the request throws. A reply that is not a JSON object raises
    /// UnexpectedReplyException, while the other failures, including a missing or mistyped
    /// resources list, are answered with false.
    /// </summary>
    public static TheoryData<string, StandInFault, bool> BadReplies() => new()
    {
        { "refused", StandInFault.Refuse(), false },
        { "time-out", StandInFault.Hang(), false },
        { "html 500", StandInFault.Html500(), false },
        { "error object", StandInFault.Error(1001, "Internal error."), false },
        { "body cut short", StandInFault.TruncatedBody(), false },
        { "no resources list", StandInFault.Reply(200, "application/json", "{}"), false },
        { "resources not a list", StandInFault.Reply(200, "application/json", """{"resources":{"a":1}}"""), false },
        { "not an object", StandInFault.NotAnObject(), true },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task A_failed_or_malformed_reply_changes_neither_the_set_nor_the_cache(string what, StandInFault fault, bool throws)
    {
        // The short time-out lets the row whose reply never comes end after about a second.
        await using ServiceBackend b = await ServiceBackend.StartAsync(timeout: 1f);
        SeedTwo(b);
        RemoteConfigService config = NewService(b);
        Assert.True(Request(b, config));
        RemoteConfigResource[] before = [.. config.Resources.Values];
        WebRequest payload = config.GetResource("offers")!.Payload!;
        string? stored = OnDisc(b);
        // Makes the server's answer differ from what the client holds, so a reply that was wrongly
        // applied would show up as a missing resource.
        b.Config.RemoveResource("RemoteSettings");

        b.Server.Faults.Set(RemoteConfigModule.GetPath, fault with { Times = 1 });
        if (throws)
            Assert.Throws<UnexpectedReplyException>(() => Request(b, config));
        else
            Assert.False(Request(b, config), what);

        Assert.Equal(before, config.Resources.Values);
        Assert.Same(payload, config.GetResource("offers")!.Payload);
        Assert.Equal(Tips, payload.Data);
        Assert.Equal(stored, OnDisc(b));
        // The old set stays in force, but both flags were lowered when the request began and only
        // a completed one raises them again. Usable settings and false flags can therefore go
        // together.
        Assert.False(config.ConfigLoadedFromServer);
        Assert.False(config.ConfigPayloadsLoaded);
    }

    /// <summary>
    /// The CRC row arrives with status 200 and a whole body, so only the comparison with the CRC in
    /// the payload description can reject it.
    /// </summary>
    public static TheoryData<string, StandInFault> FailedDownloads() => new()
    {
        { "refused", StandInFault.Refuse() },
        { "cut short", StandInFault.TruncatedBody() },
        { "bad CRC", StandInFault.Reply(200, "application/octet-stream", "not the tips") },
        { "html 500", StandInFault.Html500() },
        { "connection closed", StandInFault.CloseConnection() },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public async Task A_failed_download_leaves_the_other_payloads_and_the_settings_in_force_and_the_next_pass_fetches_it(string what, StandInFault fault)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        RemoteConfigStore store = b.Config;
        store.SetFile("tips.txt", Tips, 1);
        store.SetFile("offers.json", Offers, 1);
        store.SetResource("tips", "1", new JsonObject { ["a"] = "1" }, "tips.txt");
        store.SetResource("offers", "1", new JsonObject { ["b"] = "2" }, "offers.json");
        RemoteConfigService config = NewService(b);

        // The fault is used up by one call, so the second request below meets a healthy server
        // without clearing anything.
        b.Server.Faults.Set(FilePath("tips.txt"), fault with { Times = 1 });
        // One failed file makes the whole request answer false, although the reply was applied and
        // offers.json arrived.
        Assert.False(Request(b, config), what);

        RemoteConfigResource tips = config.GetResource("tips")!;
        Assert.Equal(PayloadState.Error, tips.PayloadLoadedState);
        Assert.Null(tips.Payload);
        Assert.Equal("1", tips.GetResourceValue("a", ""));
        Assert.Equal(PayloadState.Downloaded, config.GetResource("offers")!.PayloadLoadedState);
        // Both flags are true despite the failure: the config reply was good and the pass has
        // tried both files. A caller has to look at the request's result or at each resource's
        // state to learn that a file is missing.
        Assert.True(config.ConfigPayloadsLoaded);
        Assert.True(config.ConfigLoadedFromServer);
        Assert.Contains(b.Lines(LogLevel.Warning), l => l.Contains("could not be downloaded", StringComparison.Ordinal));
        Assert.NotNull(OnDisc(b));

        Assert.True(Request(b, config), what);
        Assert.Equal(Tips, config.GetResource("tips")!.Payload!.Data);
        // Two calls for the failed file against one for the good one show that the retry fetches
        // only what is not yet held.
        Assert.Equal(2, b.Calls(FilePath("tips.txt")));
        Assert.Equal(1, b.Calls(FilePath("offers.json")));
        b.Host.AssertNoErrors();
    }

    [Fact]
    public async Task The_flags_drop_when_a_request_starts_and_a_pass_after_a_completed_one_answers_false()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        RemoteConfigService config = NewService(b);
        Assert.True(Request(b, config));

        // With the file already downloaded and the pass reported, another pass has nothing to do.
        // It answers false without lowering the flags or contacting the server, so false does not
        // always mean a failure.
        Assert.False(b.Run(() => config.DownloadConfigPayloads(true)));
        Assert.True(config.ConfigPayloadsLoaded && config.ConfigLoadedFromServer);
        Assert.Equal(1, b.Calls(FilePath("tips.txt")));

        Task<bool> next = b.Host.Invoke(() => config.RequestLatestConfig(false));
        // A single step starts the request without waiting for its end, which makes the moment
        // visible when the old flags are already down and the new result is not in.
        b.Host.Step();
        Assert.False(config.ConfigPayloadsLoaded || config.ConfigLoadedFromServer);
        Assert.True(b.Host.RunUntilDone(next));
        Assert.True(config.ConfigPayloadsLoaded && config.ConfigLoadedFromServer);

        // Stop returns nothing while b.Run wants a task, so a completed one is handed back.
        // Stopping empties the set.
        b.Run(() =>
        {
            config.Stop();
            return Task.CompletedTask;
        });
        Assert.Empty(config.Resources);
    }

    [Fact]
    public async Task The_older_version_asks_on_its_own_path_with_an_integer_app_version()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        var old = b.Start(new Tarnwick.Nimbro.Services.Deprecated.V0_1.RemoteConfigService { LocalStore = b.Store, AppVersionForConfigs = 12 });
        Assert.True(Request(b, old));
        var current = NewService(b);
        // The text "14b" is not an integer, so the integer property reads 0 while the request
        // still sends the text as given. Setting the property to 15 afterwards replaces that text,
        // and "15" is sent.
        current.SetAppVersionNumber("14b");
        Assert.Equal(0, current.AppVersionForConfigs);
        Assert.True(Request(b, current));
        current.AppVersionForConfigs = 15;
        Assert.True(Request(b, current));

        JsonElement sent = Assert.Single(b.Messages(RemoteConfigModule.GetPathV0_1));
        // The older version sends the app version as a JSON number, the current one as a JSON
        // string, so the kind is checked as well as the value.
        Assert.Equal(JsonValueKind.Number, sent.GetProperty("app_version_num").ValueKind);
        Assert.Equal(12, sent.GetProperty("app_version_num").GetInt32());
        Assert.Equal(["14b", "15"], b.Messages(RemoteConfigModule.GetPath).Select(m => m.GetProperty("app_version_num").GetString()));
        Assert.Equal("Quack", old.GetResource("RemoteSettings")!.GetResourceValue("motd", ""));
        Assert.Equal(Tips, old.GetResource("offers")!.Payload!.Data);
    }

    [Fact]
    public async Task With_overlapping_requests_the_last_reply_decides_and_each_download_is_released_once()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        RemoteConfigService config = NewService(b);

        // the first request is answered late, from what the server holds by then
        b.Server.Faults.Set(RemoteConfigModule.GetPath, StandInFault.Delay(TimeSpan.FromSeconds(2)) with { Times = 1 });
        Task<bool> late = b.Host.Invoke(() => config.RequestLatestConfig(false));
        // Waits until the server has counted the first request, so that the one-time delay falls
        // on it. Were the second sent sooner, it might take the delay and the order of the replies
        // would be reversed.
        b.Host.RunUntil(() => b.Calls(RemoteConfigModule.GetPath) == 1);
        Task<bool> early = b.Host.Invoke(() => config.RequestLatestConfig(false));
        Assert.True(b.Host.RunUntilDone(early));
        WebRequest firstFile = config.GetResource("offers")!.Payload!;
        // Changed after the early reply and before the late one is made, so the two replies carry
        // different settings and different file bytes and it is clear which one won.
        b.Config.SetFile("tips.txt", Offers, 2);
        b.Config.SetResource("RemoteSettings", "2", new JsonObject { ["motd"] = "Later" });

        // the late reply's set had no pass yet when it arrived: its own pass reports it
        Assert.True(b.Host.RunUntilDone(late));

        Assert.Equal("Later", config.GetResource("RemoteSettings")!.GetResourceValue("motd", ""));
        Assert.Equal(Offers, config.GetResource("offers")!.Payload!.Data);
        // The file from the early reply was replaced by the late one and has been released. The
        // two downloads counted below are one for each content.
        Assert.Empty(firstFile.Data);
        Assert.Contains("Later", OnDisc(b), StringComparison.Ordinal);
        Assert.True(config.ConfigPayloadsLoaded && config.ConfigLoadedFromServer);
        Assert.Equal(2, b.Calls(FilePath("tips.txt")));
    }

    [Fact]
    public async Task A_download_that_finishes_after_a_later_reply_changed_the_payload_is_dropped_and_its_pass_reports_nothing()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        SeedTwo(b);
        b.Config.SetFile("offers.json", Offers, 1);
        RemoteConfigService config = NewService(b);

        b.Server.Faults.Set(FilePath("tips.txt"), StandInFault.Delay(TimeSpan.FromSeconds(1)) with { Times = 1 });
        Task<bool> first = b.Host.Invoke(() => config.RequestLatestConfig(false));
        // Only once the slow download is under way does the resource switch to another file.
        // Switching earlier would let the first reply name offers.json, and no stale download
        // would arise.
        b.Host.RunUntil(() => b.Calls(FilePath("tips.txt")) == 1);
        b.Config.SetResource("offers", "3", new JsonObject { ["price"] = "25" }, "offers.json");
        Assert.True(Request(b, config));
        Assert.Equal(Offers, config.GetResource("offers")!.Payload!.Data);

        // The overtaken pass answers false because its file no longer belongs to the resource. The
        // checks that follow show that it neither replaces the newer file nor lowers the flags set
        // by the second pass, and the lack of warnings shows that it does not count as a failed
        // download.
        Assert.False(b.Host.RunUntilDone(first));

        Assert.Equal(Offers, config.GetResource("offers")!.Payload!.Data);
        Assert.Equal(PayloadState.Downloaded, config.GetResource("offers")!.PayloadLoadedState);
        Assert.True(config.ConfigPayloadsLoaded && config.ConfigLoadedFromServer);
        Assert.Empty(b.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task A_bundle_payload_is_cached_by_address_and_version_and_served_from_the_cache_while_its_crc_holds()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        // The upper-case extension shows that a bundle is recognised whatever the case of its
        // ending.
        SeedTwo(b, file: "tips.BUNDLE");
        RemoteConfigService config = NewService(b);
        Assert.True(Request(b, config));
        // The cache path is worked out from the full address and the file version, so this must
        // equal the URL in the payload description exactly.
        string url = b.Server.BaseUrl + FilePath("tips.BUNDLE");
        Assert.Equal(Tips, File.ReadAllBytes(BundleDownload.CachePath(url, 1)));
        Assert.StartsWith(BundleDownload.CacheFolder, BundleDownload.CachePath(url, 1), StringComparison.Ordinal);

        // a restart: the same version and CRC come from the cache, with no request
        b.OpenStore();
        RemoteConfigService restarted = NewService(b);
        // Runs a pass straight from the stored description, without asking for the config first.
        // The count of 1 below is still the download made before the restart.
        Assert.True(b.Run(() => restarted.DownloadConfigPayloads()));
        Assert.Equal(Tips, restarted.GetResource("offers")!.Payload!.Data);
        Assert.Equal(1, b.Calls(FilePath("tips.BUNDLE")));

        // new bytes under the same version: the cached copy's CRC no longer matches
        b.Config.SetFile("tips.BUNDLE", Offers, 1);
        Assert.True(Request(b, restarted));
        Assert.Equal(Offers, restarted.GetResource("offers")!.Payload!.Data);
        // The new bytes overwrite the cached copy at the same path, because address and version
        // are unchanged.
        Assert.Equal(Offers, File.ReadAllBytes(BundleDownload.CachePath(url, 1)));
        Assert.Equal(2, b.Calls(FilePath("tips.BUNDLE")));

        // a new version whose bytes arrive with another CRC is a failed download and is not cached
        b.Config.SetFile("tips.BUNDLE", Tips, 2);
        b.Server.Faults.Set(FilePath("tips.BUNDLE"), StandInFault.Reply(200, "application/octet-stream", "spoiled") with { Times = 1 });
        Assert.False(Request(b, restarted));
        Assert.Equal(PayloadState.Error, restarted.GetResource("offers")!.PayloadLoadedState);
        // Version 2 has a path of its own. Nothing may be left there after the CRC mismatch, and
        // the next request fetches the file again and fills it.
        Assert.False(File.Exists(BundleDownload.CachePath(url, 2)));
        Assert.True(Request(b, restarted));
        Assert.Equal(Tips, File.ReadAllBytes(BundleDownload.CachePath(url, 2)));
    }

    /// <summary>
    /// The first two rows are unusable as a whole. In the third the list itself is good, but no
    /// item has both a name and a version as text; the last one, for example, has the number 5 as
    /// its name.
    /// </summary>
    public static TheoryData<string, string> BadCaches() => new()
    {
        { "not JSON", "[{" },
        { "not a list", """{"resource_name":"a","resource_version":"1"}""" },
        { "items of other kinds", """[1,"a",null,[],{"resource_name":"a"},{"resource_version":"1"},{"resource_name":5,"resource_version":"1"}]""" },
    };

    [Theory]
    [MemberData(nameof(BadCaches))]
    public async Task A_damaged_stored_copy_gives_an_empty_set_or_skips_its_bad_items(string what, string text)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        // Written before the service starts, because starting is what reads the stored copy.
        b.Store.SetString(ARemoteConfigService.c_offlineResourcesKey, text);
        b.Store.SetString("other", "kept");
        RemoteConfigService config = NewService(b);
        Assert.True(config.Resources.Count == 0, what);

        // good items beside bad ones are kept
        b.Store.SetString(ARemoteConfigService.c_offlineResourcesKey, """[7,{"resource_name":"a","resource_version":"1","key_values":{"k":"v","n":1}},{"resource_name":"a"}]""");
        b.Run(() =>
        {
            // Reads the store again within the running service, so the new text takes effect
            // without a restart.
            config.LoadOfflineResources();
            return Task.CompletedTask;
        });
        // Of the three items only the middle one loads. The last repeats the name "a" without a
        // version, and skipping it leaves the good resource and its setting untouched.
        Assert.Equal("v", config.GetResource("a")!.GetResourceValue("k", ""));
        Assert.Single(config.Resources);
    }
}
