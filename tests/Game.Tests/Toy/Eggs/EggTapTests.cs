/*
 * Taps eggs while different views are open and checks which request comes out. TapRig builds the
 * views, the clock, the input switch and an EggManager whose reveal and timer handlers append a
 * line to Asked instead of opening anything. A test first brings the views into a state with Fire,
 * then calls Tap and compares Asked and, where it matters, the popup stack.
 */
using Engine.Scenes;
using Game.Tests.UI;
using KIV;

namespace Game.Tests.Toy.Eggs;

/// <summary>A tapped egg on the real flow manager: which egg view it asks for, and when it refuses.</summary>
[Collection(nameof(WorldCollection))]
public class EggTapTests
{
    /// <summary>The views' rig with the trusted clock, the input switch and an egg manager whose two seams record what they are handed.</summary>
    private sealed class TapRig : IDisposable
    {
        /// <summary>
        /// The handlers are in place before any egg can be tapped, and the closing step gives the
        /// new objects a frame before the tests use them.
        /// </summary>
        public TapRig()
        {
            Views = new ViewRig();
            new SceneObject("Trusted clock").Add<KIVTimeKeeper>();
            Input = new SceneObject("Input").Add<InputManager>();
            Eggs = new SceneObject("Eggs").Add<EggManager>();
            Eggs.RevealHandler = egg => Asked.Add("reveal " + egg.Name);
            Eggs.EggTimerHandler = (egg, total) => Asked.Add("timer " + egg.Name + " " + total.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Ready = Egg("ready", 0f);
            Incubating = Egg("incubating", 120f);
            Views.Host.Step();
        }

        public ViewRig Views { get; }
        public InputManager Input { get; }
        public EggManager Eggs { get; }
        public FixedEgg Ready { get; }
        public FixedEgg Incubating { get; }
        public List<string> Asked { get; } = [];

        /// <summary>
        /// The name is what the handlers record, so each egg needs its own. Zero seconds gives an
        /// egg that is ready at once.
        /// </summary>
        private FixedEgg Egg(string name, float seconds)
        {
            FixedEgg egg = Eggs.CreateEgg<FixedEgg>();
            egg.SceneObject.Name = name;
            egg.Begin(seconds);
            return egg;
        }

        public void Tap(BaseEgg egg) => Views.Do(_ => egg.OnTapped());

        public void Dispose()
        {
            try
            {
                Views.Dispose();
            }
            finally
            {
                // The clock is reached through a static instance, so one that outlives the views
                // is destroyed here, even when their disposal throws, to keep it out of the next
                // test.
                if (KIVTimeKeeper.Exists)
                    EngineObject.DestroyNow(KIVTimeKeeper.Instance.SceneObject);
            }
        }
    }

    [Fact]
    public void Over_the_hub_a_ready_egg_goes_to_the_reveal_and_an_incubating_one_to_the_egg_timer()
    {
        using var rig = new TapRig();
        rig.Views.Fire("GoMainScreen");

        rig.Tap(rig.Ready);
        rig.Tap(rig.Incubating);

        Assert.Equal(["reveal ready", "timer incubating 120"], rig.Asked);
    }

    [Fact]
    public void With_the_egg_timer_open_a_tapped_egg_re_targets_it_and_nothing_closes()
    {
        using var rig = new TapRig();
        rig.Views.Fire("GoMainScreen");
        // With this popup open even the ready egg goes to the timer, with 0 seconds left, and not
        // to the reveal.
        rig.Views.Fire("GoEggHatchInfoPopup");

        rig.Tap(rig.Ready);

        Assert.Equal(["timer ready 0"], rig.Asked);
        Assert.Equal("EggHatchInfoPopup", rig.Views.Stack);
    }

    [Fact]
    public void Elsewhere_every_open_popup_closes_before_the_egg_asks_for_its_view()
    {
        using var rig = new TapRig();
        // Two popups are opened so that closing just the top one would leave a non-empty stack.
        rig.Views.Fire("GoLower");
        rig.Views.Fire("GoUpper");

        rig.Tap(rig.Incubating);

        Assert.Equal(["timer incubating 120"], rig.Asked);
        Assert.Equal(string.Empty, rig.Views.Stack);
    }

    public static TheoryData<string> Refusals => new() { "paused", "input blocked", "input off", "hatching" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_tap_is_ignored_while_the_world_takes_no_input_or_the_egg_hatches(string why)
    {
        using var rig = new TapRig();
        // Over the main screen this tap would give "reveal ready", so an empty list can only come
        // from the refusal.
        rig.Views.Fire("GoMainScreen");
        switch (why)
        {
            case "paused":
                rig.Views.Toys!.Pause(true);
                break;
            case "input blocked":
                rig.Views.Fire("GoBlocker");
                break;
            case "input off":
                rig.Input.EnableInput(false);
                break;
            // "hatching" lands here. The egg put into its hatch is the same one that is tapped
            // below.
            default:
                rig.Ready.HatchInUI();
                break;
        }

        rig.Tap(rig.Ready);

        Assert.Empty(rig.Asked);
    }
}
