/*
 * Tests what game screens and popups do on entry, exit and unload: the flag layers a popup lays
 * over its screen's display, world input blocking, analytics events, the popup-opened event and
 * the counting of sprite bundle uses. Each test builds its own ViewRig, sets up flags and layers
 * in the before callback, then opens views with Fire and closes them with Do, reading the result
 * from the views and managers. Code that touches views or subscriptions directly is mostly invoked
 * on the host's loop and awaited with RunUntilDone. Messages a test provokes in the log are
 * announced with Expect before the call that causes them.
 */
using Engine.Scenes;
using Engine.Tasks;
using KIV;
using Tarnwick.UI.Flow;
using static KIV.SpriteAssetLoader;

namespace Game.Tests.UI;

public class ViewBaseTests
{
    /// <summary>
    /// A layer names only the flags it changes, true for on and false for off; unnamed flags keep
    /// the value from below. Naming a key twice throws in ToDictionary.
    /// </summary>
    private static FrameStateOverride Layer(params (string Key, bool Value)[] entries)
        => new(entries.ToDictionary(e => e.Key, e => e.Value));

    /// <summary>
    /// Flags that are on appear by name in this text, and the tests search it for them. The search
    /// is by substring, so a flag whose name is contained in another's would match both. It needs a
    /// rig with a display.
    /// </summary>
    private static string Shown(ViewRig rig) => rig.Frame!.CurrentFrameState!.ToString();

    /// <summary>
    /// The effective flags are the hub's own, then Lower's layer, then Upper's. Premium currency
    /// goes on with Lower and off with Upper, soft currency goes from the hub's on to off with
    /// Upper, and the colony count is off from Lower onwards.
    /// </summary>
    [Fact]
    public void Two_popups_lay_their_layers_in_order_and_closing_the_upper_gives_back_the_lowers_view()
    {
        using var rig = new ViewRig(before: r =>
        {
            r.ScreenStates["Hub"] = FrameState.With(new Dictionary<string, bool> { ["ShowSoftCurrency"] = true });
            r.PopupLayers["Lower"] = Layer(("ShowPremiumCurrency", true), ("ShowColonyCount", false));
            r.PopupLayers["Upper"] = Layer(("ShowPremiumCurrency", false), ("ShowSoftCurrency", false));
        });
        FrameState hubFlags = rig.Hub.OwnFrameState;
        Assert.Same(hubFlags, rig.Frame!.CurrentFrameState); // entered with no layer: its own object

        rig.Fire("GoLower");
        Assert.Contains("ShowPremiumCurrency", Shown(rig));
        Assert.DoesNotContain("ShowColonyCount", Shown(rig));
        rig.Fire("GoUpper");
        Assert.Equal("Lower,Upper", rig.Stack);
        Assert.DoesNotContain("ShowPremiumCurrency", Shown(rig));
        Assert.DoesNotContain("ShowSoftCurrency", Shown(rig));
        Assert.DoesNotContain("ShowColonyCount", Shown(rig)); // the lower layer still counts below the upper

        rig.Do(f => f.ClosePopup());
        // With Upper gone, premium currency is on again through Lower's layer and soft currency
        // through the hub's own flags. Nothing was saved and restored by the test: the remaining
        // layers alone decide.
        Assert.Equal("Lower", rig.Stack);
        Assert.Contains("ShowPremiumCurrency", Shown(rig));
        Assert.Contains("ShowSoftCurrency", Shown(rig));
        Assert.Same(rig.Hub, rig.View<KIVPopup>("Lower").AttachedScreen);

        // Closing everything must leave no overrider behind, and the display gets the hub's very
        // object back, not an equal copy.
        rig.Do(f => f.CloseAllPopups());
        Assert.Empty(rig.Hub.Overriders);
        Assert.Same(hubFlags, rig.Frame.CurrentFrameState);
    }

