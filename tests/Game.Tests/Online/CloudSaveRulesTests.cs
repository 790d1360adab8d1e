/*
 * Tests how a synchronisation settles a difference between this device's profile and the copy the
 * backend holds. Device first gets a copy accepted by the backend, then OtherDeviceWrites replaces
 * it directly in the database, and the next NimbroCloudSaveSynchronise has to take it, keep the
 * local profile or open a choice. The two sides are told apart by the account counter, while the
 * decision itself rests on the summary's eggs, parts and sets, its account and its app version.
 * Further tests cover a restart in play, unanswered choices, unreadable copies, failed writes and
 * copies from a newer app. Boot status is static and changes the outcome, so tests set it before
 * synchronising.
 */
using System.Globalization;
using Game.Online;
using Game.Tests.Timer;
using Game.UI.Screens;
using KIV;
using NimbroStandIn.Faults;
using NimbroStandIn.Storage;
using Tarnwick.Core;

namespace Game.Tests.Online;

/// <summary>
/// What a synchronisation does when the backend holds another profile than this device: the
/// other device's copy (written straight into the stand-in) against this one's, by the progress
/// in their summaries.
/// </summary>
[Collection(nameof(ClockCollection))]
public class CloudSaveRulesTests
{
    /// <summary>
    /// The counters serve only as fingerprints: 40 marks this device's profile and 77 the other's.
    /// They take no part in the weighing, which looks at the summaries.
    /// </summary>
    private const int LocalCounter = 40;
    private const int ServerCounter = 77;

    /// <summary>Eggs hatched, parts found and sets completed of a summary.</summary>
    public sealed record Progress(long Eggs, long Parts, long Sets);

    /// <summary>This profile's map as it stands, with the account counter and the summary given.</summary>
    private static Dictionary<string, string> ProfileMap(LeagueBackend b, int duckCounter, Progress progress, long account)
    {
        // The map's values are themselves JSON texts, so the user entry is parsed, changed and
        // serialised again before it goes back. Everything but the counter and the summary stays
        // as the rig has it, which keeps the copy loadable.
        Dictionary<string, string> profile = b.Rig.Profile.GetProfileSaveState();
        var user = (Dictionary<string, object?>)JSON.Deserialise(profile[ProfileConstants.User])!;
        user[ProfileConstants.DuckIDCounter] = duckCounter.ToString(CultureInfo.InvariantCulture);
        profile[ProfileConstants.User] = JSON.Serialise(user);
        var md = new CloudSaveMetaData(account)
        {
            m_eggsHatched = progress.Eggs, m_partCount = progress.Parts, m_setCount = progress.Sets,
            m_saveVersion = "1.0.0", m_sessionToken = "tok-other-device",
        };
        profile[ProfileConstants.MetaData] = JSON.Serialise(md.ToEntries());
        return profile;
    }

    /// <summary>
    /// Builds the form the backend stores: the profile map as JSON, encoded in Base64, under the
    /// single Zipped key of an outer JSON object. StoredCounter undoes the same layers in reverse.
    /// </summary>
    private static string Zip(Dictionary<string, string> profile) =>
        JSON.Serialise(new Dictionary<string, object?> { [ProfileConstants.Zipped] = KIV.Utils.EncodeBase64(JSON.Serialise(profile)) });

    /// <summary>The other device writes its copy over whatever the backend holds.</summary>
    private static void OtherDeviceWrites(LeagueBackend b, string copy)
    {
        var states = new PrivateStates(b.Server.Database);
        // Passes the version now stored, or null when there is no document, so that the write
        // counts as following the current copy and is accepted.
        Assert.True(states.Write(b.PlayerId, states.Load(b.PlayerId)?.Version, copy).Accepted);
    }

