/*
 * Exercises the toggle that marks a duck for a tier, judged by its state, its visible objects, its
 * tooltip and the mark list it leaves behind. A test makes a MarkRig, lets Arrange set the tiers,
 * colony, collection and marks, then builds the toggle with Make and calls Initialize for red_a.
 * Arrange comes before Initialize because the first state is worked out from what the rig holds by
 * then. Later changes go through Toggle.IsOn or the rig's mark list, and the helper is expected to
 * follow without being initialized again.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.Ducktionary;

[Collection(nameof(WorldCollection))]
public sealed class GrimarkToggleTests
{
    private sealed class ToggleParts
    {
        public required GrimarkDuckToggleHelper Helper;
        public required Toggle Toggle;
        public required SceneObject Outline, Pip, Completed;

        /// <summary>Toggle, outline, pip and completed mark, each 1 when shown.</summary>
        public string Shown() => string.Concat(new[] { Toggle.SceneObject, Outline, Pip, Completed }.Select(o => o.ActiveSelf ? "1" : "0"));
    }

    /// <summary>
    /// The helper comes back wired but without a duck, so Initialize has to follow before its state
    /// means anything.
    /// </summary>
    private static ToggleParts Make()
    {
        var root = new SceneObject("Mark toggle");
        // The root stays inactive until the fields below are filled, so the helper first becomes
        // active with its objects and text keys in place.
        root.SetActive(false);
        Toggle toggle = new SceneObject("Toggle", root.Transform).Add<Toggle>();
        var outline = new SceneObject("Outline", root.Transform);
        var pip = new SceneObject("Pip", root.Transform);
        var completed = new SceneObject("Completed", root.Transform);
        GrimarkDuckToggleHelper helper = root.Add<GrimarkDuckToggleHelper>();
        (helper.m_markToggle, helper.m_markOutline, helper.m_markPip, helper.m_markCompleted) = (toggle, outline, pip, completed);
        (helper.m_colonyMissKey, helper.m_maxCapacityKey, helper.m_completedDuckkey) = ("colony.miss", "max.capacity", "completed.duck");
        root.SetActive(true);
        return new ToggleParts { Helper = helper, Toggle = toggle, Outline = outline, Pip = pip, Completed = completed };
    }

    /// <summary>red is at tier 1; the toggle is for red_a at <paramref name="tier"/>.</summary>
    private static void Arrange(MarkRig rig, int tier, bool collected, bool colony, bool obtained, int otherMarks, bool marked)
    {
        // With the set at tier 1, a toggle at tier 0 lies behind the set, tier 1 is the one being
        // collected and tier 2 lies ahead.
        rig.Tiers.SetSetTier("red", 1);
        // Bit 0 belongs to red_a, the first combination the rig adds to the red set.
        if (collected)
            rig.Tiers.Records["red"].m_completedDuckIndexesMask = 1;
        // This duck shares only w_common with red_a, so one matching part at the tier has to be
        // enough for the colony condition.
        if (colony)
            rig.Main("h_rare", "b_rare", "w_common", tier, tier, tier);
        // The obtained part is the body while the colony duck matches by its wing, so the two
        // conditions are met by different parts.
        if (obtained)
        {
            // a first sighting is kept at tier 0; the second records its tier
            rig.Book.UnlockPartsByString("b_common", PartType.Body, tier);
            rig.Book.UnlockPartsByString("b_common", PartType.Body, tier);
        }
        // Take cuts from the front: 2 gives red_b and blue_a, 3 adds blue_b and fills the list.
        // None is red_a, so they use up room without marking it.
        foreach ((string id, int t) in new[] { ("red_b", 0), ("blue_a", 0), ("blue_b", 2) }.Take(otherMarks))
            rig.Marks.AddGrimarkDuck(id, t);
        if (marked)
            rig.Marks.AddGrimarkDuck("red_a", tier);
    }

    /// <summary>
    /// The rows also fix which rule wins. Tier 0 is completed without the collected bit, but tier 1
    /// needs it. With nothing obtained the state is disable whatever the colony holds. When the
    /// list is full and the colony lacks the parts too, the tooltip is max.capacity, not
    /// colony.miss. Two other marks still leave room, three do not.
    /// </summary>
    [Theory]
    // tier (the set is at 1), collected at the set's tier, parts in the colony at the tier, a part obtained at the tier, other marks held, marked
    [InlineData(0, false, true, true, 0, false, "completed", "0001", false, "completed.duck")]
    [InlineData(1, true, true, true, 0, false, "completed", "0001", false, "completed.duck")]
    [InlineData(1, false, true, true, 0, false, "enable", "1110", false, "")]
    [InlineData(1, false, true, true, 0, true, "enableAndAdded", "1110", true, "")]
    [InlineData(2, true, true, true, 2, false, "enable", "1110", false, "")] // a tier ahead of the set's: the collected bit is not its
    [InlineData(1, false, true, true, 3, false, "partialEnable", "1000", false, "max.capacity")]
    [InlineData(1, false, false, true, 0, false, "partialEnable", "1000", false, "colony.miss")]
    [InlineData(1, false, false, true, 3, false, "partialEnable", "1000", false, "max.capacity")]
    [InlineData(1, false, true, false, 0, false, "disable", "0000", false, "")]
    [InlineData(1, false, false, false, 0, false, "disable", "0000", false, "")]
    public void The_toggle_shows_one_of_five_states_with_its_objects_and_tooltip(int tier, bool collected, bool colony, bool obtained, int otherMarks, bool marked,
        string state, string shown, bool on, string tooltip)
    {
        using var rig = new MarkRig();
        Arrange(rig, tier, collected, colony, obtained, otherMarks, marked);
        ToggleParts t = Make();

        t.Helper.Initialize(rig.Def("red_a"), tier);

        Assert.Equal(state, t.Helper.CurrentState.ToString());
        Assert.Equal(shown, t.Shown());
        // The on value is left open for the completed state, so the false in those two rows is not
        // checked.
        if (state != "completed")
            Assert.Equal(on, t.Toggle.IsOn);
        Assert.Equal(tooltip, t.Helper.UpdateToolTipData());
        Assert.Equal(marked, rig.Marks.IsDuckMarked(rig.Def("red_a"), tier)); // showing the toggle changes no mark
    }

    [Fact]
    public void Pressing_a_partial_toggle_explains_and_switches_back_off_without_marking()
    {
        using var rig = new MarkRig();
        // b_common was obtained at tier 1 but no colony duck carries a part of red_a, which gives
        // partialEnable with its toggle visible and pressable.
        Arrange(rig, 1, false, false, true, 0, false);
        ToggleParts t = Make();
        t.Helper.Initialize(rig.Def("red_a"), 1);

        // The helper answers within this assignment: no host step runs before the next line
        // already reads the toggle as off.
        t.Toggle.IsOn = true;

        Assert.False(t.Toggle.IsOn);
        Assert.False(rig.Marks.IsDuckMarked("red_a"));
        Assert.Equal(GrimarkDuckToggleHelper.MarkState.partialEnable, t.Helper.CurrentState);
        // switching off stays off after the helper is disabled too
        t.Helper.SceneObject.SetActive(false);
        Assert.False(t.Toggle.IsOn);
    }

    [Fact]
    public void Pressing_an_enabled_toggle_marks_and_pressing_again_unmarks_following_the_list()
    {
        using var rig = new MarkRig();
        Arrange(rig, 1, false, true, true, 0, false);
        ToggleParts t = Make();
        t.Helper.Initialize(rig.Def("red_a"), 1);

        t.Toggle.IsOn = true;
        Assert.True(rig.Marks.IsDuckMarked(rig.Def("red_a"), 1));
        Assert.Equal(GrimarkDuckToggleHelper.MarkState.enableAndAdded, t.Helper.CurrentState);

        // Switching off by hand takes the mark away, unlike the switch-off that comes from
        // disabling the helper.
        t.Toggle.IsOn = false;
        Assert.False(rig.Marks.IsDuckMarked("red_a"));
        Assert.Equal(GrimarkDuckToggleHelper.MarkState.enable, t.Helper.CurrentState);

        // three marks made elsewhere: the toggle follows the list and can no longer add
        rig.Marks.AddGrimarkDuck("red_b", 0);
        rig.Marks.AddGrimarkDuck("blue_a", 0);
        rig.Marks.AddGrimarkDuck("blue_b", 0);
        // Initialize was not called again, so this state comes from the list's changes alone.
        // red_a is not among the three, hence partialEnable and not enableAndAdded.
        Assert.Equal(GrimarkDuckToggleHelper.MarkState.partialEnable, t.Helper.CurrentState);
        Assert.Equal("max.capacity", t.Helper.UpdateToolTipData());
    }

    [Fact]
    public void Disabling_a_marked_toggle_switches_it_off_quietly_and_keeps_the_mark()
    {
        using var rig = new MarkRig();
        Arrange(rig, 1, false, true, true, 0, true);
        ToggleParts t = Make();
        t.Helper.Initialize(rig.Def("red_a"), 1);
        // Counted after Initialize, so the event raised by the mark made in Arrange is left out
        // and the comparison covers the disabling alone.
        int events = rig.MarkEvents;

        // The toggle has to go off here without taking the path of a press, which would remove the
        // mark and raise an event.
        t.Helper.SceneObject.SetActive(false);

        Assert.False(t.Toggle.IsOn);
        Assert.True(rig.Marks.IsDuckMarked("red_a"));
        Assert.Equal(events, rig.MarkEvents);
    }
}
