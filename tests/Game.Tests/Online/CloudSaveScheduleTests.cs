using Game.Tests.Timer;
using Game.UI.Screens;
using KIV;
using Tarnwick.Core;

namespace Game.Tests.Online;

/// <summary>When a requested cloud save goes up: after its cooldown on the host clock, one upload for a burst, and never while it may not.</summary>
[Collection(nameof(ClockCollection))]
public class CloudSaveScheduleTests
{
    /// <summary>A booted, signed-in device whose profile the backend holds.</summary>
    private static LeagueBackend Device(int regular = -1, int important = -1)
    {
        var b = new LeagueBackend();
        b.Rig.Boot();
        ProfileStore.SetBool(b.Rig.Store, ProfileConstants.ProfileInitialisedKey, true);
        // With both values at -1 the rig keeps its own settings and the default cooldowns apply.
        // If either is given, both are loaded as they stand, so a case has to set the two
        // together.
        if (regular >= 0 || important >= 0)
        {
            var settings = new BalancingSettings.BalancingSettingsABVersion("default");
            settings.Load(new Dictionary<string, object?> { ["cloud_save_cooldown_regular"] = regular, ["cloud_save_cooldown_important"] = important });
            b.Rig.Context.BalancingSettings = settings;
        }
        Assert.True(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));
        return b;
    }

    /// <summary>
    /// A request the backend answers with an error is counted too; the failed upload test relies on
    /// that.
    /// </summary>
    private static int Uploads(LeagueBackend b) => b.Calls("/user/state/update");

    /// <summary>Runs the clock <paramref name="seconds"/>, a frame a second, each upload it starts answered before the clock moves on.</summary>
    private static void Pass(LeagueBackend b, int seconds)
    {
        // Steps of one second let an upload be answered in the second it starts. One long run
        // could pass later due times with the first upload still in flight.
        for (int i = 0; i < seconds; i++)
        {
            b.Rig.Clock.Run(1);
            b.Rig.Host.RunUntil(() => !b.Rig.Cloud.SaveInFlight);
        }
    }

    /// <summary>
    /// The columns are the case, the regular and important cooldowns, the requests in order (true
    /// is important) and the second the upload is due. The earlier due time wins: with defaults,
    /// [false, true] drops from 60 to 10 and [true, false] stays at 10.
    /// </summary>
    public static TheoryData<string, int, int, bool[], int> Cooldowns => new()
    {
        { "regular, default", -1, -1, [false], 60 },
        { "important, default", -1, -1, [true], 10 },
        { "regular, from the settings", 25, 3, [false], 25 },
        { "important, from the settings", 25, 3, [true], 3 },
        { "an important one hastens a regular one", -1, -1, [false, true], 10 },
        { "a regular one after an important one changes nothing", -1, -1, [true, false], 10 },
        { "a burst of regular ones", -1, -1, [false, false, false, false], 60 },
    };

    [Theory]
    [MemberData(nameof(Cooldowns))]
    public void A_burst_of_requests_makes_one_upload_once_its_cooldown_has_passed(string name, int regular, int important, bool[] requests, int due)
    {
        _ = name;
        using LeagueBackend b = Device(regular, important);
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        int before = Uploads(b);
        // The counter changes before each save so that there is something new to send. SaveSafely
        // alone makes the regular request; an important one is added on top of it.
        foreach (bool request in requests)
        {
            UserManager.Instance.m_duckIDCounter++;
            b.Rig.Profile.SaveSafely();
            if (request)
                cloud.BroadSave(true);
        }

        // Both sides of the due time are checked: for 60, nothing has gone after 59 seconds and
        // one upload has after the 60th.
        Pass(b, due - 1);
        Assert.Equal(before, Uploads(b));
        Assert.True(cloud.BroadSavePending);

        Pass(b, 1);
        Assert.Equal(before + 1, Uploads(b));
        Assert.False(cloud.BroadSavePending);

        // Twice the longest cooldown used here, so a second upload left over from the burst would
        // show.
        Pass(b, 120);
        Assert.Equal(before + 1, Uploads(b));
        b.Rig.Host.AssertNoErrors();
    }

    /// <summary>
    /// A new name needs its own arm in the switch below, since the default arm serves the open
    /// profile choice.
    /// </summary>
    public static TheoryData<string> Blocks => ["before the boot is complete", "offline", "signed out", "consent not started", "a choice of profile open"];

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_request_that_may_not_go_up_stays_pending_until_it_may(string block)
    {
        using LeagueBackend b = Device();
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        // Kept because the signed-out case clears CurrentUser, and lifting it must put the same
        // user back.
        Tarnwick.Nimbro.User? user = b.Users.CurrentUser;
        // Set applies the block while the switch is evaluated, so it is in force before the save
        // is requested.
        Action lift = block switch
        {
            "before the boot is complete" => Set(() => BaseBootScreen.SetBootCompleteStatus(false), () => BaseBootScreen.SetBootCompleteStatus(true)),
            "offline" => Set(() => b.Network.Report(false), () => b.Network.Report(true)),
            "signed out" => Set(() => b.Users.CurrentUser = null, () => b.Users.CurrentUser = user),
            "consent not started" => Set(() => cloud.ConsentInitialised = () => false, () => cloud.ConsentInitialised = () => true),
            _ => Set(() => cloud.m_conflictOpen = true, () => cloud.m_conflictOpen = false),
        };
        int before = Uploads(b);
        UserManager.Instance.m_duckIDCounter = 90;
        b.Rig.Cloud.UpdateLocalPrivateUserState(b.Rig.Profile.GetProfileSaveState());
        cloud.BroadSave(true);

        // Far beyond the important cooldown of 10 seconds, so only the block can be holding the
        // upload back.
        Pass(b, 300);
        Assert.Equal(before, Uploads(b));
        Assert.True(cloud.BroadSavePending);

        lift();
        // Two seconds are enough because lifting the block does not start the cooldown again.
        Pass(b, 2);
        Assert.Equal(before + 1, Uploads(b));
        Assert.False(cloud.BroadSavePending);
    }

    /// <summary>Applies the block now; the result lifts it.</summary>
    private static Action Set(Action block, Action lift)
    {
        block();
        return lift;
    }

    [Fact]
    public void A_save_made_while_an_upload_runs_asks_for_a_regular_one_after_it()
    {
        using LeagueBackend b = Device();
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        int before = Uploads(b);
        UserManager.Instance.m_duckIDCounter = 91;
        b.Rig.Profile.SaveSafely();
        cloud.BroadSave(true);
        // The clock is run directly because Pass would wait for the answer, and the next change
        // must fall while the upload is in flight.
        b.Rig.Clock.Run(10);
        Assert.True(cloud.SaveInFlight);

        UserManager.Instance.m_duckIDCounter = 92;
        b.Rig.Profile.SaveSafely();
        b.Rig.Host.RunUntil(() => !cloud.SaveInFlight);

        Assert.Equal(before + 1, Uploads(b));
        Assert.True(cloud.BroadSavePending);
        Assert.False(cloud.PendingSaveImportant);
        // The leftover save is a regular one, so it takes 60 seconds and not the 10 of the request
        // before it.
        Pass(b, 60);
        Assert.Equal(before + 2, Uploads(b));
        Assert.False(cloud.BroadSavePending);
    }

    [Fact]
    public void A_failed_upload_waits_for_the_next_request_which_sends_what_was_left()
    {
        using LeagueBackend b = Device();
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        // Only one request meets the error, so the next upload gets through.
        b.Server.Faults.Set("/user/state/update", NimbroStandIn.Faults.StandInFault.Html500() with { Times = 1 });
        b.Rig.Host.Log.Expect("/user/state/");
        int before = Uploads(b);
        UserManager.Instance.m_duckIDCounter = 93;
        b.Rig.Profile.SaveSafely();
        cloud.BroadSave(true);
        Pass(b, 10);
        Assert.Equal(before + 1, Uploads(b));
        Assert.False(cloud.BroadSavePending);
        // The failure has cleared the pending flag, so time alone sends nothing more.
        Pass(b, 120);
        Assert.Equal(before + 1, Uploads(b));

        // Nothing has changed since the failure: the request alone is enough to send the state
        // that was not accepted.
        cloud.BroadSave(true);
        Pass(b, 10);
        Assert.Equal(before + 2, Uploads(b));
        Assert.False(cloud.BroadSavePending);
    }
}
