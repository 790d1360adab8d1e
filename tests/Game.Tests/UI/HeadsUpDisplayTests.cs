/*
 * Builds a heads-up display by hand, gives it states and checks which elements are visible and
 * which triggers it sends. Rig does the shared work: it installs fake services, makes the context
 * and tutorial manager, runs the test's own setup, and builds and activates the frame last. A test
 * then changes the fakes' answers or a tutorial's state and calls Apply, which turns a string of
 * flags into a FrameState and hands it to the frame. Visibility is read back by element name. The
 * bundle test at the end reuses the same Rig with a real sprite loader.
 */
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

/// <summary>
/// The heads-up display with every element it drives, on a run with the registry and the tutorial
/// manager; the display's triggers are recorded instead of sent, and the neighbours still being
/// built (camera, storage, soup, hole, marked ducks) answer what each test sets.
/// </summary>
[Collection(nameof(Game.Tests.Toy.WorldCollection))]
public class HeadsUpDisplayTests
{
    /// <summary>
    /// Replaces the frame's two outgoing calls and inherits the rest, so the tests run the real
    /// refresh and button code while nothing reaches a flow.
    /// </summary>
    internal sealed class RecordingFrame : UIFrame
    {
        public List<(string Trigger, ViewEnterParams? Params)> Sent { get; } = [];

        /// <summary>
        /// Kept in call order, because the navigation tests pick entries by index.
        /// </summary>
        public override void Trigger(string triggerName, ViewEnterParams? viewEnterParams) => Sent.Add((triggerName, viewEnterParams));

        /// <summary>The fly-ups asked for, in order; each ends at once.</summary>
        public List<CurrencyFlyUpController.FlyUpEnterParam> FlyUps { get; } = [];