    [Fact]
    public void A_popup_with_an_empty_layer_or_over_a_plain_screen_lays_nothing()
    {
        using var rig = new ViewRig(before: r => r.PopupLayers["Upper"] = Layer(("ShowBackButton", false)));
        // Taken as a baseline: a popup with nothing to lay must not make the display refresh, on
        // top of not registering with the screen.
        int refreshes = rig.Frame!.RefreshCount;
        rig.Fire("GoLower"); // its layer holds no flag
        Assert.Empty(rig.Hub.Overriders);
        Assert.Null(rig.View<KIVPopup>("Lower").AttachedScreen);
        Assert.Equal(refreshes, rig.Frame.RefreshCount);
        rig.Do(f => f.ClosePopup());

        // Here the popup does have a flag to lay, but the plain screen is no game screen and
        // cannot take it. The popup still opens, stays unattached, and must not reach back to the
        // hub, which is no longer current.
        rig.Fire("GoPlain");
        rig.Fire("GoUpper");
        Assert.Equal("Upper", rig.Stack);
        Assert.Null(rig.View<KIVPopup>("Upper").AttachedScreen);
        Assert.Empty(rig.Hub.Overriders);
        rig.Do(f => f.ClosePopup());
        Assert.Empty(rig.Hub.Overriders);
    }

    /// <summary>
    /// Covers both kinds of modal popup: Lower has no layer, so only the covering applies; Upper
    /// has one, whose named flags win over the covering.
    /// </summary>
    [Fact]
    public void A_modal_popup_covers_the_heads_up_display_but_keeps_what_its_own_layer_names_and_gives_it_back_at_exit()
    {
        using var rig = new ViewRig(before: r =>
        {
            r.ScreenStates["Hub"] = FrameState.With(new Dictionary<string, bool> { ["ShowSoftCurrency"] = true, ["CanShowCheevoCallout"] = true });
            r.ModalPopups.Add("Lower");
            r.ModalPopups.Add("Upper");
            r.PopupLayers["Upper"] = Layer(("ShowSettingsButton", true), ("DrawPCOverDarkenator", true));
        });
        // The text before any popup is the reference that both closings must restore.
        string hub = Shown(rig);
        Assert.Contains("ShowColonyCount", hub);
        Assert.Contains("CanShowCheevoCallout", hub);

        rig.Fire("GoLower"); // no layer of its own: every covered flag goes off
        string covered = Shown(rig);
        foreach (string key in KIVPopup.CoveredHudFlags)
            Assert.DoesNotContain(key, covered);
        // The cover is not a blackout: these two flags are outside CoveredHudFlags and stay on.
        Assert.Contains("ShowBackButton", covered);
        Assert.Contains("CanShowToastNotifications", covered);
        Assert.Single(rig.Hub.Overriders);

        rig.Do(f => f.ClosePopup());
        Assert.Empty(rig.Hub.Overriders);
        Assert.Equal(hub, Shown(rig));

        rig.Fire("GoUpper"); // its own layer keeps the settings button and, drawn above the overlay, the counters
        string upper = Shown(rig);
        Assert.Contains("ShowSettingsButton", upper);
        Assert.Contains("ShowSoftCurrency", upper);
        Assert.DoesNotContain("ShowColonyCount", upper);
        // Lower was closed with ClosePopup, Upper goes with CloseAllPopups, so the cover is shown
        // to be lifted on both ways out.
        rig.Do(f => f.CloseAllPopups());
        Assert.Empty(rig.Hub.Overriders);
        Assert.Equal(hub, Shown(rig));
    }

