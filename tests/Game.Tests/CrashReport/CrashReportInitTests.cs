/*
 * Checks when crash reporting becomes ready and how reports get their player and session keys. The
 * boot test follows a static flag through the first frame; the others call or trigger the login
 * handler on a NotificationRig and step the host, since tagging may wait for a later frame. The
 * fake services supply the stored, current and authenticated ids, and the fake crash reporter
 * records each tagged id in order together with the latest key values.
 */
using Game.Tests.Notifications;
using Game.Tests.UI;
using KIV;
using Tarnwick.Analytics;

namespace Game.Tests.CrashReport;

/// <summary>The crash-report set-up: ready in the boot's first frame, and reports tagged with the player after every login.</summary>
[Collection(BootCollection.Name)]
public class CrashReportInitTests
{
    /// <summary>
    /// Single throws unless exactly one active component exists, so a missing or doubled set-up
    /// fails the test here.
    /// </summary>
    private static CrashReportInit Init(NotificationRig rig) => rig.Host.Scenes.FindAll<CrashReportInit>(includeInactive: false).Single();

    private static void Login(NotificationRig rig)
    {
        // Posted work runs when the host steps, so the handler and its first follow-up are done
        // only after the steps below.
        rig.Host.Post(() => Init(rig).NewUserLoggedIn());
        rig.Host.Step(2);
    }

    [Fact]
    public void The_flag_is_set_in_the_boot_scenes_first_frame_and_belongs_to_the_run()
    {
        using var rig = new BootRig(start: false);
        // The flag is static and shared by the whole process, so this needs it to be false before
        // the boot starts.
        Assert.False(CrashReportInit.CrashReportInitialised);
        rig.Start();
        rig.Host.Step();
        Assert.True(CrashReportInit.CrashReportInitialised);
        Assert.Contains("Initialising the crash-reporting app", rig.Lines);
        // the boot services answer with it unless a test overrides them
        Assert.True(new BootServices().CrashReportInitialised);
        rig.RunBoot();
        // the component outlives the boot scene, so later logins are tagged too
        Assert.Single(rig.Host.Scenes.FindAll<CrashReportInit>(includeInactive: false));
    }

    /// <summary>
    /// An authenticated id wins over a stored one. A stored 99 is used at once when there is no
    /// current user, and authenticating later does not tag that login again. With a current user
    /// the stored 99 is passed over and the tag waits. A stored 0 counts as no id.
    /// </summary>
    [Theory]
    // stored id, current user's id, authenticated id -> tagged at once, tagged once the user is authenticated as 4711
    [InlineData(null, null, 4711L, "4711", "4711")]
    [InlineData(99L, null, 4711L, "4711", "4711")]
    [InlineData(99L, null, null, "99", "99")]
    [InlineData(99L, 4711L, null, null, "4711")]
    [InlineData(null, null, null, null, "4711")]
    [InlineData(0L, null, null, null, "4711")]
    public void A_login_tags_the_authenticated_user_else_a_stored_id_while_there_is_no_user_else_it_waits(
        long? stored, long? current, long? authenticated, string? atOnce, string eventually)
    {
        using var rig = new NotificationRig();
        rig.Boot.Services.Stored = stored;
        rig.Boot.Services.UserId = current;
        rig.Boot.Services.Authenticated = authenticated;
        Login(rig);
        Assert.Equal(atOnce == null ? [] : [atOnce], rig.Boot.Crashes.UserIds);

        rig.Boot.Services.Authenticated = 4711;
        rig.Host.Step(2);
        // The list holds exactly one entry, so waiting or authenticating late does not tag a login
        // twice.
        Assert.Equal([eventually], rig.Boot.Crashes.UserIds);
        Assert.Equal(eventually, rig.Boot.Crashes.Keys[CrashReportInit.NimbroIdKey]);
    }

    [Fact]
    public void Every_login_tags_again_with_the_values_of_its_time_and_the_session_once_it_has_started()
    {
        using var rig = new NotificationRig();
        rig.Boot.Services.Authenticated = 4711;
        // the account's login event reaches the set-up
        rig.Host.Post(() => rig.Boot.Services.LogIn(4711));
        rig.Host.Step(2);
        Assert.Equal(["4711"], rig.Boot.Crashes.UserIds);
        // analytics exist but their session has not started (consent is asked after the login)
        rig.Host.Post(() => _ = Analytics.For(rig.Host));
        rig.Host.Step(3);
        // The missing session does not hold back the player's tag, which is already set above; the
        // session key is simply absent until there is an id.
        Assert.False(rig.Boot.Crashes.Keys.ContainsKey(CrashReportInit.SessionIdKey));

        string? session = null;
        rig.Host.Post(() =>
        {
            Analytics analytics = Analytics.For(rig.Host);
            // Starts the session, after which the pending login adds the session key without
            // another login.
            analytics.BootFlowComplete(null);
            session = analytics.Session.SessionId;
        });
        rig.Host.Step(2);
        Assert.False(string.IsNullOrEmpty(session));
        Assert.Equal(session, rig.Boot.Crashes.Keys[CrashReportInit.SessionIdKey]);

        rig.Boot.Services.Authenticated = 99;
        Login(rig);
        // The second login appends its own tag, while the key is overwritten with the newer id.
        Assert.Equal(["4711", "99"], rig.Boot.Crashes.UserIds);
        Assert.Equal("99", rig.Boot.Crashes.Keys[CrashReportInit.NimbroIdKey]);
        Assert.Equal(session, rig.Boot.Crashes.Keys[CrashReportInit.SessionIdKey]);
    }

    /// <summary>
    /// A null topic list is treated like an empty one: both write the note. One subscribed topic is
    /// enough to suppress it, and the player is tagged in all three cases.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "platform_desktop" }, false)]
    [InlineData(null, true)]
    public void A_login_notes_when_no_push_topic_is_subscribed(string[]? topics, bool noted)
    {
        using var rig = new NotificationRig();
        rig.Push!.Topics = topics?.ToList();
        rig.Boot.Services.Authenticated = 5;
        Login(rig);
        Assert.Equal(["5"], rig.Boot.Crashes.UserIds);
        Assert.Equal(noted, rig.Boot.Lines.Contains("No Topics Found for PUSH"));
    }
}
