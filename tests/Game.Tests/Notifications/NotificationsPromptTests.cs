/*
 * Checks the prompt that leads the player to the notification permission: which API levels get it,
 * how hatched parts make it ready, when its popup opens and what the popup's button does. Hatch
 * and Regain play the two events the manager listens to, and Count and Asked read the progress it
 * keeps in the save. A prompt needs a count above zero, the main screen regaining focus and a flow
 * that accepts the trigger. The API level and a permission already held are set up before the
 * boot, since the game reads them while starting.
 */
using Engine.Scenes;
using Game.Tests.UI;
using KIV;
using Platform.Desktop;
using Tarnwick.Core.KVS;
using Tarnwick.Notifications;

namespace Game.Tests.Notifications;

/// <summary>The notification permission prompt: who gets it, what counts towards it, when it opens, and its popup.</summary>
[Collection(BootCollection.Name)]
public class NotificationsPromptTests
{
    /// <summary>
    /// A null level leaves the desktop's own answer in place. The settings go through the rig's
    /// callback because it runs before the boot, which is when the level is read.
    /// </summary>
    private static NotificationRig Booted(Func<int>? level = null, bool held = false) => new(r =>
    {
        if (level != null)
            DeviceApiLevel.For(r.Host).Read = level;
        if (held)
            Permissions(r).Held = true;
    });

    // the rig's permission fake, reached before the rig has finished making itself
    private static CountingPermissions Permissions(BootRig boot) => (CountingPermissions)NotificationsPlatform.For(boot.Host).CreatePermissions();

    private static VisualTrait Part(DuckRarity rarity) => new() { m_rarity = rarity };

    /// <summary>
    /// Raises the hatch event directly, with no real hatching. The work is posted, so the count
    /// changes only once the caller steps the host.
    /// </summary>
    private static void Hatch(NotificationRig rig, DuckRarity head, DuckRarity body, DuckRarity wing) => rig.Host.Post(() =>
    {
        var egg = new SceneObject("Egg").Add<RegularEgg>();
        // The child must be set before the event is raised, as its three traits are what gets
        // counted.
        egg.GeneratedChild = new DuckDNA { m_headTrait = Part(head), m_bodyTrait = Part(body), m_wingTrait = Part(wing) };
        rig.Context.EggManager!.RaiseEggHatched(egg);
    });

    private static int Count(NotificationRig rig) => rig.Store.GetInt(ProfileConstants.AskForNotifsPartCount, 0);

    private static bool Asked(NotificationRig rig) => rig.Store.GetBool(ProfileConstants.HasAskedForNotifsPermissions, false);

    /// <summary>
    /// Waits until the flow is idle, because the popup opens a frame after the focus and then has
    /// its own transition.
    /// </summary>
    private static void Regain(NotificationRig rig, string view)
    {
        rig.Host.Post(() => rig.Prompt.OnFocusRegained(view));
        rig.Settle();
    }

    /// <summary>
    /// The limit itself is included: 33 is prompted and 32 is not. A level of -1 is what the
    /// manager reports when the level could not be read.
    /// </summary>
    [Theory]
    [InlineData(33, true)]
    [InlineData(34, true)]
    [InlineData(32, false)]
    [InlineData(-1, false)]
    public void Only_a_level_that_needs_the_permission_asked_for_gets_the_prompt(int level, bool prompted)
    {
        using var rig = Booted(() => level);
        Assert.Equal(prompted, rig.Prompt.ShouldSchedulePermissionsRequest);
        Assert.Equal(level, rig.Prompt.AndroidSDKLevel);
        Hatch(rig, DuckRarity.Epic, DuckRarity.Epic, DuckRarity.Epic);
        rig.Host.Step();
        Regain(rig, NotificationsManager.MainScreenName);
        // below the level nothing listens: no count, no popup
        Assert.Equal(prompted ? 3 : 0, Count(rig));
        Assert.Equal(prompted, rig.Boot.Flow.GetTopMostPopup() is NotificationsPopup);
        Assert.Equal(prompted, Asked(rig));
    }