    /// <summary>
    /// Input is free only while no blocker is registered and the game is not paused. The blocker
    /// leaves its registration in two ways here: by its own exit, and by a screen change that drops
    /// the whole stack.
    /// </summary>
    [Fact]
    public void World_input_is_blocked_from_a_popups_entry_to_its_exit_also_when_every_popup_closes_at_once()
    {
        using var rig = new ViewRig();
        ToyManager toys = rig.Toys!;
        Assert.True(toys.CanInteractWithMainScreen);
        rig.Fire("GoBlocker");
        Assert.False(toys.CanInteractWithMainScreen);
        rig.Fire("GoLower"); // a popup above it: still blocked, though the blocker is not on top
        Assert.False(toys.CanInteractWithMainScreen);
        // This closes Lower, the popup on top; the blocker below is still open, so input stays
        // blocked until the next close.
        rig.Do(f => f.ClosePopup());
        Assert.False(toys.CanInteractWithMainScreen);
        rig.Do(f => f.ClosePopup());
        Assert.True(toys.CanInteractWithMainScreen);

        rig.Fire("GoBlocker");
        rig.Fire("GoLower");
        rig.Fire("GoMainScreen"); // a screen change closes every popup without their exit routines
        Assert.Equal("", rig.Stack);
        // The list is checked as well as the flag, so a popup left registered after the screen
        // change would show up here.
        Assert.Empty(toys.InputBlockers);
        Assert.True(toys.CanInteractWithMainScreen);

        // paused is not interactive either, with no blocker
        toys.Pause(true);
        Assert.False(toys.CanInteractWithMainScreen);
    }

    /// <summary>
    /// Entry has already registered the blocker, so adding it by hand is the duplicate; the close
    /// removes it, so removing it by hand is the absent case. Neither call throws or alters the
    /// list.
    /// </summary>
    [Fact]
    public void A_blocker_added_twice_or_removed_when_absent_is_logged_and_counted_once()
    {
        using var rig = new ViewRig();
        rig.Fire("GoBlocker");
        var blocker = rig.View<KIVPopup>("Blocker");
        rig.Host.Log.Expect("Could not add popup Blocker, already in blocker list");
        rig.Toys!.AddInputBlocker(blocker);
        Assert.Single(rig.Toys.InputBlockers);
        rig.Do(f => f.ClosePopup());
        rig.Host.Log.Expect("Could not remove popup Blocker, not in blocker list");
        rig.Toys.RemoveInputBlocker(blocker);
        Assert.Empty(rig.Toys.InputBlockers);
    }

    [Fact]
    public void Without_a_main_game_manager_or_display_popups_open_and_close_as_usual()
    {
        // The popup is a blocker and has a layer, so it meets each missing partner on its way in
        // and out. Its layer is still laid on the hub, because that needs the screen and not the
        // display.
        using var rig = new ViewRig(withFrame: false, withToys: false, withAnalytics: false,
            before: r => r.PopupLayers["Blocker"] = Layer(("ShowHoleText", false)));
        rig.Fire("GoBlocker");
        Assert.Equal("Blocker", rig.Stack);
        Assert.Single(rig.Hub.Overriders);
        rig.Do(f => f.ClosePopup());
        Assert.Equal("", rig.Stack);
        Assert.Empty(rig.Hub.Overriders);
    }

    [Fact]
    public void The_funnel_hears_a_screens_object_name_a_popups_view_name_and_a_sets_id()
    {
        using var rig = new ViewRig(before: r =>
        {
            // Every name is made a known step, "Plain" included, so its absence from the result
            // shows that the screen sent nothing and not that the funnel lacked the step.
            foreach (string sub in new[] { "Hub", "MainScreen", "Lower", "SetInfoPopup", "SetInfoPopup:pond", "Plain" })
                r.Funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.FlowScreen, sub);
        });
        rig.Fire("GoLower");
        rig.Do(f => f.ClosePopup());
        // With a set the step is the view name, a colon and the set's id: "SetInfoPopup:pond".
        rig.Fire("GoSetInfoPopup", new SetInfoPopup.EnterParams { Set = new DuckSetDatabase.DuckSet { Id = "pond" } });
        rig.Do(f => f.ClosePopup());
        rig.Fire("GoSetInfoPopup", new SetInfoPopup.EnterParams()); // no set: the view name alone
        rig.Do(f => f.ClosePopup());
        rig.Fire("GoPlain"); // not a game screen: it sends nothing
        rig.Fire("GoMainScreen");

