/*
 * Puts an event that carries a balancing patch into a test backend, refreshes the hub, and reads
 * the effect from the balancing data, the log and the flow triggers. Event fills the store,
 * Refresh brings the event to the hub, and running the clock lets the managers act on it, so the
 * checks come after a run. Restart replaces the hub and both managers within one test, which is
 * why they are looked up through the context each time.
 */
using System.Text.Json.Nodes;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Online;
using Game.Tests.Timer;
using Game.UI.Screens;
using KIV;
using Tarnwick.Core;
using Tarnwick.UI.Flow;

namespace Game.Tests.Events;

/// <summary>The live event from the event hub: its changes across restarts, its start popup and the events link.</summary>
[Collection(nameof(ClockCollection))]
public class LiveEventHubTests
{
    /// <summary>
    /// The patch has to name a table, row and column that Conversion creates. It doubles the Rare
    /// value from 3 to 6, and its type is one that has help pages.
    /// </summary>
    private const string Live = """{"Name":"LiveEvent","live_type":"TheHoleWeek","patches":[{"target":"PartConversion","row":"Rare","key":"value","op":"multiply","value":2}]}""";

    private static BalancingAssets Conversion()
    {
        var assets = new BalancingAssets();
        assets.Data.Data.Add(new PartConversionBalancingData());
        assets.Data.ImportFromCSV("conversion.csv", Csv.Text("PartConversion,default,1.0.0", "rarity,value", "string,float", "Common,1", "Rare,3"), false);
        assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nduck_max_limit,40", false);
        return assets;
    }

    /// <summary>
    /// The manager is read from the context on each call, so the value comes from the one made by
    /// the latest Restart. Single fails if the Rare row is missing or doubled.
    /// </summary>
    private static float Rare(InboxBackend b) =>
        b.Rig.Context.BalancingManager!.Get<PartConversionBalancingData>()!.Data.Single(r => r.Rarity == "Rare").Value;

    /// <summary>A new hub, live-event manager and balancing, the hub loaded from its save, as after a restart of the game.</summary>
    private static void Restart(InboxBackend b)
    {
        // The save is taken before the hub is destroyed, and the new hub is made last, so
        // balancing and the live-event manager exist again when the save is loaded.
        Dictionary<string, string> saved = ServicesRig.SaveOf(b.Hub);
        EngineObject.DestroyNow(b.Hub.SceneObject);
        EngineObject.DestroyNow(b.Rig.Context.LiveEventManager!.SceneObject);
        EngineObject.DestroyNow(b.Rig.Context.BalancingManager!.SceneObject);
        b.Rig.Make<BalancingManager>();
        b.Rig.Make<LiveEventManager>();
        b.Rig.Make<KIVUnrankedEventManager>().Load(ServicesRig.Parse(JSON.Serialise(saved)));
        b.Rig.Clock.Run(1);
    }

    [Fact]
    public void The_event_applies_at_a_refresh_again_at_a_start_during_it_and_not_at_a_start_after_its_end()
    {
        using var b = new InboxBackend();
        BalancingAssets.Install(b.Rig.Host, Conversion());
        b.Rig.Make<BalancingManager>();
        b.Rig.Clock.Run(1);

        b.Event(30, JsonNode.Parse(Live)!.AsObject(), end: 90);
        Assert.True(b.Refresh());
        b.Rig.Clock.Run(1);
        Assert.Equal(6f, Rare(b));

        Restart(b);
        Assert.Equal("30", b.Rig.Context.LiveEventManager!.LiveEventId);
        Assert.Equal(6f, Rare(b));

        // The clock has run 3 since the setup, so 90 more passes the event's end. The patch is
        // then undone and Rare is back at 3.
        b.Rig.Clock.Run(90);
        Assert.False(b.Rig.Context.LiveEventManager!.IsThereAnyLiveEvent());
        Assert.Equal(3f, Rare(b));

        // The restored hub must not start the ended event again from its save.
        Restart(b);
        Assert.False(b.Rig.Context.LiveEventManager!.IsThereAnyLiveEvent());
        Assert.Equal(3f, Rare(b));
    }

    [Fact]
    public void The_start_popup_opens_once_per_event_after_the_hub_is_ready_and_the_events_link_opens_its_help()
    {
        using var b = new InboxBackend();
        b.Rig.Host.Log.Expect("Scene launched that isn't in FlowManager");
        FlowManager flow = b.Rig.Make<FlowManager>();
        var triggers = new List<string>();
        // The names are recorded in order, so the test can count the popups without opening a
        // screen.
        flow.OnTrigger += (name, _) => triggers.Add(name);
        BalancingAssets.Install(b.Rig.Host, Conversion());
        b.Rig.Make<BalancingManager>();
        KIVDeepLinkReceiver links = b.Rig.Make<KIVDeepLinkReceiver>();
        MainScreen hub = b.Rig.Make<MainScreen>();
        b.Rig.Context.MainScreen = hub;

        // without a live event the link does nothing
        links.EventsDeeplink();
        Assert.Contains(b.Rig.Host.Log.Messages, m => m.Text.Contains("The events link found no running live event", StringComparison.Ordinal));

        b.Event(31, JsonNode.Parse(Live)!.AsObject());
        Assert.True(b.Refresh());
        b.Rig.Clock.Run(2);
        Assert.DoesNotContain("GoToEventStartPopup", triggers); // not before the hub is ready to play

        hub.ReadyToPlay = true;
        b.Rig.Clock.Run(3);
        // The second refresh brings the same event again, and the count below must still be 1.
        Assert.True(b.Refresh());
        b.Rig.Clock.Run(3);
        Assert.Equal(1, triggers.Count(t => t == "GoToEventStartPopup"));
        Assert.True(b.Hub.m_liveEventFirstShown);

        // Clearing the list leaves only what the link triggers, so a start popup opened again
        // would fail the exact comparison.
        triggers.Clear();
        links.EventsDeeplink();
        Assert.Equal([PagedInfoPopup.OpenTrigger], triggers);

        // another event is greeted again
        b.EventStore.RemoveEvent(31);
        // Only the id differs from event 31, so the greeting depends on the event and not on its
        // content.
        b.Event(32, JsonNode.Parse(Live)!.AsObject());
        Assert.True(b.Refresh());
        b.Rig.Clock.Run(3);
        Assert.Equal(1, triggers.Count(t => t == "GoToEventStartPopup"));
    }

    [Fact]
    public void An_events_link_for_a_type_without_help_pages_logs_and_opens_nothing()
    {
        using var b = new InboxBackend();
        b.Rig.Host.Log.Expect("has the type \"Fireworks\", which names no help pages");
        KIVDeepLinkReceiver links = b.Rig.Make<KIVDeepLinkReceiver>();
        // The event is started directly on the manager, without the store or a refresh, and its
        // end is so far off that it is still running when the link is used.
        b.Rig.Context.LiveEventManager!.StartEvent("40", long.MaxValue, new Dictionary<string, object?> { ["live_type"] = "Fireworks" });

        links.EventsDeeplink();

        Assert.Single(b.Rig.Host.Log.Messages, m => m.Text.Contains("names no help pages", StringComparison.Ordinal));
    }
}
