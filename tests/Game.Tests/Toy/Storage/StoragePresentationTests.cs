/*
 * Checks how lamp storage looks and moves: page dots, tooltips, the sliding page marker, fading
 * text and the lamp house. Most tests build small objects by hand, start an animation through the
 * rig and step its host, so time passes in host steps and not in real seconds. Dot, Slot and Look
 * support this: Dot and Slot build objects with known names or positions, and Look reads back
 * which part of a dot is visible. The house test runs no animation; it sets ownership and a
 * tutorial step, then refreshes once.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.Toy.Storage;

[Collection(nameof(WorldCollection))]
public sealed class StoragePresentationTests
{
    [Fact]
    public void One_dot_per_lamp_shows_its_lock_state_and_only_the_current_dot_is_selected()
    {
        // Nothing is owned, so lamp 0 is open through the trial and the other three are locked.
        using var rig = new StorageRig(lamps: 4);
        rig.Screen.SyncLockStates();
        RectTransform dots = RectTransform.Create("Dots", rig.Screen.Transform);
        LampPageDot template = Dot(dots);
        LampPagingLogic paging = dots.SceneObject.Add<LampPagingLogic>();
        paging.m_pageDotObject = template;
        rig.Screen.m_lampPagingLogic = paging;
        // The paging object makes its dots from the template while the host steps, so they are
        // counted after this.
        rig.Host.Step(2);
        Assert.Equal(4, paging.m_lampPageDots.Count);
        Assert.Equal("selected", Look(paging.m_lampPageDots[0]));
        Assert.Equal("locked", Look(paging.m_lampPageDots[1]));

        rig.Do(() => rig.Screen.ChangeLampOnClick(2, true, true));

        // Selection and lock are independent: lamp 2 can be current while locked, and lamp 0 loses
        // its selection but stays open.
        Assert.Equal(["unselected", "locked", "locked selected", "locked"], paging.m_lampPageDots.Select(Look));
    }

    [Fact]
    public void A_tooltip_waits_its_display_time_in_whole_seconds_and_none_without_an_animator()
    {
        using var rig = new StorageRig();
        LampPageDot dot = new SceneObject("Dot").Add<LampPageDot>();
        dot.m_lockedToolTip = dot.SceneObject.Add<Animator>();
        // The smallest controller that will do: two bool parameters the tooltip can set, and one
        // state without a clip.
        dot.m_lockedToolTip.Controller = new AnimatorController("Tip",
            [new AnimatorParameter(LampToolTips.TOOLTIP_INTRO, AnimatorParameterType.Bool), new AnimatorParameter(LampToolTips.TOOLTIP_EXIT, AnimatorParameterType.Bool)],
            [new AnimatorLayer("Base", 1f, 0, [new AnimatorState("Idle", null)], [])]);
        // The fraction is dropped: 2.7 waits 2 seconds, and the range at the end rejects both the
        // full 2.7 and a rounded 3.
        dot.m_toolTipDisplayTime = 2.7f;
        Task shown = null!;
        rig.Do(() => shown = dot.LaunchToolTip());
        Assert.True(dot.m_lockedToolTip.GetBool(LampToolTips.TOOLTIP_INTRO));
        Assert.False(dot.m_lockedToolTip.GetBool(LampToolTips.TOOLTIP_EXIT));

        rig.Host.RunUntil(() => shown.IsCompleted, 200);
        // Host time since the rig began and not since the launch, so the range leaves some room
        // above 2.
        double waited = rig.Host.Time.Time;
        Assert.True(dot.m_lockedToolTip.GetBool(LampToolTips.TOOLTIP_EXIT));
        // The exit flag is added to the intro flag, which stays set.
        Assert.True(dot.m_lockedToolTip.GetBool(LampToolTips.TOOLTIP_INTRO));

        LampPageNumber number = new SceneObject("Number").Add<LampPageNumber>();
        Task none = number.LaunchToolTip();
        Assert.True(none.IsCompleted);
        Assert.InRange(waited, 2.0, 2.5);
    }

    [Fact]
    public void A_marker_jumping_over_the_end_leaves_one_side_faded_and_comes_back_from_the_other()
    {
        using var rig = new StorageRig();
        var row = new SceneObject("Row");
        // The slots stand at x = 0 to 3, with the left exit at -2 and the right one at 5, so a
        // position tells which way the marker went.
        var slots = Enumerable.Range(0, 4).Select(i => Slot(row, "Slot " + i, i)).ToList();
        LampNumberTween marker = row.Add<LampNumberTween>();
        marker.m_numbers = slots;
        marker.m_leftOffsetPositon = Slot(row, "Left", -2);
        marker.m_rightOffsetPositon = Slot(row, "Right", 5);
        var markerObject = new SceneObject("Marker");
        marker.m_targetTransform = markerObject.Transform;
        marker.m_canvasGroup = markerObject.Add<CanvasGroup>();
        marker.m_timeToMove = marker.m_timeToFade = marker.m_timeToShow = 0.3f;
        marker.SetPositionInstant(0);

        var xs = new List<float>();
        var alphas = new List<float>();
        rig.Do(() => marker.SetSelectedIndex(3));
        // Stops once the marker reports index 3, with 40 steps as a bound so a stuck animation
        // fails instead of hanging.
        for (int i = 0; i < 40 && marker.CurrentIndex != 3; i++)
        {
            rig.Host.Step();
            xs.Add(markerObject.Transform.Position.X);
            alphas.Add(marker.m_canvasGroup.Alpha);
        }

        // The leftmost sample marks the jump. Slot 3 stands at x = 3, so a later sample above 3.5
        // can come from nowhere but the right side.
        int low = xs.IndexOf(xs.Min());
        Assert.True(xs.Min() <= -1.5f, "left by the left: " + string.Join(",", xs));
        Assert.True(xs.Skip(low).Any(x => x > 3.5f), "came back from the right");
        Assert.True(alphas.Min() < 0.1f);
        Assert.Equal(1f, marker.m_canvasGroup.Alpha, 2);
        // The marker ends as a child of its slot at local zero, so it follows the slot if that
        // moves.
        Assert.Same(slots[3], markerObject.Transform.Parent);
        Assert.Equal(Vector3.Zero, markerObject.Transform.LocalPosition);

        rig.Do(() => marker.SetSelectedIndex(2));
        rig.Host.Step(20);
        Assert.Equal(2, marker.CurrentIndex);
    }

    [Fact]
    public void A_text_group_fade_switches_touches_at_once_and_its_alpha_over_its_time()
    {
        using var rig = new StorageRig();
        var groupObject = new SceneObject("Group");
        LampNameTweem fade = groupObject.Add<LampNameTweem>();
        fade.m_targetCanvas = groupObject.Add<CanvasGroup>();
        fade.m_animTime = 0.2f;
        fade.SetActiveInstant(false);
        groupObject.SetActive(false);

        rig.Do(fade.FadeIn);
        Assert.True(groupObject.ActiveSelf);
        // Checked before the host steps: touches switch with the call, while the alpha needs the
        // fade time.
        Assert.True(fade.m_targetCanvas.Interactable && fade.m_targetCanvas.BlocksRaycasts);
        rig.Host.Step(10);
        Assert.Equal(1f, fade.m_targetCanvas.Alpha, 3);

        rig.Do(fade.FadeOut);
        Assert.False(fade.m_targetCanvas.Interactable || fade.m_targetCanvas.BlocksRaycasts);
        rig.Host.Step(10);
        Assert.Equal(0f, fade.m_targetCanvas.Alpha, 3);
        // Fading out leaves the object active, so it is invisible and untouchable but not
        // disabled.
        Assert.True(groupObject.ActiveSelf);
    }

    // owned lamp, owned lamp offer, trial offered -> house shown, trial look, bought look
    [Theory]
    [InlineData(false, false, false, false, false, false)]
    [InlineData(false, false, true, true, true, false)]
    [InlineData(true, false, true, true, false, true)]
    [InlineData(true, false, false, true, false, true)]
    [InlineData(false, true, true, true, false, true)]
    public void The_lamp_house_shows_with_a_lamp_or_the_trial_in_its_trial_or_bought_look(bool ownsLamp, bool ownsOffer, bool offered,
        bool shown, bool trialLook, bool boughtLook)
    {
        // Owning the lamp or the lamp offer counts the same: either gives the bought look, which
        // wins over the trial look when both apply.
        string[] owned = [.. (ownsLamp ? new[] { "Lamp0" } : []), .. (ownsOffer ? new[] { FTOOffers.LampOfferID } : [])];
        using var rig = new StorageRig(owned: owned);
        // This one tutorial step stands for the trial being offered; the others report as not
        // completed.
        rig.Run.FtueStepCompleted = step => offered && step == FTUE_Step.Lamp_FTO_condition_2;
        var house = new SceneObject("House");
        LampTrialLogic looks = house.Add<LampTrialLogic>();
        looks.m_lampTrialSprite = new SceneObject("Trial", house.Transform);
        looks.m_lampPurchase = new SceneObject("Bought", house.Transform);
        rig.House.m_duckStorageObject = house;
        rig.House.m_lampTrialLogic = looks;

        rig.House.RefreshLampVisual();

        Assert.Equal((shown, trialLook, boughtLook), (rig.House.IsEnableLamp(), looks.m_lampTrialSprite.ActiveSelf, looks.m_lampPurchase.ActiveSelf));
    }

    private static LampPageDot Dot(RectTransform parent)
    {
        var dot = new SceneObject("Dot", parent).Add<LampPageDot>();
        dot.m_dotSelected = new SceneObject("selected", dot.Transform);
        dot.m_dotUnselected = new SceneObject("unselected", dot.Transform);
        dot.m_locked = new SceneObject("locked selected", dot.Transform);
        dot.m_lockedUnselected = new SceneObject("locked", dot.Transform);
        return dot;
    }

    /// <summary>
    /// Joins the names of the visible parts, so a dot showing two looks at once gives a string no
    /// test expects.
    /// </summary>
    private static string Look(LampPageDot dot)
        => string.Join("+", new[] { dot.m_dotSelected, dot.m_dotUnselected, dot.m_locked, dot.m_lockedUnselected }.Where(o => o!.ActiveSelf).Select(o => o!.Name));

    private static Transform Slot(SceneObject row, string name, float x)
    {
        var slot = new SceneObject(name, row.Transform);
        slot.Transform.Position = new Vector3(x, 0f, 0f);
        return slot.Transform;
    }
}
