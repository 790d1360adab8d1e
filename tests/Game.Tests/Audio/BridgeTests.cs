/*
 * Drives small components that turn animation events, purchases and toggles into sounds, images or
 * closed popups. The sound tests build a FrontRig and read the samples played, the live instances
 * and the warnings; the popup tests build a FlowFixture and read its stack and current screen.
 * Tests that need an animator get one from Animated, which parses the shared controller and clip
 * texts. A trigger set on it takes effect when the host next steps, so the tests step between
 * setting a trigger and reading the result.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI.Tests.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;

namespace Game.Tests.Audio;

/// <summary>The small components between the animators, the store and the audio front or the flow.</summary>
public class BridgeTests
{
    /// <summary>Idle (a 20 s clip whose event at 0.1 s plays a click), Drop and Full on the lamp's
    /// triggers, Closing on "Close" and back to Idle on "Back".</summary>
    private const string Controller = """
        {
          "parameters": [ { "name": "DuckDrop", "type": "trigger" }, { "name": "DuckDropFull", "type": "trigger" },
                          { "name": "Close", "type": "trigger" }, { "name": "Back", "type": "trigger" } ],
          "clips": { "Idle": "Clips/Idle", "Short": "Clips/Short" },
          "layers": [ {
            "name": "Base", "default": "Idle",
            "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Drop", "clip": "Short" }, { "name": "Full", "clip": "Short" },
                        { "name": "Closing", "clip": "Short" } ],
            "transitions": [
              { "from": "Idle", "to": "Drop", "conditions": [ { "parameter": "DuckDrop", "mode": "if" } ] },
              { "from": "Idle", "to": "Full", "conditions": [ { "parameter": "DuckDropFull", "mode": "if" } ] },
              { "from": "Idle", "to": "Closing", "conditions": [ { "parameter": "Close", "mode": "if" } ] },
              { "from": "Closing", "to": "Idle", "conditions": [ { "parameter": "Back", "mode": "if" } ] }
            ]
          } ]
        }
        """;

    /// <summary>
    /// Both clips hold scale.x at 1, so they move nothing; what counts is the event in Idle and the
    /// lengths. Idle's 20 s turn an offset in seconds into a normalised time: 2 s is 2 / 20 = 0.1.
    /// </summary>
    private static readonly Dictionary<string, string> s_clips = new()
    {
        ["Clips/Idle"] = """
            { "loop": true, "length": 20, "curves": [ { "property": "scale.x", "keys": [ [0, 1, 0, 0], [20, 1, 0, 0] ] } ],
              "events": [ { "time": 0.1, "function": "PlaySound", "string": "event:/UI/Click" } ] }
            """,
        ["Clips/Short"] = """{ "loop": true, "length": 1, "curves": [ { "property": "scale.x", "keys": [ [0, 1, 0, 0], [1, 1, 0, 0] ] } ] }""",
    };

    /// <summary>
    /// Adds an animator to the target and gives it the shared controller. Clip names are looked up
    /// in s_clips, and a name not found there yields null text. The host serves only for its log.
    /// </summary>
    private static Animator Animated(EngineHost host, SceneObject target)
    {
        Animator animator = target.Add<Animator>();
        animator.Controller = AnimationContent.ParseController("Bridge", "Controllers/Bridge.json", Controller,
            name => (s_clips.TryGetValue(name, out string? text) ? text : null, name + ".json"), host.Log);
        return animator;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_animation_event_plays_its_sound_where_the_object_is_only_while_the_bridge_is_enabled(bool enabled)
    {
        using var rig = new FrontRig();
        var duck = new SceneObject("Duck");
        // Away from the origin, so the check on the live instance can tell the duck's place from a
        // default position.
        duck.Transform.Position = new Vector3(2f, -3f, 0f);
        // The bridge sits on the animator's own object and is switched before the first step, so
        // the event finds it already in the state under test.
        AnimatorSoundBridge bridge = duck.Add<AnimatorSoundBridge>();
        bridge.Enabled = enabled;
        Animated(rig.Host, duck);
        rig.Host.Step(8); // past the event at 0.1 s

        if (enabled)
        {
            Assert.Equal(["click.wav"], rig.Played);
            Assert.Contains(("event:/UI/Click", new Vector3(2f, -3f, 0f)), rig.Audio.LiveInstances.Select(i => (i.Path, i.Position)));
        }
        else
        {
            Assert.Empty(rig.Played);
        }
    }

    /// <summary>
    /// Each row gives a product id, how many pack sounds are left in the list, and the sample
    /// expected, with null for silence. Packs count from 1. The ids 0 and -1 are readable numbers
    /// with no entry, so they stay silent without a warning, unlike ids whose number can't be read.
    /// </summary>
    public static TheoryData<string, int, string?> Purchases => new()
    {
        { "PCPack_3", 3, "pack3.wav" },
        { "PCPack_3", 2, null },                 // more packs than sounds
        { "PCPack_1_Sale", 3, "pack1.wav" },     // the number ends at the next "_"
        { "Store_LTO_PCPack_2", 3, "offer.wav" },// an offer wins over its pack
        { "EggBundle_LTO", 3, "offer.wav" },
        { "PCPack_0", 3, null },                 // no pack 0
        { "PCPack_-1", 3, null },
        { "SoftPack_2", 3, null },               // any other product
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_plays_the_offer_sound_or_its_pack_sound(string productId, int packSounds, string? expected)
    {
        using var rig = new FrontRig();
        PurchaseAudioController purchases = new SceneObject("Store").Add<PurchaseAudioController>();
        // Keeps the first packSounds entries. The list is already filled once the component is
        // added; with fewer entries than packSounds the count would be negative and RemoveRange
        // would throw.
        purchases.m_currencyList.RemoveRange(packSounds, purchases.m_currencyList.Count - packSounds);

        purchases.HandleUniqueAudio(productId);

        Assert.Equal(expected == null ? [] : [expected], rig.Played);
        if (expected != null)
            Assert.Contains(rig.Audio.LiveInstances, i => i.Position == Vector3.Zero && i.State == Engine.Audio.PlaybackState.Playing && i.Path.StartsWith("event:/Store", StringComparison.Ordinal));
        Assert.Empty(rig.Warnings);
    }

    /// <summary>
    /// The three ways to have no usable number: letters, nothing at all, and digits above
    /// 2147483647, the largest int.
    /// </summary>
    [Theory]
    [InlineData("PCPack_x")]
    [InlineData("PCPack")]
    [InlineData("PCPack_99999999999")]
    public void A_pack_id_without_a_readable_number_plays_nothing_with_a_warning(string productId)
    {
        using var rig = new FrontRig();
        PurchaseAudioController purchases = new SceneObject("Store").Add<PurchaseAudioController>();
        purchases.HandleUniqueAudio(productId);
        Assert.Empty(rig.Played);
        Assert.Single(rig.Warnings, w => w.Contains("has no pack number", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pack_without_a_mapped_sound_plays_nothing_and_says_so_once()
    {
        // The second entry is null, so pack 2 is inside the list but has no sound. That is a
        // different case from a pack number beyond the list's end.
        using var rig = new FrontRig(references: """{ "PurchaseAudioController": { "m_currencyList": [ { "path": "event:/Store/Pack1" }, null ] } }""");
        PurchaseAudioController purchases = new SceneObject("Store").Add<PurchaseAudioController>();
        purchases.HandleUniqueAudio("PCPack_2");
        // Asked a second time to show that the warning isn't repeated: Assert.Single would fail on
        // two. Pack 1 must still play after that.
        purchases.HandleUniqueAudio("PCPack_2");
        purchases.HandleUniqueAudio("PCPack_1");
        Assert.Equal(["pack1.wav"], rig.Played);
        Assert.Single(rig.Warnings, w => w.Contains("'purchaseCurrencyPacks 2' is not mapped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LampAnimatorController.DuckDropTrigger, "Drop")]
    [InlineData(LampAnimatorController.DuckDropFullTrigger, "Full")]
    public void The_lamp_house_fires_the_colony_trigger_on_its_animator(string trigger, string state)
    {
        using var rig = new FrontRig();
        var house = new SceneObject("LampHouse");
        Animator animator = Animated(rig.Host, house);
        LampAnimatorController lamp = new SceneObject("Main").Add<LampAnimatorController>();
        lamp.m_houseAnimator = animator;
        // The animator runs in Idle before the trigger is fired, since both transitions leave from
        // there; the next step then takes the transition.
        rig.Host.Step();
        lamp.AnimateHouse(trigger);
        rig.Host.Step();
        Assert.Equal(state, animator.CurrentStateName);
    }

    /// <summary>A source whose draws are always the lowest or always the highest of the range.</summary>
    private sealed class EndOfRange(bool high) : IRandomSource
    {
        /// <summary>
        /// The upper bound is exclusive for integers, so the highest draw from Range(0, 3) is 2;
        /// the float version below can return its upper bound.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => high ? maxExclusive - 1 : minInclusive;

        public float Range(float minInclusive, float maxInclusive) => high ? maxInclusive : minInclusive;

        public float Value => high ? 1f : 0f;

        /// <summary>
        /// Seeding is ignored, so the draws depend only on which end was chosen.
        /// </summary>
        public void InitState(int seed) { }
    }

    /// <summary>
    /// The expected value is the drawn offset divided by Idle's 20 s: 2 / 20 = 0.1, 6 / 20 = 0.3
    /// and 10 / 20 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f, false, 0.1f)]  // 2 s into a 20 s clip
    [InlineData(2f, 6f, true, 0.3f)]   // the top of the range is drawn too
    [InlineData(0f, 10f, true, 0.5f)]  // the authored default
    public void An_animator_starts_at_an_offset_drawn_within_the_range_each_time_it_is_enabled(float min, float max, bool high, float normalised)
    {
        using var rig = new FrontRig();
        var duck = new SceneObject("Duck");
        // Kept inactive while the fields are set, because the offset is drawn on enabling. Were
        // the object active, the draw would come before the animator and the random source are in
        // place.
        duck.SetActive(false);
        Animator animator = Animated(rig.Host, duck);
        AnimationStartOffset offset = duck.Add<AnimationStartOffset>();
        offset.m_animator = animator;
        // The 0 to 10 row leaves the field untouched, so it checks the component's own default
        // range.
        if (min != 0f || max != 10f)
            offset.m_timeOffset = new Vector2(min, max);
        offset.Random = new EndOfRange(high);

        duck.SetActive(true);
        Assert.Equal(normalised, animator.GetCurrentStateInfo().NormalizedTime, 3);

        offset.Enabled = false;
        offset.Enabled = true; // a second enable offsets again
        // The offset is added to the time already reached and doesn't replace it: 0.1 becomes 0.2,
        // and 0.5 becomes 1. The last case also shows that the normalised time doesn't wrap to 0
        // at the end of the looping clip.
        Assert.Equal(2 * normalised, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void The_start_offset_needs_an_animator()
    {
        using var rig = new FrontRig();
        // m_animator is left unset, and the test passes if enabling throws nothing.
        AnimationStartOffset offset = new SceneObject("Lone").Add<AnimationStartOffset>();
        offset.Enabled = false;
        offset.Enabled = true; // nothing to advance, nothing thrown
    }

    /// <summary>
    /// A flow that starts on Main, where ToPop opens Pop. Until that is fired the stack is empty,
    /// which the test without a popup relies on.
    /// </summary>
    private static FlowFixture PopupFlow() => FlowFixture.Start(Build(
        [Screen("Main").Set(triggers: [T("ToPop", "Pop")])], [Popup("Pop")]), "MainScene");

    [Theory]
    [InlineData(true, "Close", "")]       // closed as its state is entered
    [InlineData(false, "Close", "Pop")]   // entered: not yet
    [InlineData(false, "Close,Back", "")] // closed as its state is left
    public void A_popup_closes_when_its_animation_state_counts_as_finished(bool onEntry, string triggers, string stackAfter)
    {
        using FlowFixture flow = PopupFlow();
        flow.Fire("ToPop");
        Assert.Equal("Pop", flow.Stack);
        Animator animator = Animated(flow.Host, new SceneObject("PopupAnimation"));
        flow.Host.Step();
        // Attached to Closing alone, so entering or leaving another state closes nothing.
        animator.AddBehaviour("Closing", new AnimFinishedClosePopup { m_finishedOnStateEntry = onEntry });

        // One step for each trigger, because Back only leads out of Closing: Close has to be taken
        // before Back is set. "Close,Back" therefore goes from Idle to Closing and back to Idle.
        foreach (string trigger in triggers.Split(','))
        {
            animator.SetTrigger(trigger);
            flow.Host.Step();
        }
        flow.Settle();
        Assert.Equal(stackAfter, flow.Stack);
        Assert.Equal("Main", flow.Current);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_popup_on_top_a_finished_state_closes_nothing(bool onEntry)
    {
        using FlowFixture flow = PopupFlow();
        Animator animator = Animated(flow.Host, new SceneObject("ScreenAnimation"));
        flow.Host.Step();
        animator.AddBehaviour("Closing", new AnimFinishedClosePopup { m_finishedOnStateEntry = onEntry });
        animator.SetTrigger("Close");
        flow.Host.Step();
        // Close entered the state and Back leaves it, so both moments at which a popup could be
        // closed are passed, whichever one the row selects.
        animator.SetTrigger("Back");
        flow.Settle();
        Assert.Equal("Main", flow.Current);
        Assert.Equal("", flow.Stack);
        // Main being current at the end isn't enough, as it could have been left and opened again;
        // a trace without an Exit line rules that out.
        Assert.DoesNotContain(flow.Trace.Lines, l => l.Contains("Exit", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mute_toggle_shows_the_image_of_its_state(bool on)
    {
        using var rig = new FrontRig();
        RectTransform root = RectTransform.Create("MusicMute");
        Image imageOn = RectTransform.Create("On", root).SceneObject.Add<Image>();
        Image imageOff = RectTransform.Create("Off", root).SceneObject.Add<Image>();
        Toggle toggle = root.SceneObject.Add<Toggle>();
        // Starts in the opposite state, so SetToggle has to change it.
        toggle.IsOn = !on;
        // Added to the object that holds the Toggle, which is how it comes to return that same
        // toggle below without being given it.
        MuteToggle mute = root.SceneObject.Add<MuteToggle>();
        mute.imageOn = imageOn;
        mute.imageOff = imageOff;

        mute.SetToggle(on);
        Assert.Same(toggle, mute.Toggle);
        Assert.Equal(on, toggle.IsOn);
        Assert.Equal((on, !on), (imageOn.Enabled, imageOff.Enabled));

        // Swaps the images by a direct call in the other direction, so each image is seen both
        // shown and hidden in either row.
        mute.ToggleImage(!on);
        Assert.Equal((!on, on), (imageOn.Enabled, imageOff.Enabled));
    }
}