    [Fact]
    public void The_desktop_answers_that_the_permission_must_be_asked_for()
    {
        using var rig = Booted();
        Assert.Equal(NotificationsManager.MINIMUM_ANDROID_SDK_VERSION, rig.Prompt.AndroidSDKLevel);
        Assert.True(rig.Prompt.ShouldSchedulePermissionsRequest);
    }

    [Fact]
    public void A_level_that_cannot_be_read_is_logged_and_reported_and_gives_no_prompt()
    {
        // The read fails during the boot, so both the expected log line and the throwing reader
        // have to be in place before it.
        using var rig = new NotificationRig(r =>
        {
            r.Host.Log.Expect(NotificationsManager.LevelReadFailed);
            DeviceApiLevel.For(r.Host).Read = static () => throw new InvalidOperationException("no bridge");
        });
        Assert.False(rig.Prompt.ShouldSchedulePermissionsRequest);
        Assert.Equal(-1, rig.Prompt.AndroidSDKLevel);
        Assert.Contains(NotificationsManager.LevelReadFailed, rig.Boot.Crashes.Breadcrumbs);
        Assert.Equal(["System.InvalidOperationException: no bridge"], rig.Boot.Crashes.NonFatals);
        Hatch(rig, DuckRarity.Epic, DuckRarity.Epic, DuckRarity.Epic);
        rig.Host.Step();
        Assert.Equal(0, Count(rig));
    }

    /// <summary>
    /// A part counts from rare upwards, whatever its slot: rare, common, epic adds 2, and two
    /// cursed parts with a common one add 2 as well.
    /// </summary>
    [Theory]
    // rarities: 0 common, 1 rare, 2 epic, 3 legendary, 4 exotic, 5 cursed
    [InlineData(1, 0, 2, 2)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(5, 5, 0, 2)]
    [InlineData(4, 3, 1, 3)]
    public void A_hatch_adds_its_parts_of_rare_or_better_cursed_included(int head, int body, int wing, int added)
    {
        using var rig = Booted();
        // Starting from 4 shows that a hatch adds to the stored count and does not replace it: the
        // first row ends at 6, the all-common one stays at 4.
        rig.Store.SetInt(ProfileConstants.AskForNotifsPartCount, 4);
        Hatch(rig, (DuckRarity)head, (DuckRarity)body, (DuckRarity)wing);
        // an egg with no child yet adds nothing
        rig.Host.Post(() => rig.Context.EggManager!.RaiseEggHatched(new SceneObject("Empty").Add<RegularEgg>()));
        rig.Host.Step();
        Assert.Equal(4 + added, Count(rig));
    }

    [Fact]
    public void The_popup_opens_a_frame_after_the_main_screen_regains_focus_and_never_again_once_asked()
    {
        using var rig = Booted();
        var triggers = new List<string>();
        rig.Boot.Flow.OnTrigger += (name, _) => triggers.Add(name);

        // nothing hatched yet: not ready
        Regain(rig, NotificationsManager.MainScreenName);
        Assert.Null(rig.Boot.Flow.GetTopMostPopup());
        Hatch(rig, DuckRarity.Rare, DuckRarity.Common, DuckRarity.Common);
        rig.Host.Step();
        // another view regaining focus never opens it
        Regain(rig, "StorePopup");
        Regain(rig, "SettingsPopup");
        Assert.Null(rig.Boot.Flow.GetTopMostPopup());
        Assert.False(Asked(rig));

        // Focus and check run inside one host call, so no frame passes between them and the popup
        // must not be there yet.
        rig.Host.Invoke(() =>
        {
            rig.Prompt.OnFocusRegained(NotificationsManager.MainScreenName);
            Assert.False(rig.Boot.Flow.GetTopMostPopup() is NotificationsPopup);
            return Task.CompletedTask;
        });
        rig.Settle();
        Assert.IsType<NotificationsPopup>(rig.Boot.Flow.GetTopMostPopup());
        Assert.True(Asked(rig));

        // closed without an answer: asked all the same, and the hub's next focus opens nothing
        rig.Host.Post(() => rig.Boot.Flow.CloseAllPopups());
        rig.Settle();
        Hatch(rig, DuckRarity.Epic, DuckRarity.Epic, DuckRarity.Epic);
        rig.Host.Step();
        Regain(rig, NotificationsManager.MainScreenName);
        Assert.Null(rig.Boot.Flow.GetTopMostPopup());
        // The one rare part from before plus three epic ones: counting goes on after the player
        // was asked, and it is the asked flag that keeps the popup shut.
        Assert.Equal(4, Count(rig));
    }