        public override Task PlayRewardAnimation(CurrencyFlyUpController.FlyUpEnterParam flyUpParam)
        {
            FlyUps.Add(flyUpParam);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Pairs settable properties with the read-only members the frame asks for. The answers are
    /// read live, so a change counts from the next time the frame asks, without installing the
    /// services again.
    /// </summary>
    internal sealed class Neighbours : HudServices
    {
        /// <summary>
        /// At rest by default, which keeps the camera reset button hidden; the other answers start
        /// at zero or false, so a test turns on just what it needs.
        /// </summary>
        public bool CameraAtRest { get; set; } = true;
        public int Stored { get; set; }
        public int StorageLimit { get; set; }
        public bool SoupUnlocked { get; set; }
        public bool SoupRunning { get; set; }
        public bool HoleOpen { get; set; }
        public bool MarkedDucks { get; set; }
        public int CameraResets { get; private set; }
        /// <summary>
        /// Keeps the argument of each call, so a test can tell a plain total from a forced recount.
        /// </summary>
        public List<bool> StorageRecounts { get; } = [];

        public override bool IsCameraAtDefaultView => CameraAtRest;
        public override void ResetMainColonyCamera() => CameraResets++;
        public override void UpdateDucksStoredCount(bool recalculate) => StorageRecounts.Add(recalculate);
        public override int TotalStoredDuckCount => Stored;
        public override int MaxTotalStorageLimit => StorageLimit;
        public override bool IsSoupUnlocked => SoupUnlocked;
        public override bool SoupEventActive => SoupRunning;
        public override bool HoleVisuallyOpen => HoleOpen;
        public override bool HasMarkedDucks => MarkedDucks;

        /// <summary>
        /// Hands back a record that merely carries the four arguments, so a test can see what the
        /// frame asked for without a transition being built.
        /// </summary>
        public override ViewEnterParams? EditModeTransition(AreaTags targetArea, string triggerToFire, string viewName, bool blockInputAfterComplete)
            => new Wipe(targetArea, triggerToFire, viewName, blockInputAfterComplete);
    }

    internal sealed class Wipe(AreaTags targetArea, string triggerToFire, string viewName, bool blockInputAfterComplete) : ViewEnterParams
    {
        /// <summary>
        /// A tuple compares by value, so one assert covers the four arguments.
        /// </summary>
        public (AreaTags, string, string, bool) Values => (targetArea, triggerToFire, viewName, blockInputAfterComplete);
    }

    private sealed class Online(bool online) : HubServices
    {
        public override bool NetworkOnline => online;
    }

    /// <summary>
    /// Holds the run, the fakes and the frame for one test. Work on engine objects goes through
    /// Tween.Run, and disposing the rig disposes the run.
    /// </summary>
    internal sealed class Rig : IDisposable
    {
        public readonly TweenRig Tween = new();
        public readonly Neighbours Near = new();
        public GameContext Context = null!;
        public KIVTutorialManager Tutorials = null!;
        public RecordingFrame Frame = null!;
        /// <summary>
        /// Filled by Child under the object's name. A repeated name would replace the earlier
        /// entry, and an unknown one throws in Shown, so names must be unique and match
        /// s_everyElement.
        /// </summary>
        public readonly Dictionary<string, SceneObject> El = new(StringComparer.Ordinal);
        public Tarnwick.UI.SmartText.SmartText ColonyCount = null!, StorageCount = null!;
        public Canvas CurrencyCanvas = null!;
        /// <summary>
        /// Counts the frame's refresh events, which shows whether a refresh ran to the point of
        /// announcing itself.
        /// </summary>
        public int Refreshes;

        /// <summary>
        /// The before callback runs once the context and tutorials exist but ahead of the frame,
        /// which is the place to add managers the frame should find when it starts. With withTop
        /// false the top container stays unset, for the test of its error.
        /// </summary>
        public Rig(Action<Rig>? before = null, bool withTop = true)
        {
            // Installed before any component is made, so the frame meets the fakes from its first
            // call.
            HudServices.Use(Tween.Host, Near);
            Tween.Run(() =>
            {
                var shell = new SceneObject("Shell");
                shell.KeepAlive();
                Context = shell.Add<GameContext>();
                Game.Tests.Tutorial.TutorialKit.OwnStore(Tween.Host);
                Tutorials = new SceneObject("Tutorials").Add<KIVTutorialManager>();
                // a player past every unlock unless a test marks one pending
                foreach (string unlock in s_unlocks)
                    Tutorials.ForceCompleteTutorial(unlock);
            });
            before?.Invoke(this);
            Tween.Run(() =>
            {
                // The root stays inactive while its fields are filled, so the frame's start-up
                // code does not run against half-set references; SetActive(true) at the end
                // releases it.
                SceneObject root = TweenRig.Inactive("HUD");
                RecordingFrame f = Frame = root.Add<RecordingFrame>();
                if (withTop)
                    f.m_topFrameContainer = Child(root, "Top");
                f.m_duckLimitUI = Child(root, "Colony").Add<DuckLimitUI>();
                ColonyCount = f.m_duckLimitUI.m_currentText = Child(root, "ColonyText").Add<Tarnwick.UI.SmartText.SmartText>();
                f.m_storageLimit = Child(root, "Storage").Add<DuckLimitUI>();
                StorageCount = f.m_storageLimit.m_currentText = Child(root, "StorageText").Add<Tarnwick.UI.SmartText.SmartText>();
                f.m_storeButtonContainer = Child(root, "StoreContainer");
                // The button lies inside its container and the badges inside the button, so hiding
                // the container hides the whole group, and the container can show while the button
                // is hidden.
                f.m_storeButton = Child(f.m_storeButtonContainer, "Store");
                f.m_storeButtonBadge = Child(f.m_storeButton, "StoreBadge");
                f.m_storeButtonBadgeNew = Child(f.m_storeButton, "StoreNew").Add<NewBadgeController>();
                f.m_duckListButton = Button(root, "Book");
                f.m_settingsButton = Button(root, "Settings");
                f.m_settingsBadge = Child(root, "SettingsBadge");
                f.m_colonyButton = Button(root, "ColonyList");
                f.m_leaderboardButton = Button(root, "League");
                f.m_liveEventButton = Button(root, "LiveEvent");
                f.m_editModeButton = Button(root, "Edit");
                f.m_lockedEditModeButton = Button(root, "LockedEdit");
                f.m_cameraResetButton = Button(root, "CameraReset");
                SceneObject toast = Child(root, "Toast");
                f.m_toastNotification = toast.Add<ToastNotification>();
                var currency = new SceneObject("CurrencyCanvas", root.Transform);
                CurrencyCanvas = f.m_currencyCanvas = currency.Add<Canvas>();
                // Serves as the mark of an untouched order: the row with no counter visible
                // expects to read 33 back.
                CurrencyCanvas.SortingOrder = 33;
                f.m_pcCounter = Child(currency, "PC");
                f.m_scCounter = Child(currency, "SC");
                f.m_CheevoDisplayUI = Child(root, "Cheevo").Add<CheevoDisplayUI>();
                f.m_grimarkDisplayUi = Child(root, "Grimark").Add<GrimarkDuckDisplayUI>();
                f.m_offerwallCallout = Child(root, "Offerwall").Add<OfferwallCallout>();
                f.m_offerwallClaimButton = Child(root, "OfferwallClaim").Add<OfferwallClaimButton>();
                SceneObject dark = Child(root, "Dark");
                f.m_forcedDarkenator = dark.Add<ForcedDarkenatorManager>();
                f.m_statsBanner = null;
                // Subscribed before the root is activated, so a refresh during start-up would be
                // counted too.
                f.OnUIFrameRefresh += () => Refreshes++;
                root.SetActive(true);
            });
        }

        private SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name, parent.Transform);
            El[name] = o;
            return o;
        }

        private KIVButton Button(SceneObject parent, string name) => Child(parent, name).Add<KIVButton>();

        /// <summary>
        /// Looks at the whole chain of parents, so an element under a hidden container counts as
        /// hidden even if it is itself active.
        /// </summary>
        public bool Shown(string element) => El[element].ActiveInHierarchy;