        // "Hub" was heard when the rig started. It is listed once, although three popups closed
        // over it: uncovering a screen is not an entry.
        Assert.Equal(["Hub", "Lower", "SetInfoPopup:pond", "SetInfoPopup", "MainScreen"], rig.FunnelSteps);
        Assert.All(rig.Sent.Where(e => e.Name == "funnel.nuf"), e => Assert.Equal("FlowScreen", e.Attributes["StepDetail"]));
    }

    [Fact]
    public void Screen_tracking_sends_one_call_to_action_event_with_the_common_attributes()
    {
        using var rig = new ViewRig();
        // Registered before the first event, since the "segment" attribute checked below comes
        // from this provider.
        Analytics.RegisterSegmentationProvider(new Segment(), rig.Host);
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            rig.Hub.SendScreenTrackingANX("Hub screen");
            rig.View<UIFrame>("HUD"); // (the display is no game screen; popups send the same event)
            return Task.CompletedTask;
        }));
        rig.Fire("GoLower");
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            rig.View<KIVPopup>("Lower").SendScreenTrackingANX("Lower popup");
            return Task.CompletedTask;
        }));

        List<AnalyticEvent> tracked = rig.Sent.Where(e => e.Name == "CTA_Event").ToList();
        Assert.Equal(2, tracked.Count);
        // The first event is checked attribute by attribute; other attributes may be present. For
        // the popup's event only the name is compared.
        Assert.All(
            new Dictionary<string, object>
            {
                ["segment"] = "common",
                ["ImpressionName"] = "Hub screen",
                ["CountType"] = "Conversion",
                ["CTA_Category"] = "ScreenTracking",
                ["CTA_SubCategory"] = "Entry",
            },
            expected => Assert.Equal(expected.Value, tracked[0].Attributes[expected.Key]));
        Assert.Equal("Lower popup", tracked[1].Attributes["ImpressionName"]);

        // an empty name is refused as any empty text attribute is; the event still goes
        rig.Host.Log.Expect("ImpressionName value was null");
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            rig.Hub.SendScreenTrackingANX("");
            return Task.CompletedTask;
        }));
        // The last event sent is the one with the empty name: it went out, but without the
        // attribute.
        Assert.False(rig.Sent[^1].Attributes.ContainsKey("ImpressionName"));
    }

    private sealed class Segment : ISegmentationProvider
    {
        /// <summary>
        /// Adds one recognisable attribute, so the test can tell that common segmentation was
        /// applied to the event.
        /// </summary>
        public void AttachCommonSegmentationParams(AnalyticEvent analyticEvent) => analyticEvent.AddString("segment", "common");
    }

    [Fact]
    public void Every_game_popup_entry_is_announced_to_the_runs_listeners_until_they_leave()
    {
        using var rig = new ViewRig();
        var opened = new List<string>();
        // A named local function, because the same method has to be given to += and -= for the
        // removal to find it.
        void Listen(KIVPopup p) => opened.Add(p.SceneObject.Name);
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            KIVPopup.OnPopupOpened += Listen;
            return Task.CompletedTask;
        }));
        rig.Fire("GoLower");
        rig.Fire("GoUpper");
        rig.Do(f => f.CloseAllPopups());
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            KIVPopup.OnPopupOpened -= Listen;
            return Task.CompletedTask;
        }));
        // Lower opens a second time after the listener has left, so the expected list still ends
        // with "Upper".
        rig.Fire("GoLower");
        Assert.Equal(["Lower", "Upper"], opened);
    }
}