    /// <summary>The account counter of the copy the backend holds.</summary>
    private static int StoredCounter(LeagueBackend b)
    {
        // Expects a stored, readable copy and throws without one, so it suits only the tests where
        // the backend's final copy is well formed.
        PrivateDocument stored = new PrivateStates(b.Server.Database).Load(b.PlayerId)!;
        var data = (Dictionary<string, object?>)JSON.Deserialise(stored.Data)!;
        var profile = (Dictionary<string, object?>)JSON.Deserialise(KIV.Utils.DecodeBase64((string)data[ProfileConstants.Zipped]!))!;
        var user = (Dictionary<string, object?>)JSON.Deserialise((string)profile[ProfileConstants.User]!)!;
        return int.Parse((string)user[ProfileConstants.DuckIDCounter]!, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A device during its boot: a sound profile whose copy (counter 40, <paramref name="local"/>) the backend
    /// accepted; with <paramref name="unsent"/> it has made progress since that it has not sent.
    /// </summary>
    private static LeagueBackend Device(Progress local, bool unsent)
    {
        var b = new LeagueBackend();
        BaseBootScreen.SetMainScreenHasBeenLoaded(true);
        BaseBootScreen.SetBootCompleteStatus(false);
        ProfileStore.SetBool(b.Rig.Store, ProfileConstants.ProfileInitialisedKey, true);
        UserManager.Instance.m_duckIDCounter = LocalCounter;
        // The update hands the map to the cloud manager, and the synchronisation sends it; the
        // check of the stored counter proves that both sides start level at 40.
        b.Rig.Cloud.UpdateLocalPrivateUserState(ProfileMap(b, LocalCounter, local, b.PlayerId));
        Assert.True(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));
        Assert.Equal(LocalCounter, StoredCounter(b));
        // The same map is handed over a second time without a synchronisation. Its values have not
        // changed, so it is the update call itself that leaves something unsent.
        if (unsent)
            b.Rig.Cloud.UpdateLocalPrivateUserState(ProfileMap(b, LocalCounter, local, b.PlayerId));
        return b;
    }

    /// <summary>
    /// Told by the counters afterwards: Taken leaves 77 on the device and the backend, Kept leaves
    /// 40 on both, and Asked leaves 40 on the device and 77 on the backend.
    /// </summary>
    public enum Outcome
    {
        Taken,
        Kept,
        Asked,
    }

    /// <summary>
    /// Columns are the name, whether something is unsent, the local and server progress, whether
    /// the account is the same, and the outcome. With (11, 5, 1) against (10, 6, 1) this device
    /// leads in eggs and the other in parts, so neither contains the other and the player is asked.
    /// A different account is asked about even when it leads in everything, as (90, 40, 6) does
    /// over (1, 1, 0).
    /// </summary>
    public static TheoryData<string, bool, Progress, Progress, bool, Outcome> Rules => new()
    {
        { "nothing unsent, the other device ahead", false, new(10, 5, 1), new(12, 5, 1), true, Outcome.Taken },
        { "nothing unsent, level", false, new(10, 5, 1), new(10, 5, 1), true, Outcome.Taken },
        { "nothing unsent, this device ahead", false, new(10, 5, 2), new(10, 4, 2), true, Outcome.Kept },
        { "nothing unsent, progress on both", false, new(11, 5, 1), new(10, 6, 1), true, Outcome.Asked },
        { "nothing unsent, another account ahead", false, new(1, 1, 0), new(90, 40, 6), false, Outcome.Asked },
        { "unsent, the other device ahead", true, new(10, 5, 1), new(10, 5, 3), true, Outcome.Taken },
        { "unsent, this device ahead", true, new(14, 5, 1), new(10, 5, 1), true, Outcome.Kept },
        { "unsent, progress on both", true, new(10, 5, 2), new(12, 5, 1), true, Outcome.Asked },
        { "unsent, another account", true, new(10, 5, 1), new(10, 5, 1), false, Outcome.Asked },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_rule_keeps_every_device_s_progress(string name, bool unsent, Progress local, Progress server, bool sameAccount, Outcome outcome)
    {
        _ = name;
        using LeagueBackend b = Device(local, unsent);
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        // Only the id inside the summary changes; the copy is still stored under this player, as
        // OtherDeviceWrites writes it there.
        long account = sameAccount ? b.PlayerId : b.PlayerId + 1000;
        OtherDeviceWrites(b, Zip(ProfileMap(b, ServerCounter, server, account)));
        int resolved = 0;
        // Subscribed after Device has run its own synchronisation, so the count covers only the
        // one under test.
        cloud.OnSaveResolved += () => resolved++;

        bool synchronised = b.Run(() => cloud.NimbroCloudSaveSynchronise());

        switch (outcome)
        {
            case Outcome.Taken:
                Assert.True(synchronised);
                Assert.Equal(ServerCounter, UserManager.Instance.m_duckIDCounter);
                Assert.Equal(1, resolved);
                Assert.Equal(ServerCounter, StoredCounter(b));
                // the taken profile is this device's now: its next save keeps the other device's progress
                BaseBootScreen.SetBootCompleteStatus(true);
                // A save and a second synchronisation would send 40 back up if the device still
                // held its old profile as the one to send.
                b.Rig.Profile.SaveSafely();
                Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
                Assert.Equal(ServerCounter, StoredCounter(b));
                break;
            case Outcome.Kept:
                Assert.True(synchronised);
                Assert.Equal(LocalCounter, UserManager.Instance.m_duckIDCounter);
                // Keeping the local profile raises no resolved event, since nothing was loaded
                // over it.
                Assert.Equal(0, resolved);
                Assert.Equal(LocalCounter, StoredCounter(b));
                break;
            default:
                // A synchronisation that ends in a question reports false and changes neither
                // side.
                Assert.False(synchronised);
                Assert.Equal(LocalCounter, UserManager.Instance.m_duckIDCounter);
                Assert.Equal(ServerCounter, StoredCounter(b));
                Assert.True(cloud.m_conflictOpen);
                (CloudSaveMetaData mine, CloudSaveMetaData other) = cloud.OpenChoice!.Value;
                // The choice must show each side's own figures, and the other side's account id,
                // because the player decides by them.
                Assert.Equal((local.Eggs, local.Parts, local.Sets), (mine.m_eggsHatched, mine.m_partCount, mine.m_setCount));
                Assert.Equal((server.Eggs, server.Parts, server.Sets, account), (other.m_eggsHatched, other.m_partCount, other.m_setCount, other.m_nimbroID));
                break;
        }
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void An_unchanged_copy_does_nothing()
    {
        using LeagueBackend b = Device(new(10, 5, 1), unsent: false);
        int resolved = 0;
        b.Rig.Cloud.OnSaveResolved += () => resolved++;
        // Device has already synchronised, so the count is taken here and compared afterwards
        // instead of being expected to be zero.
        int writes = b.Calls("/user/state/update");

        Assert.True(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));

        Assert.Equal(0, resolved);
        Assert.Equal(writes, b.Calls("/user/state/update"));
        Assert.Equal(LocalCounter, UserManager.Instance.m_duckIDCounter);
    }

    [Fact]
    public void In_play_a_copy_to_take_restarts_the_game_into_it_and_the_reboot_takes_it()
    {
        using LeagueBackend b = Device(new(10, 5, 1), unsent: false);
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        // A completed boot is what separates this test from the Taken rows: progress of (20, 5, 1)
        // over (10, 5, 1) would be loaded at once during a boot.
        BaseBootScreen.SetBootCompleteStatus(true);
        OtherDeviceWrites(b, Zip(ProfileMap(b, ServerCounter, new(20, 5, 1), b.PlayerId)));

        // True here means the outcome is settled, not that the profile is loaded: the counter
        // below is still 40.
        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));

        // not loaded under the running game: the record says to take it, and is saved
        Assert.Equal(LocalCounter, UserManager.Instance.m_duckIDCounter);
        Assert.True(cloud.m_resolvedToServer);
        Assert.Equal("True", b.Rig.StoredMap(ProfileConstants.CloudSaveManager)[ProfileConstants.CloudSaveProfileResolvedServer]);
        // nothing of the old profile goes up meanwhile
        Assert.False(cloud.CanSend());

        // the reboot's synchronisation
        BaseBootScreen.SetBootCompleteStatus(false);
        // Attached only now, so the single event counted belongs to the reboot's synchronisation,
        // which loads the copy and clears the mark.
        int resolved = 0;
        cloud.OnSaveResolved += () => resolved++;
        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
        Assert.Equal(ServerCounter, UserManager.Instance.m_duckIDCounter);
        Assert.False(cloud.m_resolvedToServer);
        Assert.Equal("False", b.Rig.StoredMap(ProfileConstants.CloudSaveManager)[ProfileConstants.CloudSaveProfileResolvedServer]);
        Assert.Equal(1, resolved);
    }