        /// <summary>The default flags with both counters shown, then <paramref name="changes"/> ("Key=0,Key=1").</summary>
        public static FrameState State(string changes = "")
        {
            // Just the two counters are set here; the other flags keep the defaults of FrameState.
            var state = new FrameState { ShowPremiumCurrency = true, ShowSoftCurrency = true };
            var layer = new FrameStateOverride();
            foreach (string change in changes.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // "ShowSoftCurrency=0" gives the key and "0". A value other than "1" reads as
                // false, and an entry without "=" would throw at kv[1].
                string[] kv = change.Split('=');
                layer.SetOverride(kv[0], kv[1] == "1");
            }
            // With an empty string the loop sets nothing, and the plain state is returned if the
            // layer reports nothing to override.
            return layer.CanOverride ? layer.CreateOverride(state) : state;
        }

        /// <summary>
        /// Starts from the default state each time, so flags from an earlier call do not carry
        /// over: a bare Apply() undoes an earlier Apply("ShowStoreButtons=0").
        /// </summary>
        public void Apply(string changes = "") => Tween.Run(() => Frame.SetCurrentFrameState(State(changes)));

        /// <summary>
        /// Reverses for one tutorial the completion forced in the constructor. The frame is not
        /// told, so an Apply has to follow before the gate shows its effect.
        /// </summary>
        public void Pending(string tutorial) => Tween.Run(() => Tutorials.GameSaveSystem.SaveTutorialState(tutorial, false));

        public void Dispose() => Tween.Dispose();
    }

    private static readonly string[] s_unlocks =
    [
        UIFrame.COLONY_BUTTON_UNLOCK, UIFrame.GRIMOIRE_BUTTON_UNLOCK, UIFrame.STORE_BUTTON_UNLOCK, UIFrame.SC_COUNTER_UNLOCK,
        UIFrame.PC_COUNTER_UNLOCK, UIFrame.CUSTOMISATION_BUTTON_UNLOCK, UIFrame.CUSTOMISATION_BUTTON_ENABLED,
    ];

    /// <summary>
    /// The order matters, since ShownSet keeps it and the expected strings are written in it. A new
    /// element added here changes the result of tests in which it is visible.
    /// </summary>
    private static readonly string[] s_everyElement =
    [
        "Top", "Book", "StoreContainer", "Store", "Settings", "ColonyList", "League", "LiveEvent", "Edit", "LockedEdit",
        "CameraReset", "PC", "SC", "Cheevo", "Grimark", "Offerwall", "OfferwallClaim", "Dark", "Storage",
    ];

    private static string ShownSet(Rig rig) => string.Join(",", s_everyElement.Where(rig.Shown));

    [Fact]
    public void Before_the_first_state_a_refresh_changes_nothing()
    {
        using var rig = new Rig();
        rig.Tween.Steps(2); // started: the league button already hid itself (no score ever submitted)
        // Compared with itself after the refresh, so the test does not depend on the exact set
        // visible at start.
        string before = ShownSet(rig);
        // The camera is at rest, so a real refresh would have hidden this button. Finding it both
        // before and after shows that the refresh left the elements alone.
        Assert.Contains("CameraReset", before, StringComparison.Ordinal);
        rig.Tween.Run(() => rig.Frame.Refresh());
        Assert.Equal(before, ShownSet(rig));
        Assert.Equal(0, rig.Refreshes);
        Assert.Equal(0, rig.Frame.RefreshCount);
    }

    [Fact]
    public void The_default_state_with_every_tutorial_done_shows_the_counts_the_buttons_and_the_counters()
    {
        using var rig = new Rig();
        rig.Apply();
        // the store sells nothing without billing; the league, live event and camera reset wait for
        // their data; the callouts, prompts and overlays for their flags
        Assert.Equal("Top,Book,StoreContainer,Settings,ColonyList,Edit,PC,SC", ShownSet(rig));
        Assert.Equal(1, rig.Refreshes);
        Assert.False(rig.Shown("StoreBadge"));
    }

    [Theory]
    [InlineData("ShowColonyCount", "Top")]
    [InlineData("ShowGrimoirButton", "Book")]
    [InlineData("ShowStoreButtons", "StoreContainer")]
    [InlineData("ShowSettingsButton", "Settings")]
    [InlineData("ShowColonyButton", "ColonyList")]
    [InlineData("ShowEditModeButton", "Edit")]
    [InlineData("ShowPremiumCurrency", "PC")]
    [InlineData("ShowSoftCurrency", "SC")]
    public void Each_flag_hides_only_its_own_element(string flag, string element)
    {
        using var rig = new Rig();
        rig.Apply();
        // The expected result is this baseline less one name: for ShowStoreButtons,
        // "Top,Book,StoreContainer,Settings,..." becomes "Top,Book,Settings,...".
        string all = ShownSet(rig);
        rig.Apply(flag + "=0");
        Assert.Equal(string.Join(",", all.Split(',').Where(e => e != element)), ShownSet(rig));
        // Going back to the defaults must restore the full set, so hiding an element is not
        // permanent.
        rig.Apply();
        Assert.Equal(all, ShownSet(rig));
    }