    [Fact]
    public void A_trigger_the_flow_refuses_is_tried_again_when_the_main_screen_is_back()
    {
        using var rig = Booted();
        rig.Boot.Host.Log.Expect("ignored because transition already in progress");
        // Writes the count straight to the save, so the prompt is ready without a hatch.
        rig.Store.SetInt(ProfileConstants.AskForNotifsPartCount, 1);
        rig.Host.Post(() =>
        {
            rig.Prompt.OnFocusRegained(NotificationsManager.MainScreenName);
            // the settings popup starts opening first: the prompt's trigger a frame later finds the flow busy
            rig.Boot.Flow.Trigger("GoToSettingsPopup");
        });
        rig.Settle();
        Assert.IsNotType<NotificationsPopup>(rig.Boot.Flow.GetTopMostPopup());
        // A refused trigger must not set the asked flag, or the prompt would be lost for good.
        Assert.False(Asked(rig));

        // closing the settings gives the main screen its focus back: the prompt opens now
        rig.Host.Post(() => rig.Boot.Flow.ClosePopup());
        rig.Settle();
        // The first wait covers the closing of the settings, the second the prompt that follows
        // once the focus is back.
        rig.Settle();
        Assert.IsType<NotificationsPopup>(rig.Boot.Flow.GetTopMostPopup());
        Assert.True(Asked(rig));
    }

    [Fact]
    public void Next_asks_for_the_permission_once_closes_the_popup_and_the_manager_keeps_the_answer()
    {
        using var rig = Booted();
        // Triggers the popup directly, so neither the part count nor the focus plays a role here.
        rig.Host.Post(() => rig.Boot.Flow.Trigger(NotificationsManager.PermissionsTrigger));
        rig.Settle();
        var popup = Assert.IsType<NotificationsPopup>(rig.Boot.Flow.GetTopMostPopup());
        rig.Host.Post(popup.OnNextClicked);
        rig.Settle();
        Assert.Null(rig.Boot.Flow.GetTopMostPopup());
        Assert.Equal(1, rig.Permissions.Requests);
        Assert.True(DefaultSave.Instance.GetBool(NotificationPermissions.HAS_ASKED_KEY, false));
        Assert.True(DefaultSave.Instance.GetBool(NotificationPermissions.HAS_PERMISSION_KEY, false));
        Assert.True(KIVNotif.Instance.HasPermissionForNotifications);

        // held now: next closes without asking the system again
        rig.Host.Post(() => rig.Boot.Flow.Trigger(NotificationsManager.PermissionsTrigger));
        rig.Settle();
        rig.Host.Post(((NotificationsPopup)rig.Boot.Flow.GetTopMostPopup()!).OnNextClicked);
        rig.Settle();
        Assert.Null(rig.Boot.Flow.GetTopMostPopup());
        Assert.Equal(1, rig.Permissions.Requests);
    }

    /// <summary>
    /// Registration needs the permission and no earlier registration: one call when it is held and
    /// unregistered, none when it is already registered or not held.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void A_device_holding_the_permission_registers_for_push_when_it_has_not(bool held, bool registered, int registrations)
    {
        using var rig = new NotificationRig(r =>
        {
            // on a level that gets no prompt: the registration check runs on every level
            DeviceApiLevel.For(r.Host).Read = static () => 30;
            Permissions(r).Held = held;
            if (registered)
                DefaultSave.Instance.SetBool(NotificationPermissions.HAS_REGISTERED_KEY, true);
        });
        // Push stays null when the game never made a push platform, which counts as no
        // registration.
        Assert.Equal(registrations, rig.Push?.Registrations ?? 0);
        // True in two ways: the flag was saved before the boot, or the held permission led to a
        // registration during it.
        Assert.Equal(held || registered, KIVNotif.Instance.HasRegisteredForPushNotifications);
    }
}