    [Fact]
    public void An_unanswered_choice_writes_nothing_comes_back_and_keeping_this_profile_writes_it_up()
    {
        using LeagueBackend b = Device(new(11, 5, 1), unsent: true);
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        OtherDeviceWrites(b, Zip(ProfileMap(b, ServerCounter, new(10, 6, 1), b.PlayerId)));
        Assert.False(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
        Assert.True(cloud.m_conflictOpen);

        // the game goes on: its saves and requests send nothing while the choice is open
        BaseBootScreen.SetBootCompleteStatus(true);
        // Both requests are counted together, so a write by either route would show up as a
        // difference.
        int writes = b.Calls("/user/state/update") + b.Calls("/user/state/resolve");
        b.Rig.Profile.SaveSafely();
        cloud.BroadSave(true);
        // Lets enough time pass on the test clock for a delayed save to come due if one had been
        // scheduled.
        b.Rig.Clock.Run(120);
        Assert.Equal(writes, b.Calls("/user/state/update") + b.Calls("/user/state/resolve"));

        // the next start: the record remembers the choice, which is asked again, still writing nothing
        Assert.Equal("True", b.Rig.StoredMap(ProfileConstants.CloudSaveManager)[ProfileConstants.CloudSaveConflictOpen]);
        BaseBootScreen.SetBootCompleteStatus(false);
        Assert.False(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
        Assert.NotNull(cloud.OpenChoice);
        Assert.Equal(ServerCounter, StoredCounter(b));
        Assert.Equal(writes, b.Calls("/user/state/update") + b.Calls("/user/state/resolve"));

        // The player's answer is what finally permits the write: the backend goes from 77 to 40
        // and the choice closes, while the device keeps its profile.
        Assert.True(b.Run(() => cloud.KeepLocalProfile()));
        Assert.Equal(LocalCounter, StoredCounter(b));
        Assert.False(cloud.m_conflictOpen);
        Assert.Null(cloud.OpenChoice);
        Assert.Equal(LocalCounter, UserManager.Instance.m_duckIDCounter);
    }

    [Fact]
    public void Choosing_the_other_profile_marks_it_to_be_taken_and_a_copy_from_a_newer_app_is_not_taken()
    {
        using LeagueBackend b = Device(new(11, 5, 1), unsent: false);
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        OtherDeviceWrites(b, Zip(ProfileMap(b, ServerCounter, new(10, 6, 1), b.PlayerId)));
        Assert.False(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
        // The same summary is used for both selections below, with only its app version changed,
        // so the version alone explains the different results.
        CloudSaveMetaData other = cloud.OpenChoice!.Value.Other;

        other.m_saveVersion = "999.0.0";
        // The refusal leaves the mark unset and logs one line, and the profile can still be
        // selected afterwards.
        KIVCloudSaveFactory.OnUserSelectedProfile(other);
        Assert.False(cloud.m_resolvedToServer);
        Assert.Single(b.Lines("The chosen cloud profile was saved by app version 999.0.0"));

        other.m_saveVersion = "1.0.0";
        // Selecting only marks the copy as the one to take and closes the choice; the
        // synchronisation that follows loads it and brings the counter to 77.
        KIVCloudSaveFactory.OnUserSelectedProfile(other);
        Assert.True(cloud.m_resolvedToServer);
        Assert.False(cloud.m_conflictOpen);
        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
        Assert.Equal(ServerCounter, UserManager.Instance.m_duckIDCounter);
    }

    /// <summary>
    /// The second entry is a marker, not a copy: the profile it stands for needs a running backend,
    /// so the test builds it from there.
    /// </summary>
    public static TheoryData<string, string> UnreadableCopies => new()
    {
        { "a zip that does not decode", "{\"Zip\":\"not base64!\"}" },
        { "a profile without its summary", "NO_MD" },
    };

    [Theory]
    [MemberData(nameof(UnreadableCopies))]
    public void A_copy_that_cannot_be_weighed_leaves_this_profile_which_goes_up(string name, string copy)
    {
        _ = name;
        using LeagueBackend b = Device(new(10, 5, 1), unsent: true);
        if (copy == "NO_MD")
        {
            // With (90, 90, 9) against (10, 5, 1) this copy would be taken if its summary could be
            // read, so its removal is what decides the case.
            Dictionary<string, string> profile = ProfileMap(b, ServerCounter, new(90, 90, 9), b.PlayerId);
            profile.Remove(ProfileConstants.MetaData);
            copy = Zip(profile);
        }
        OtherDeviceWrites(b, copy);

        Assert.True(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));

        Assert.Equal(LocalCounter, UserManager.Instance.m_duckIDCounter);
        // The backend's counter is 40 again, so the copy that could not be weighed has been
        // replaced by this device's.
        Assert.Equal(LocalCounter, StoredCounter(b));
    }

    /// <summary>
    /// Times = 1 uses each fault up on one request, which leaves the next synchronisation free to
    /// succeed. When the reply is lost after the commit, the backend already has the new copy
    /// although the device was told nothing.
    /// </summary>
    public static TheoryData<string, StandInFault> Faults => new()
    {
        { "refused", StandInFault.Refuse() with { Times = 1 } },
        { "HTML 500", StandInFault.Html500() with { Times = 1 } },
        { "reply lost after the commit", StandInFault.LoseReply() with { Times = 1 } },
        { "time-out", StandInFault.Hang() with { Times = 1 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_write_keeps_this_profile_and_the_next_synchronisation_succeeds(string name, StandInFault fault)
    {
        _ = name;
        using LeagueBackend b = Device(new(10, 5, 1), unsent: false);
        // Counter 41 and one more egg make a profile the backend has not seen, so there is
        // something to send, and 41 is distinct from the accepted 40.
        UserManager.Instance.m_duckIDCounter = LocalCounter + 1;
        b.Rig.Cloud.UpdateLocalPrivateUserState(ProfileMap(b, LocalCounter + 1, new(11, 5, 1), b.PlayerId));
        b.Server.Faults.Set("/user/state/update", fault);
        b.Rig.Host.Log.Expect("/user/state/");

        Task<bool> failing = b.Rig.Host.Invoke(() => b.Rig.Cloud.NimbroCloudSaveSynchronise());
        // a call that never answers gives up on the host clock
        for (int i = 0; i < 120 && !failing.IsCompleted; i++)
        {
            // Stops when the task ends or the backend has counted more than one update call; the
            // clock then moves by one so that a time-out can expire. At most 120 rounds are tried.
            b.Rig.Host.RunUntil(() => failing.IsCompleted || b.Calls("/user/state/update") > 1);
            b.Rig.Clock.Run(1);
        }
        Assert.False(b.Rig.Host.RunUntilDone(failing));
        Assert.Equal(LocalCounter + 1, UserManager.Instance.m_duckIDCounter);

        // The same manager tries again with nothing reset in between, so the failed attempt must
        // have left its state fit for another one.
        Assert.True(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));
        Assert.Equal(LocalCounter + 1, StoredCounter(b));
        Assert.Equal(LocalCounter + 1, UserManager.Instance.m_duckIDCounter);
    }

    /// <summary>
    /// Each triple is eggs, parts and sets. Equal triples give TakeServer, and (6, 4, 5) against
    /// (5, 5, 5) gives Ask because one counter leads on each side. The last row would be TakeServer
    /// by its numbers, but the newer app version is given precedence.
    /// </summary>
    public static TheoryData<Progress, Progress, bool, string> Weights => new()
    {
        { new(5, 5, 5), new(5, 5, 5), true, "TakeServer" },
        { new(5, 5, 5), new(6, 5, 5), true, "TakeServer" },
        { new(5, 5, 5), new(5, 5, 6), true, "TakeServer" },
        { new(5, 6, 5), new(5, 5, 5), true, "KeepLocal" },
        { new(6, 4, 5), new(5, 5, 5), true, "Ask" },
        { new(0, 0, 0), new(5, 5, 5), false, "Ask" },
        { new(9, 9, 9), new(0, 0, 0), false, "Ask" },
        { new(0, 0, 0), new(5, 5, 5), true, "NewerApp" },
    };

    [Fact]
    public void A_copy_from_a_newer_app_is_neither_taken_nor_written_over()
    {
        using LeagueBackend b = Device(new(10, 5, 1), unsent: true);
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        Dictionary<string, string> newer = ProfileMap(b, ServerCounter, new(90, 50, 9), b.PlayerId);
        // ProfileMap writes version 1.0.0, so the summary inside the map is unpacked, given the
        // newer version and packed again.
        var md = (Dictionary<string, object?>)JSON.Deserialise(newer[ProfileConstants.MetaData])!;
        md[ProfileConstants.SaveVersion] = "999.0.0";
        newer[ProfileConstants.MetaData] = JSON.Serialise(md);
        OtherDeviceWrites(b, Zip(newer));
        // Comes after Device, whose first synchronisation needs a sound profile. Even with the
        // local profile looking damaged, the newer copy must not be taken.
        Damage(b);

        Assert.False(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
        Assert.Equal(LocalCounter, UserManager.Instance.m_duckIDCounter);
        Assert.Equal(ServerCounter, StoredCounter(b));
        Assert.Single(b.Lines("was written by app version 999.0.0"));
        // nothing goes up over it, and the next start looks again
        BaseBootScreen.SetBootCompleteStatus(true);
        // The record stays open as a conflict, and that holds back sending even though the boot is
        // now complete.
        Assert.False(cloud.CanSend());
        Assert.Equal("True", b.Rig.StoredMap(ProfileConstants.CloudSaveManager)[ProfileConstants.CloudSaveConflictOpen]);
    }

    /// <summary>A hole record without its count: the profile looks damaged and the backend copy is due.</summary>
    private static void Damage(LeagueBackend b) => ProfileStore.SetText(b.Rig.Store, ProfileConstants.Hole, "{}");

    [Theory]
    [MemberData(nameof(Weights))]
    public void Progress_is_weighed_counter_by_counter_and_only_within_one_account(Progress local, Progress server, bool sameAccount, string rule)
    {
        // Weigh works on two summaries alone, so no backend or rig is needed. Ids 7 and 8 merely
        // differ; equal ids mean one account.
        var mine = new CloudSaveMetaData(7) { m_eggsHatched = local.Eggs, m_partCount = local.Parts, m_setCount = local.Sets };
        var theirs = new CloudSaveMetaData(sameAccount ? 7 : 8)
        {
            m_eggsHatched = server.Eggs, m_partCount = server.Parts, m_setCount = server.Sets,
            m_saveVersion = rule == "NewerApp" ? "999.0.0" : "1.0.0",
        };
        Assert.Equal(rule, KIVCloudSaveManager.Weigh(mine, theirs).ToString());
    }
}