    /// <summary>
    /// The rows are the default set less what the tutorial gates. The colony unlock takes away two
    /// elements, Top and ColonyList. The two customisation gates differ: without the unlock neither
    /// edit button shows, while without the enabling one LockedEdit takes the place of Edit.
    /// </summary>
    [Theory]
    [InlineData(UIFrame.COLONY_BUTTON_UNLOCK, "Book,StoreContainer,Settings,Edit,PC,SC")]
    [InlineData(UIFrame.GRIMOIRE_BUTTON_UNLOCK, "Top,StoreContainer,Settings,ColonyList,Edit,PC,SC")]
    [InlineData(UIFrame.STORE_BUTTON_UNLOCK, "Top,Book,Settings,ColonyList,Edit,PC,SC")]
    [InlineData(UIFrame.PC_COUNTER_UNLOCK, "Top,Book,StoreContainer,Settings,ColonyList,Edit,SC")]
    [InlineData(UIFrame.SC_COUNTER_UNLOCK, "Top,Book,StoreContainer,Settings,ColonyList,Edit,PC")]
    [InlineData(UIFrame.CUSTOMISATION_BUTTON_UNLOCK, "Top,Book,StoreContainer,Settings,ColonyList,PC,SC")]
    // shown but not yet enabled: the locked twin stands in
    [InlineData(UIFrame.CUSTOMISATION_BUTTON_ENABLED, "Top,Book,StoreContainer,Settings,ColonyList,LockedEdit,PC,SC")]
    public void A_tutorial_not_yet_done_hides_what_it_gates(string tutorial, string shown)
    {
        using var rig = new Rig();
        // Comes before Apply, because the first refresh must already find the tutorial undone.
        rig.Pending(tutorial);
        rig.Apply();
        Assert.Equal(shown, ShownSet(rig));
    }

    [Fact]
    public void A_gated_achievement_or_marked_duck_callout_stays_hidden_even_when_the_state_asks_for_it()
    {
        using var rig = new Rig();
        // Marked ducks and an achievement are supplied first, so the callouts have something to
        // show and the gate is the sole difference in the second half.
        rig.Near.MarkedDucks = true;
        rig.Tween.Run(() => rig.Frame.m_CheevoDisplayUI!.UpdateCheevo(new AchievementDatabase.AchievementData { m_commonID = "hatch_10" }));
        rig.Apply("CanShowCheevoCallout=1,CanShowGrimarkCallout=1");
        Assert.True(rig.Shown("Cheevo"));
        Assert.True(rig.Shown("Grimark"));

        // The grimoire unlock gates both callouts: the flags below are the same as above, yet the
        // result is reversed.
        rig.Pending(UIFrame.GRIMOIRE_BUTTON_UNLOCK);
        rig.Apply("CanShowCheevoCallout=1,CanShowGrimarkCallout=1");
        Assert.False(rig.Shown("Cheevo"));
        Assert.False(rig.Shown("Grimark"));

        // without marked ducks the callout has nothing to show
        rig.Tween.Run(() => rig.Tutorials.ForceCompleteTutorial(UIFrame.GRIMOIRE_BUTTON_UNLOCK));
        // The unlock has just been completed again, so the lack of marked ducks is what keeps the
        // callout hidden.
        rig.Near.MarkedDucks = false;
        rig.Apply("CanShowGrimarkCallout=1");
        Assert.False(rig.Shown("Grimark"));
    }

    [Fact]
    public void The_dark_overlays_and_the_offerwall_prompts_follow_their_flags()
    {
        using var rig = new Rig();
        rig.Apply("MainScreenDarkenators=1,CanShowOfferwallCallout=1,CanShowOfferwallClaim=1");
        Assert.True(rig.Shown("Dark"));
        // The two offerwall parts are judged by the FrameEnabled value they receive, not by
        // whether they are visible.
        Assert.True(rig.Frame.m_offerwallCallout!.FrameEnabled);
        Assert.True(rig.Frame.m_offerwallClaimButton!.FrameEnabled);
        Assert.True(rig.Frame.m_offerwallCallout.Initialised);
        // These flags are off in the default state, so a bare Apply is enough to withdraw them.
        rig.Apply();
        Assert.False(rig.Shown("Dark"));
        Assert.False(rig.Frame.m_offerwallCallout.FrameEnabled);
    }