// the sprite loader is one per process: its tests take turns
[Collection(nameof(SpriteLoaderCollection))]
public class ViewBundleTests
{
    private static SpriteAssetLoader StartLoader(ViewRig rig)
    {
        SpriteAssetLoader loader = null!;
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            // The holder is kept alive so that the loader and its counts outlast the screen and
            // phase changes the tests make.
            var holder = new SceneObject("Loader");
            holder.KeepAlive();
            loader = holder.Add<SpriteAssetLoader>();
            return Task.CompletedTask;
        }));
        return loader;
    }

    /// <summary>What an opener does on the way to a view: register one use and let the view record it.</summary>
    private static void OpenWith(ViewRig rig, SpriteAssetLoader loader, string trigger, string view, KIVBundles bundle)
    {
        rig.Fire(trigger);
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            // Registering raises the loader's count, and AddBundle makes the view owe one release.
            // The two belong together: a use no view records would never be given back by a view.
            loader.RegisterAssetBundle(bundle);
            UIView shown = rig.View<UIView>(view);
            // Screens and popups each have their own AddBundle, so the view is told apart by type;
            // a view that is neither fails in the cast.
            if (shown is KIVScreen screen)
                screen.AddBundle(bundle);
            else
                ((KIVPopup)shown).AddBundle(bundle);
            return Task.CompletedTask;
        }));
    }

    [Fact]
    public void Bundle_uses_stay_balanced_over_repeated_visits_of_screens_and_popups()
    {
        using var rig = new ViewRig();
        SpriteAssetLoader loader = StartLoader(rig);
        // One leaked use per visit would show as a count of 2 on the second round, and one release
        // too many would upset the counts as well.
        for (int visit = 0; visit < 3; visit++)
        {
            OpenWith(rig, loader, "GoMainScreen", "MainScreen", KIVBundles.LAMP);
            OpenWith(rig, loader, "GoLower", "Lower", KIVBundles.CHARMS);
            Assert.Equal(1, loader.UseCounts[KIVBundles.LAMP]);
            Assert.Equal(1, loader.UseCounts[KIVBundles.CHARMS]);
            rig.Do(f => f.ClosePopup());
            // A bundle whose last use is gone has no entry at all, rather than an entry of zero.
            Assert.False(loader.UseCounts.ContainsKey(KIVBundles.CHARMS));
            Assert.Empty(rig.View<KIVPopup>("Lower").RegisteredBundles);
            rig.Fire("GoHub");
            Assert.Empty(loader.UseCounts);
            Assert.Empty(rig.View<KIVScreen>("MainScreen").RegisteredBundles);
        }
    }

    [Fact]
    public void A_view_unloaded_without_its_exit_gives_back_what_it_still_holds()
    {
        using var rig = new ViewRig();
        SpriteAssetLoader loader = StartLoader(rig);
        OpenWith(rig, loader, "GoMainScreen", "MainScreen", KIVBundles.PVP);
        OpenWith(rig, loader, "GoLower", "Lower", KIVBundles.CHEEVOS);
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            // The view now holds PVP twice and must release it twice. A view that remembered each
            // bundle only once would leave a count of 1 after the unload.
            loader.RegisterAssetBundle(KIVBundles.PVP); // a second opener's use of the same bundle
            rig.View<KIVScreen>("MainScreen").AddBundle(KIVBundles.PVP);
            return Task.CompletedTask;
        }));
        Assert.Equal(2, loader.UseCounts[KIVBundles.PVP]);

        // a phase change unloads every view without exit hooks
        rig.Do(f => f.ChangePhase("Elsewhere", "Hub", null).Forget());
        // Empty covers the popup's CHEEVOS use too, so both kinds of view release on unload.
        Assert.Empty(loader.UseCounts);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another. Another test class that starts a
/// sprite loader needs this same collection name, or it could run beside these and share their
/// loader.
/// </summary>
[CollectionDefinition(nameof(SpriteLoaderCollection))]
public sealed class SpriteLoaderCollection
{
}
