/*
 * Checks two animations on objects taken from the running battle scene: the losing ducks' swims
 * and the flash of a boosted stat label. Started enters a match and stops at stat selection, when
 * both hands have active ducks to work with. Each test starts its animation through rig.Do,
 * samples it part way, and then waits for its end state.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using KIV;
using static KIV.GameState;

namespace Game.Tests.PVP.Arena;

/// <summary>The tie's two exit swims and a label's boost flash, on the battle scene's own objects.</summary>
[Collection(nameof(SharedRandomCollection))]
public sealed class ArenaPathAndBoostTests
{
    private static readonly int[][] s_four = [[30, 1, 5], [20, 2, 5], [10, 3, 5], [5, 4, 5]];

    private static MatchRig Started()
    {
        var rig = new MatchRig(handSize: 3) { ScriptLocal = false };
        rig.Battle.Catalogue.Log.Expect("AttendingLeaderboard is null");
        rig.Enter(MatchRig.Entry("me", 10, s_four), MatchRig.Entry("them", 20, s_four));
        rig.RunTo(SELECTING_STAT);
        return rig;
    }

    /// <summary>(a tie, so a left duck too) to the swims that run.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tie_sends_both_ducks_down_their_paths_and_a_win_only_the_loser(bool tie)
    {
        using MatchRig rig = Started();
        // The controller and its two path ducks come from the scene, so the test also depends on
        // how that scene is wired.
        FollowPathAnimationController paths = rig.Host.Scenes.FindFirst<FollowPathAnimationController>()!;
        BattleDuck right = paths.m_loseRightAnim!.BattleDuck!, left = paths.m_loseLeftAnim!.BattleDuck!;
        // Taken before the animation starts, as the reference for telling which duck has moved.
        System.Numerics.Vector3 rightStart = right.Transform.Position, leftStart = left.Transform.Position;
        BattleDuck other = rig.Other.HandUI!.ActiveDucks[0], local = rig.Local.HandUI!.ActiveDucks[0];
        // A null second duck means a win: only the right path runs, and the left duck must stay
        // where it was.
        rig.Do(() => paths.PlayAnimation(other, tie ? local : null));
        rig.Host.Step(10);
        Assert.True(right.SceneObject.ActiveSelf);
        Assert.NotEqual(rightStart, right.Transform.Position);
        Assert.Equal(tie, left.Transform.Position != leftStart);
        // each swim ends with its duck hidden
        rig.Host.RunUntil(() => !right.SceneObject.ActiveSelf, 600);
        // Both swims start together, so the left one gets only a short extra wait once the right
        // has ended.
        if (tie)
            rig.Host.RunUntil(() => !left.SceneObject.ActiveSelf, 60);
    }

    [Fact]
    public void A_boost_flashes_the_label_towards_the_boost_colour_swells_it_and_settles_on_the_new_value()
    {
        using MatchRig rig = Started();
        BattleStatString label = rig.Local.HandUI!.ActiveDucks[0].StatUI!.m_statTexts[0];
        PVPAbilityPreviewDatabase colours = rig.Local.HandUI.ActiveDucks[0].StatUI!.m_textColourDatabase!;
        var boost = new Color(1f, 0f, 0f);
        // Five above the present high end, so the shown text has to change to reach it.
        int target = label.m_currentValues.High + 5;
        Engine.UI.Text text = label.m_statstring!;
        float scale = text.SceneObject.Transform.LocalScale.X;
        // The flash is not awaited, which lets the loop below watch it frame by frame.
        rig.Do(() => label.UpdateBoostedValue(target, boost).Forget());
        // mid-flash: reddened and swollen, the value counting up
        bool flashed = false, swollen = false;
        // Ends once the label shows the target, or after 240 frames.
        for (int i = 0; i < 240 && label.ShownText != target.ToString(System.Globalization.CultureInfo.InvariantCulture); i++)
        {
            rig.Host.Step();
            // Red must rise by more than 0.2 while green gains less than 0.05, which tells a shift
            // towards red from a general brightening. Both flags latch, so the colour and the
            // swelling may peak on different frames.
            flashed |= text.Color.R > colours.m_defaultTextColour.R + 0.2f && text.Color.G < colours.m_defaultTextColour.G + 0.05f;
            swollen |= text.SceneObject.Transform.LocalScale.X > scale * 1.05f;
        }
        Assert.True(flashed && swollen);
        // The value arrives before the look has settled, so colour and scale get more frames to
        // return exactly to where they started.
        rig.Host.Step(60);
        Assert.Equal(target.ToString(System.Globalization.CultureInfo.InvariantCulture), label.ShownText);
        Assert.Equal(colours.m_defaultTextColour, text.Color);
        Assert.Equal(scale, text.SceneObject.Transform.LocalScale.X);
    }
}