    /// <summary>
    /// The first two rows take their order from the frame's own constants, so changing those values
    /// does not break the test.
    /// </summary>
    [Theory]
    [InlineData(true, true, UIFrame.CURRENCY_CANVAS_ABOVE_DARKENATOR)]
    [InlineData(true, false, UIFrame.CURRENCY_CANVAS_BELOW_DARKENATOR)]
    [InlineData(false, true, 33)] // no counter visible: the order is left alone
    public void The_currency_canvas_goes_above_the_dark_overlays_only_when_asked_and_only_with_a_counter_shown(bool counters, bool above, int order)
    {
        using var rig = new Rig();
        // For the last row this gives
        // "ShowPremiumCurrency=0,ShowSoftCurrency=0,DrawPCOverDarkenator=1": the canvas is asked
        // to go above, but no counter is there to raise.
        rig.Apply((counters ? "" : "ShowPremiumCurrency=0,ShowSoftCurrency=0,") + "DrawPCOverDarkenator=" + (above ? "1" : "0"));
        Assert.Equal(order, rig.CurrencyCanvas.SortingOrder);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)] // at rest: nothing to reset
    [InlineData(false, true, false)] // the flag hides it wherever the camera is
    public void The_camera_reset_shows_only_away_from_the_default_view(bool flag, bool away, bool shown)
    {
        using var rig = new Rig();
        // Set ahead of Apply, because the camera's position is asked for during the refresh.
        rig.Near.CameraAtRest = !away;
        rig.Apply("ShowCameraResetButton=" + (flag ? "1" : "0"));
        Assert.Equal(shown, rig.Shown("CameraReset"));
    }

    [Fact]
    public void The_camera_shows_and_hides_its_reset_as_it_leaves_and_regains_its_default_view()
    {
        using var rig = new Rig();
        rig.Apply("ShowCameraResetButton=1");
        Assert.False(rig.Shown("CameraReset"));
        // The service's answer and the argument change together, as both describe the same camera
        // move. No new state is applied, so the button follows from this call alone.
        rig.Near.CameraAtRest = false;
        rig.Tween.Run(() => rig.Frame.SetCameraResetButtonActive(true));
        Assert.True(rig.Shown("CameraReset"));
        rig.Near.CameraAtRest = true;
        rig.Tween.Run(() => rig.Frame.SetCameraResetButtonActive(false));
        Assert.False(rig.Shown("CameraReset"));
    }

    [Fact]
    public void The_first_state_always_hands_its_toast_permission_to_the_toast_player()
    {
        using var rig = new Rig();
        var set = new DuckSetDatabase.DuckSet { Id = "pond", SetName = "set.pond" };
        set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = "mallard", Name = "duck.mallard" });

        // the toast player starts allowed; a first screen that forbids toasts must still stop it
        rig.Apply("CanShowToastNotifications=0");
        Assert.False(rig.Frame.CanPlayToastAnim);
        rig.Tween.Run(() => rig.Frame.ShowToastNotification((set, set.DuckCombinations[0])));
        // A toast that may not play is queued, not dropped.
        Assert.Equal(1, rig.Frame.m_toastNotification!.QueuedCount);
        Assert.False(rig.Frame.m_toastNotification.IsAnimating);

        rig.Apply();
        // Regaining the permission starts the waiting toast by itself: the queue goes from 1 to 0
        // and the animation runs without a second ShowToastNotification.
        Assert.True(rig.Frame.CanPlayToastAnim);
        Assert.Equal(0, rig.Frame.m_toastNotification.QueuedCount);
        Assert.True(rig.Frame.m_toastNotification.IsAnimating);
    }

    [Fact]
    public void A_set_toast_counts_the_sets_full_ducks_in_the_book_and_shows_the_premium_counter_while_toasts_may_play()
    {
        // The collection is new and empty, so none of the set's ducks counts as found.
        using var rig = new Rig(r => r.Tween.Run(() => r.Context.CollectionManager = new CollectionManager()));
        var set = new DuckSetDatabase.DuckSet { Id = "pond", SetName = "set.pond" };
        set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = "mallard", Name = "duck.mallard" });
        set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = "teal", Name = "duck.teal" });
        // With toasts forbidden the request stays in the queue, where its values can be inspected.
        rig.Apply("ShowPremiumCurrency=0,CanShowToastNotifications=0");
        Assert.False(rig.Shown("PC"));

        rig.Tween.Run(() => rig.Frame.ShowToastNotification((set, set.DuckCombinations[1])));
        // toasts may not play here, so the counter keeps to the state
        Assert.False(rig.Shown("PC"));
        ToastNotification.ToastParams queued = Assert.Single(rig.Frame.m_toastNotification!.QueuedToasts);
        // None of the set's two ducks is in the book, which gives 0 of 2 and a toast that is not
        // the final one.
        Assert.Equal((0, 2, false), (queued.CompletedCount, queued.SetCount, queued.FinalCheevo));
        Assert.Same(set.DuckCombinations[1], queued.duckSetInfo.Duck);

        // The counter's flag is still off, but toasts are allowed again by default; that is the
        // one difference from the first half.
        rig.Apply("ShowPremiumCurrency=0");
        rig.Tween.Run(() => rig.Frame.ShowToastNotification((set, set.DuckCombinations[0])));
        // while toasts may play the premium counter shows whatever the state says, for the rewards to fly into
        Assert.True(rig.Shown("PC"));
    }

    [Fact]
    public void The_colony_count_follows_duck_moves_and_egg_spawns_and_the_storage_count_shows_only_for_its_owners()
    {
        // The managers are made in the before callback, so they exist when the frame starts and it
        // can follow their ducks and eggs.
        using var rig = new Rig(r => r.Tween.Run(() =>
        {
            var world = new SceneObject("World");
            world.Add<DuckManager>();
            world.Add<EggManager>();
            // the trusted clock the eggs' timers read
            world.Add<KIVTimeKeeper>();
        }));
        rig.Near.Stored = 4;
        rig.Near.StorageLimit = 25;
        rig.Apply();
        // The expected text comes from the same helper and limit as the game's, so the test holds
        // if the limit changes.
        Assert.Equal(KIV.Localisation.LocalisationUtils.OutOfPadded(0, ToyManager.GetMaxDuckLimit()), rig.ColonyCount.text);
        // The stored count is padded to the width of the limit: 4 of 25 reads "04/25". The text is
        // filled in even though its element is hidden, as the next line checks.
        Assert.Equal("04/25", rig.StorageCount.text);
        Assert.False(rig.Shown("Storage"));
        Assert.All(rig.Near.StorageRecounts, r => Assert.False(r)); // totals the lamps without recounting them

        rig.Tween.Run(() => rig.Context.DuckManager!.CreateDuckObject(DuckMoveManager.MainArea));
        // No Apply in between: creating the duck is what moves the count from 0 to 1. Just the
        // start is compared, since the limit follows the slash.
        Assert.StartsWith("01/", rig.ColonyCount.text, StringComparison.Ordinal);
        // Changing the fake does not notify the frame; the egg spawned on the next line is what
        // makes it read the new total.
        rig.Near.Stored = 5;
        rig.Tween.Run(() => rig.Context.EggManager!.SpawnRegularEgg(System.Numerics.Vector3.Zero, null, null, false));
        Assert.Equal("05/25", rig.StorageCount.text);

        rig.Tween.Run(() =>
        {
            var store = new SceneObject("Store").Add<KIVPurchasing>();
            // Owning the storage product is what reveals the count. RefreshDuckCount is called
            // explicitly afterwards, so the test does not rely on the purchase notifying the
            // frame.
            store.AddOwnedProduct(UIFrame.DuckStorageProduct);
            rig.Frame.RefreshDuckCount();
        });
        Assert.True(rig.Shown("Storage"));
    }

    [Fact]
    public void The_settings_badge_shows_for_unseen_messages_or_a_daily_reward_and_waits_for_an_inbox()
    {
        using var rig = new Rig();
        // Switched on by hand first, so that "left as it was" can be told apart from "hidden by
        // the refresh".
        rig.Tween.Run(() => rig.El["SettingsBadge"].SetActive(true));
        rig.Apply();
        Assert.True(rig.Shown("SettingsBadge")); // no inbox: left as it was

        DailyRewardManager daily = null!;
        rig.Tween.Run(() =>
        {
            new SceneObject("Inbox").Add<InboxManager>();
            new SceneObject("Trusted clock").Add<KIVTimeKeeper>();
            daily = new SceneObject("Daily").Add<DailyRewardManager>();
            daily.UnlockedOverride = () => true;
            // Puts the day's start out of reach, so no reward is due and the message count alone
            // decides the badge in the next steps.
            daily.Rollover = DateTime.MaxValue;
        });
        rig.Apply();
        Assert.False(rig.Shown("SettingsBadge"));
        rig.Tween.Run(() => rig.Frame.RefreshSettingsBadge(2));
        Assert.True(rig.Shown("SettingsBadge"));
        rig.Tween.Run(() => rig.Frame.RefreshSettingsBadge(0));
        Assert.False(rig.Shown("SettingsBadge"));
        rig.Tween.Run(() =>
        {
            // the day's start was a second ago
            daily.Rollover = KIVTimeKeeper.Instance.GetReliableDateTime().AddSeconds(-1);
            // Passes zero unseen messages, so the badge can be showing only for the daily reward.
            rig.Frame.RefreshSettingsBadge(0);
        });
        Assert.True(rig.Shown("SettingsBadge"));
    }

    /// <summary>
    /// Visibility and pressability are decided separately. In the first row the button is hidden
    /// and yet interactable, because the league is valid and the network is up; in the last two it
    /// is visible but not pressable.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, false, true)] // never submitted: hidden even when the league is valid and online
    [InlineData(true, true, true, true, true)]
    [InlineData(true, true, false, true, false)]  // offline: shown but not pressable
    [InlineData(true, false, true, true, false)]  // no valid league
    public void The_league_button_waits_for_a_first_score_and_needs_a_valid_league_and_the_network(bool submitted, bool valid, bool online, bool shown, bool interactable)
    {
        using var rig = new Rig(r => r.Tween.Run(() =>
        {
            // Done in the before callback, so the network answer and the league are in place when
            // the frame first reads them.
            HubServices.Use(r.Tween.Host, new Online(online));
            KIVLeaderboardManager leagues = new SceneObject("Leagues").Add<KIVLeaderboardManager>();
            leagues.m_hasEverSubmittedAScore = submitted;
            leagues.m_currentLeaderboard = new KIVLeaderboard { Name = "Week", IsLeagueEvent = valid };
        }));
        rig.Apply();
        Assert.Equal(shown, rig.Shown("League"));
        Assert.Equal(interactable, rig.Frame.m_leaderboardButton!.Interactable);
    }

    [Fact]
    public void The_league_and_live_event_refreshes_do_nothing_while_the_state_hides_their_buttons()
    {
        using var rig = new Rig(r => r.Tween.Run(() =>
        {
            KIVLeaderboardManager leagues = new SceneObject("Leagues").Add<KIVLeaderboardManager>();
            // With a score submitted the league button would otherwise be allowed to show, which
            // leaves the state's flag as the reason it stays hidden.
            leagues.m_hasEverSubmittedAScore = true;
        }));
        rig.Apply("ShowLeaderboardButton=0,ShowLiveEventButton=0");
        Assert.False(rig.Shown("League"));
        // Calls the two refreshes directly, without a new state, the way a late change in league
        // or event data might; they must respect the flags applied earlier.
        rig.Tween.Run(() =>
        {
            rig.Frame.RefreshLeaderboardButton();
            rig.Frame.RefreshLiveEventButton();
        });
        Assert.False(rig.Shown("League"));
        Assert.False(rig.Shown("LiveEvent"));
    }

    [Theory]
    [InlineData("MainArea", true, true, true)]
    [InlineData("StorageArea", true, true, false)]
    [InlineData("PitArea", true, true, false)]
    [InlineData("MainArea", false, true, false)] // no live event
    [InlineData("MainArea", true, false, false)] // soup still locked
    public void The_live_event_button_shows_only_in_the_main_area_with_a_live_event_and_the_soup_unlocked(string areaName, bool running, bool soup, bool shown)
    {
        // The rows name the area as text; a name missing from the enum throws here instead of
        // testing the wrong area.
        AreaTags area = Enum.Parse<AreaTags>(areaName);
        using var rig = new Rig(r => r.Tween.Run(() =>
        {
            new SceneObject("LiveEvents").Add<LiveEventManager>().LiveEventId = running ? "spring" : "";
            AreaManager areas = new SceneObject("Areas").Add<AreaManager>();
            var o = new SceneObject(area.ToString());
            // Kept off until the tag is set, so the area does not start up under the wrong tag.
            // SetArea follows once it is active.
            o.SetActive(false);
            Area a = o.Add<Area>();
            a.m_areaTag = area;
            o.SetActive(true);
            areas.SetArea(area);
        }));
        rig.Near.SoupUnlocked = soup;
        rig.Apply();
        Assert.Equal(shown, rig.Shown("LiveEvent"));
        // Unlike the league button, this one is pressable exactly when it is visible.
        Assert.Equal(shown, rig.Frame.m_liveEventButton!.Interactable);
    }

    [Fact]
    public void A_missing_top_container_is_reported_on_every_refresh()
    {
        using var rig = new Rig(withTop: false);
        // Expect is given a pattern, so the message is escaped to match its punctuation literally.
        rig.Tween.Host.Log.Expect(System.Text.RegularExpressions.Regex.Escape(UIFrame.NullFrameError));
        rig.Apply();
        Assert.Contains(rig.Tween.Host.Log.Errors, e => e.Text.Contains(UIFrame.NullFrameError, StringComparison.Ordinal));
        Assert.Equal(1, rig.Refreshes); // the rest of the refresh still ran
    }

    // ---- navigation ----

    [Fact]
    public void The_buttons_send_their_triggers_with_their_records()
    {
        using var rig = new Rig();
        // The order of these calls fixes the indices into Sent used below; a call inserted in the
        // middle shifts them.
        rig.Tween.Run(() =>
        {
            rig.Frame.OnDuckListClicked();
            rig.Frame.GoToSettings();
            rig.Frame.GoToRemoveAds();
            rig.Frame.GoToDuctionary();
            rig.Frame.GoToDuctionary(3);
            rig.Frame.GoToEditMode();
            rig.Frame.GoToStoreToggle(StorePopup.StoreCategories.GACHA, StorePopup.StoreCategories.GACHA | StorePopup.StoreCategories.LTO);
        });
        Assert.Equal(["GoToColonyList", "GoToSettingsPopup", "GoToRemoveAds", "GoToDucktionary", "GoToDucktionary", "GoToScreenTransitionPopup", "GoToStore"],
            rig.Frame.Sent.Select(s => s.Trigger));
        // Called without an argument, the book opens on tab 0. Its trigger is spelled
        // "GoToDucktionary", unlike the method, and the string is what gets sent.
        Assert.Equal(0, Assert.IsType<GrimoirePopup.EnterParams>(rig.Frame.Sent[3].Params).EnterTab);
        Assert.Equal(3, Assert.IsType<GrimoirePopup.EnterParams>(rig.Frame.Sent[4].Params).EnterTab);
        // The edit mode is reached through the transition popup: the trigger sent opens the
        // transition, and the real destination travels inside its record.
        Assert.Equal((AreaTags.EditMode, "GoToEditModeScreen", "EditModeScreen", true), Assert.IsType<Wipe>(rig.Frame.Sent[5].Params).Values);
        var store = Assert.IsType<StorePopup.StoreEnterParams>(rig.Frame.Sent[6].Params);
        Assert.Equal((StorePopup.StoreCategories.GACHA, StorePopup.StoreCategories.GACHA | StorePopup.StoreCategories.LTO), (store.FocusTab, store.VisibilityFlag));
        Assert.Null(rig.Frame.Sent[0].Params);
    }

    [Fact]
    public void The_store_without_a_bundle_loader_opens_at_once_and_by_hint_opens_on_the_hints_section()
    {
        using var rig = new Rig();
        // With nothing to wait for, the three triggers are already recorded when this action has
        // ended, without any further steps.
        rig.Tween.Run(() =>
        {
            rig.Frame.GoToStore();
            // The population product is sold in the upgrades section, which is where the record
            // below has to point. Its visibility flag stays NONE, as a hint sets a focus and no
            // filter.
            HintsManager.For(rig.Tween.Host).CurrentHint = new HintsMessageDataBase.HintMessage { m_productType = KIVPurchasing.PurchasesType.PopulationIncrease1 };
            rig.Frame.GoToStoreByHint();
            rig.Frame.GoToStore(StorePopup.StoreCategories.SOUP, StorePopup.StoreCategories.SOUP);
        });
        Assert.Equal(["GoToStore", "GoToStore", "GoToStore"], rig.Frame.Sent.Select(s => s.Trigger));
        Assert.Null(rig.Frame.Sent[0].Params); // from elsewhere than the edit mode: no record
        var hint = Assert.IsType<StorePopup.StoreEnterParams>(rig.Frame.Sent[1].Params);
        Assert.Equal((StorePopup.StoreCategories.UPGRADES, StorePopup.StoreCategories.NONE), (hint.FocusTab, hint.VisibilityFlag));
        var soup = Assert.IsType<StorePopup.StoreEnterParams>(rig.Frame.Sent[2].Params);
        Assert.Equal(StorePopup.StoreCategories.SOUP, soup.FocusTab);
    }

    [Fact]
    public void The_camera_reset_asks_the_hub_and_the_favourite_duck_notice_waits_for_an_open_hole_or_a_running_soup()
    {
        using var rig = new Rig();
        MainScreen hub = null!;
        var said = new List<SpeechBubble.SpeechBubbleData>();
        rig.Tween.Run(() =>
        {
            SceneObject o = TweenRig.Inactive("Hub");
            hub = o.Add<MainScreen>();
            o.SetActive(true);
            // Collects what the hub is asked to say, so an empty list means that the notice is
            // still waiting.
            hub.OnHoleSpeechBubble += said.Add;
        });
        rig.Tween.Run(() => rig.Frame.ResetMainCamera());
        Assert.Equal(1, rig.Near.CameraResets);

        rig.Tween.Run(() => rig.Frame.ShowFavouriteDuckError());
        // Neither soup nor hole is active, so these steps pass without the notice being said. It
        // is held, not lost: it appears within two steps once the soup runs.
        rig.Tween.Steps(5);
        Assert.Empty(said);
        rig.Near.SoupRunning = true;
        rig.Tween.Steps(2);
        Assert.Same(rig.Frame.m_favouriteDuckNotification, Assert.Single(said));

        // Switched off before the second request, so that the open hole is the only thing that can
        // release it.
        rig.Near.SoupRunning = false;
        rig.Tween.Run(() => rig.Frame.ShowFavouriteDuckError());
        rig.Near.HoleOpen = true;
        rig.Tween.Steps(2);
        Assert.Equal(2, said.Count);
    }

    [Fact]
    public void The_hole_text_follows_the_state_onto_the_hub()
    {
        using var rig = new Rig();
        // The hub is made after the frame here, so the frame has to find it when the state is
        // applied, not just when it starts.
        MainScreen hub = rig.Tween.Make(() =>
        {
            SceneObject o = TweenRig.Inactive("Hub");
            MainScreen h = o.Add<MainScreen>();
            o.SetActive(true);
            return h;
        });
        // Nothing is called on the hub itself; the permission reaches it through the frame's state
        // in both directions.
        rig.Apply("ShowHoleText=0");
        Assert.False(hub.CanShowHoleTextBox);
        rig.Apply();
        Assert.True(hub.CanShowHoleTextBox);
    }
}

