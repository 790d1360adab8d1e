/*
 * Checks the boxes and zones that move the player or ducks between areas. The first half triggers
 * an AreaTransitionBox by touch, interface press or code and reads the outcome from the recorded
 * click sounds and the active area; refusals are set up by pairing a flag on the box with a
 * replaced gate condition. The second half teleports ducks along the x axis through trigger
 * volumes and steps the host so the overlaps are noticed. BoxRig gives these tests their host,
 * areas and sound recorder, while the full screen wipe needs TransitionRig instead.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using KIV;

namespace Game.Tests.Toy;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel, so worlds built by different test
/// classes don't overlap in time.
/// </summary>
[Collection(nameof(WorldCollection))]
public class AreaBoxTests
{
    private const string Click = "event:/UI/AreaBox";

    /// <summary>The touch router's rig with the world's areas (main active) and the click sounds heard.</summary>
    private sealed class BoxRig : IDisposable
    {
        public readonly InputRig Input = new();
        public readonly AreaManager Areas;
        public readonly List<string> Sounds = [];

        public BoxRig()
        {
            Areas = new SceneObject("Areas").Add<AreaManager>();
            foreach (AreaTags tag in new[] { AreaTags.MainArea, AreaTags.StorageArea, AreaTags.PitArea })
            {
                // The object is inactive while the Area is added, so the tag is already set when
                // activation brings the area to life.
                var o = new SceneObject(tag.ToString());
                o.SetActive(false);
                o.Add<Area>().m_areaTag = tag;
                o.SetActive(true);
            }
            // The areas have to exist before one of them can be made active. Each test then starts
            // from the main area, so a refused box shows as "still in MainArea".
            Areas.SetArea(AreaTags.MainArea);
            // Replaces the player with a recorder, so a test can count clicks as well as see that
            // one was asked for.
            UISound.For(Host).Player = (path, _) => Sounds.Add(path);
            Input.Host.Step();
        }

        public Engine.Hosting.EngineHost Host => Input.Host;

        /// <summary>
        /// The conditions a box asks about are delegates here, which the refusal test swaps for
        /// fixed answers.
        /// </summary>
        public WorldNeighbours Gates => WorldNeighbours.For(Host);

        /// <summary>A box at the origin leading to the pit with the click sound.</summary>
        public AreaTransitionBox Box()
        {
            AreaTransitionBox box = Input.Body<AreaTransitionBox>("Box");
            box.m_targetArea = AreaTags.PitArea;
            box.m_clickSfx = EventReference.FromPath(Click);
            // The step comes after the fields are set, so the box is in the running scene before
            // any input reaches it.
            Host.Step();
            return box;
        }

        /// <summary>
        /// The input rig owns the host, so disposing it is enough; the areas and boxes live in that
        /// host.
        /// </summary>
        public void Dispose() => Input.Dispose();
    }

    /// <summary>
    /// Puts a 1080 by 1920 image under a raycasting canvas and gives the input its event system, so
    /// a touch on the box is also a touch on the interface. The closing step lets the new objects
    /// start before the click.
    /// </summary>
    private static void CoverWithInterface(InputRig rig)
    {
        var events = new SceneObject("EventSystem");
        rig.Input.m_eventSystem = events.Add<EventSystem>();
        events.Add<StandaloneInputModule>();
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        canvas.SceneObject.Add<GraphicRaycaster>();
        RectTransform panel = RectTransform.Create("Panel", canvas);
        panel.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080f, 1920f), Vector2.Zero);
        panel.SceneObject.Add<Image>();
        rig.Host.Step();
    }

    [Theory]
    [InlineData("click", true)]
    [InlineData("click with input off", false)]
    [InlineData("click over the interface", false)]
    [InlineData("click over the interface, allowed", true)]
    [InlineData("interface press", true)]
    [InlineData("code", true)]
    public void Each_input_path_reaches_the_box_once_and_switches_to_its_area(string path, bool accepted)
    {
        using var rig = new BoxRig();
        AreaTransitionBox box = rig.Box();
        if (path.StartsWith("click over the interface", StringComparison.Ordinal))
            CoverWithInterface(rig.Input);
        // True only for the row ending in "allowed"; the covered click without it must be dropped.
        box.m_ignorePointerOverUI = path.EndsWith("allowed", StringComparison.Ordinal);
        if (path == "click with input off")
            rig.Input.Input.EnableInput(false);

        // The first two cases call the box directly and bypass the touch router. Only the default
        // case goes through it, so switched-off input and the covering panel are tested there.
        switch (path)
        {
            case "interface press":
                ((IPointerDownHandler)box).OnPointerDown(new PointerEventData(null!));
                break;
            case "code":
                box.Trigger();
                break;
            default:
                rig.Input.Run("p r w2");
                break;
        }

        // Comparing whole lists checks the "once" too: a box reached twice would give two sounds.
        // The trigger name stays empty unless the press is accepted.
        Assert.Equal(accepted ? [Click] : [], rig.Sounds);
        Assert.Equal(accepted ? AreaTags.PitArea : AreaTags.MainArea, rig.Areas.ActiveAreaTag);
        Assert.Equal(accepted ? "GoToPitArea" : "", box.m_triggerToFire);
    }

    /// <summary>
    /// The hole event also has the row with its flag set and its condition false, which must let
    /// the box through. The other refusals cover the flag set and unset while the condition holds.
    /// </summary>
    public static TheoryData<string, bool, bool> Refusals => new()
    {
        // the refusal, its flag set, its condition holding: refused only with both
        { "hole event", true, true }, { "hole event", true, false }, { "hole event", false, true },
        { "soup", true, true }, { "soup", false, true },
        { "pit locked", true, true }, { "pit locked", false, true },
        { "battle egg", true, true }, { "battle egg", false, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_silences_the_box_only_while_its_flag_is_set_and_its_condition_holds(string refusal, bool flag, bool holds)
    {
        using var rig = new BoxRig();
        AreaTransitionBox box = rig.Box();
        switch (refusal)
        {
            // Each case sets the box's flag and the matching gate together, leaving the other
            // refusals as the rig made them, so only the named one can silence the box.
            case "hole event":
                (box.m_disableWhilePitMonsterActive, rig.Gates.IsHoleEventRunning) = (flag, () => holds);
                break;
            case "soup":
                (box.m_disabledUntilNoSoupActive, rig.Gates.IsSoupActive) = (flag, () => holds);
                break;
            case "pit locked":
                (box.m_disabledUntilPitUnlocked, rig.Gates.IsPitLocked) = (flag, () => holds);
                break;
            default:
                (box.m_disabledUntilNoBattleEgg, rig.Gates.HasBattleEgg) = (flag, () => holds);
                break;
        }
        // Calling Trigger directly shows that the refusal sits in the box itself and not in the
        // touch handling before it.
        box.Trigger();

        bool refused = flag && holds;
        Assert.Equal(refused ? [] : [Click], rig.Sounds);
        Assert.Equal(refused ? AreaTags.MainArea : AreaTags.PitArea, rig.Areas.ActiveAreaTag);
    }

    /// <summary>
    /// The flag must stop both routes: the touch through the router and the direct call from code.
    /// </summary>
    [Fact]
    public void A_drop_only_box_ignores_every_input()
    {
        using var rig = new BoxRig();
        AreaTransitionBox box = rig.Box();
        box.m_ignoreClickInput = true;
        rig.Input.Run("p r w2");
        box.Trigger();
        Assert.Empty(rig.Sounds);
        Assert.Equal(AreaTags.MainArea, rig.Areas.ActiveAreaTag);
    }

    /// <summary>
    /// Only the storage row expects a bundle, LAMP. The view name doesn't follow from the trigger:
    /// GoToMainScreen goes with MainSceneUI.
    /// </summary>
    [Theory]
    [InlineData((int)AreaTags.StorageArea, "GoToStorageScreen", "StorageScreen", (int)SpriteAssetLoader.KIVBundles.LAMP)]
    [InlineData((int)AreaTags.MainArea, "GoToMainScreen", "MainSceneUI", (int)SpriteAssetLoader.KIVBundles.NONE)]
    [InlineData((int)AreaTags.PitArea, "GoToPitArea", "PitArea", (int)SpriteAssetLoader.KIVBundles.NONE)]
    public void A_launching_box_hands_the_wipe_its_areas_trigger_view_and_bundle(int targetTag, string trigger, string view, int bundleValue)
    {
        var (target, bundle) = ((AreaTags)targetTag, (SpriteAssetLoader.KIVBundles)bundleValue);
        using var rig = new BoxRig();
        AreaTransitionBox box = rig.Box();
        (box.m_targetArea, box.m_launchTransitionAnim, box.m_blockInputAfterTransition) = (target, true, true);
        box.m_enterPosition = TransitionAnimationPopup.EnterPosition.Left;
        box.Trigger();

        // without a flow manager nothing is launched, and the box does not switch by itself
        Assert.Equal(AreaTags.MainArea, rig.Areas.ActiveAreaTag);
        // The record is built from the box's own fields, so it can be checked although no wipe
        // runs.
        TransitionAnimationPopup.TransitionEnterParams record = box.TransitionRecord();
        Assert.Equal((trigger, view, target, TransitionAnimationPopup.EnterPosition.Left, bundle, true),
            (record.TriggerToFire, record.ViewName, record.TargetArea, record.TransitionStartPosition, record.DependantBundles, record.BlockInputAfterComplete));
    }

    [Fact]
    public void A_box_behind_the_wipe_takes_the_player_to_its_areas_screen()
    {
        using var rig = new TransitionRig();
        AreaTransitionBox box = null!;
        // The box is created inside the host's step, so the variable stays null until the step
        // below has run. Binding box.Trigger before that step would fail on the null.
        rig.Host.Post(() =>
        {
            box = new SceneObject("Storage box").Add<AreaTransitionBox>();
            (box.m_targetArea, box.m_launchTransitionAnim) = (AreaTags.StorageArea, true);
        });
        rig.Host.Step();
        rig.Host.Post(box.Trigger);
        rig.Host.Step();
        // The area and screen are read only after the wipe has hidden again, when the whole
        // transition is over.
        rig.RunUntilHidden(rig.Wipe);

        Assert.Equal(("StorageScreen", AreaTags.StorageArea), (rig.Current, rig.Areas.ActiveAreaTag));
        Assert.Contains("LiquidScreenWipeTopMid@Hub/MainArea", rig.Recorder.WipeSteps);
    }

    // ---- transport boxes and unsafe zones ----

    private static T Volume<T>(BoxRig rig, string name, float x) where T : Component, new()
    {
        // The collider is 2 wide and centred on x, so a volume at 0 covers -1 to 1. It is in place
        // before the component under test is added.
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0f, 0f);
        BoxCollider2D box = o.Add<BoxCollider2D>();
        box.Size = new Vector2(2f, 2f);
        box.IsTrigger = true;
        return o.Add<T>();
    }

    /// <summary>
    /// A duck is 0.5 wide, so at x it covers x - 0.25 to x + 0.25.
    /// </summary>
    private static DuckV2 Duck(float x)
    {
        var o = new SceneObject("Duck");
        o.Transform.Position = new Vector3(x, 0f, 0f);
        o.Add<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        return o.Add<DuckV2>();
    }

    /// <summary>
    /// Jumps straight to x without touching what lies between, then steps twice so that entering
    /// and leaving are reported before the caller looks.
    /// </summary>
    private static void MoveTo(BoxRig rig, Component c, float x)
    {
        c.Transform.Position = new Vector3(x, 0f, 0f);
        rig.Host.Step(2);
    }

    [Fact]
    public void Transport_boxes_mark_a_duck_for_their_area_and_lamp_and_leaving_keeps_an_overlapping_boxs_mark()
    {
        using var rig = new BoxRig();
        // The lamp box covers -1 to 1 and the main box 0.5 to 2.5, so they share 0.5 to 1. A duck
        // at 0.75 covers exactly that strip, while at -0.5 or 2 it touches one box only.
        DuckTransportBox lamp = Volume<DuckTransportBox>(rig, "Lamp box", 0f);
        (lamp.m_targetArea, lamp.m_lampIndex, lamp.m_ignoreClickInput) = (AreaTags.StorageArea, 2, true);
        DuckTransportBox back = Volume<DuckTransportBox>(rig, "Main box", 1.5f);
        back.m_targetArea = AreaTags.MainArea;
        var heard = new List<string>();
        lamp.OnDuckEnteredBox += d => heard.Add("lamp in");
        lamp.OnDuckLeftBox += d => heard.Add("lamp out");
        back.OnDuckEnteredBox += d => heard.Add("main in");
        back.OnDuckLeftBox += d => heard.Add("main out");
        DuckV2 duck = Duck(-6f);
        Volume<DuckUnsafeArea>(rig, "Far zone", 20f);
        rig.Host.Step(2);

        var marks = new List<string>();
        // Writes the area and lamp index as one text, such as "StorageArea/2", or "none" when the
        // duck is over no box.
        void Mark() => marks.Add($"{duck.IsOverTransportBox?.ToString() ?? "none"}/{duck.LampIndexOnRelease}");
        MoveTo(rig, duck, -0.5f);   // the lamp box only
        Mark();
        MoveTo(rig, duck, 0.75f);   // both
        Mark();
        MoveTo(rig, duck, 2f);      // the main box only: leaving the lamp box keeps the main mark
        Mark();
        MoveTo(rig, duck, 6f);      // neither: the lamp index stays
        Mark();

        // Entering the main box replaces the lamp's mark and sets the lamp index to -1. The lamp
        // box's later exit must not clear a mark that is no longer its own; only leaving the main
        // box does.
        Assert.Equal(["StorageArea/2", "MainArea/-1", "MainArea/-1", "none/-1"], marks);
        Assert.Equal(["lamp in", "main in", "lamp out", "main out"], heard);
        // a drop-only box still marks ducks
        Assert.Empty(rig.Sounds);
    }

    [Fact]
    public void Unsafe_zones_count_colony_ducks_in_and_out_and_send_an_entering_duck_away()
    {
        using var rig = new BoxRig();
        Volume<DuckUnsafeArea>(rig, "Unsafe", 0f);
        Volume<DuckUnsafeNoFlyArea>(rig, "No fly", 10f);
        DuckV2 duck = Duck(-6f);
        // A collider without a duck component. It enters the same zone as the duck, and the count
        // must stay at 1.
        var stranger = new SceneObject("Stone");
        stranger.Transform.Position = new Vector3(-6f, 3f, 0f);
        BoxCollider2D stone = stranger.Add<BoxCollider2D>();
        rig.Host.Step(2);

        MoveTo(rig, duck, 0f);
        MoveTo(rig, stone, 0f);
        Assert.Equal((1, 0, DuckBase.DuckState.Flying), (duck.UnsafeZoneCounter, duck.UnsafeZoneNonFlyingCounter, duck.CurrentState));
        MoveTo(rig, duck, -6f);
        Assert.Equal(0, duck.UnsafeZoneCounter);

        // The no-fly zone covers 9 to 11 and has a counter of its own, so the flying one stays at
        // 0.
        MoveTo(rig, duck, 10f);
        // it walks out of a no-fly zone instead
        Assert.Equal((0, 1, DuckBase.DuckState.Walking), (duck.UnsafeZoneCounter, duck.UnsafeZoneNonFlyingCounter, duck.CurrentState));
        MoveTo(rig, duck, -6f);
        Assert.Equal(0, duck.UnsafeZoneNonFlyingCounter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_duck_entering_an_unsafe_zone_while_paused_flies_once_the_game_resumes_unless_destroyed(bool destroyed)
    {
        using var rig = new BoxRig();
        Volume<DuckUnsafeArea>(rig, "Unsafe", 0f);
        DuckV2 duck = Duck(-6f);
        var states = new List<DuckBase.DuckState>();
        duck.OnStateChanged += states.Add;
        rig.Host.Step(2);
        // The entry happens during the pause. Twelve steps then pass without a state change, so
        // the reaction is held back until the game resumes.
        rig.Input.Toy.Pause(true);

        MoveTo(rig, duck, 0f);
        rig.Host.Step(10);
        Assert.Empty(states);
        // The duck is gone while its reaction is still waiting; resuming must then change no state
        // and raise nothing.
        if (destroyed)
            EngineObject.DestroyNow(duck.SceneObject);
        rig.Input.Toy.Pause(false);
        rig.Host.Step(3);

        Assert.Equal(destroyed ? [] : [DuckBase.DuckState.Flying], states);
    }
}