// the sprite loader is one per process: its tests take turns
[Collection(nameof(SpriteLoaderCollection))]
public class HeadsUpDisplayStoreBundleTests
{
    [Fact]
    public void The_store_waits_for_its_bundle_with_input_blocked_and_a_display_that_goes_lets_input_back()
    {
        using var rig = new HeadsUpDisplayTests.Rig();
        // The presence of this loader is what makes the store wait; the same call in a rig without
        // one sends its trigger at once.
        SpriteAssetLoader loader = rig.Tween.Make(() =>
        {
            var holder = new SceneObject("Loader");
            holder.KeepAlive();
            return holder.Add<SpriteAssetLoader>();
        });
        rig.Tween.Run(() => rig.Frame.GoToStore());
        // Several steps are run, so that an opening merely a frame late would be caught.
        rig.Tween.Steps(5);
        // no bundle manager on this run: the lamp bundle never finishes loading
        Assert.Empty(rig.Frame.Sent);
        Assert.False(EnableInputScope.EvaluateCurrentInputState());
        Assert.Equal(1, loader.UseCounts[SpriteAssetLoader.KIVBundles.LAMP]); // the opener's use, given back by the store at its exit

        // Destroyed in the middle of the wait. The block on input must end with the display, or
        // the game would stay unresponsive, and the pending store trigger must not be sent
        // afterwards.
        rig.Tween.Run(() => SceneObject.Destroy(rig.Frame.SceneObject));
        // Gives the destruction and the clean-up that follows it time to run before input is
        // checked.
        rig.Tween.Steps(2);
        Assert.True(EnableInputScope.EvaluateCurrentInputState());
        Assert.Empty(rig.Frame.Sent);
    }
}
