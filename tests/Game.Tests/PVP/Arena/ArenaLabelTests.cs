/*
 * Exercises battle stat labels, the panel that groups them, a duck's swim along a path and the
 * building popup's stat list, on scene objects assembled in code. Label, Panel and Path build the
 * fixtures, and labels and panels share one set of tween values. A test that needs the frame loop
 * makes its change through Do, then moves time on with Step or RunUntil before it asserts. Where
 * an effect must be immediate, the assert follows the change with no stepping between.
 * BuildingStatListTests needs no frames, because it reads the list right after Show.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.PVP.Arena;

/// <summary>Stat labels, a duck's stat panel and the exit path, on a headless host with small fixtures.</summary>
[Collection(nameof(SharedRandomCollection))]
public class ArenaLabelTests
{
    /// <summary>
    /// The alpha curves are straight ramps, so a label caught during a fade has an alpha strictly
    /// between 0 and 1. Both size curves stay at 1, which leaves alpha as the one visible thing
    /// these values move.
    /// </summary>
    private static readonly StatRevelAnimationValues s_values = new()
    {
        m_timeToFadeIn = 0.2f, m_timeToFadeOut = 0.2f, m_statShowTimeOffset = 0.1f, m_statHideTimeOffset = 0.1f,
        m_showAlphaCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f), m_hideAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f),
        m_showSizeCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f), m_hideSizeCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f),
    };

    /// <summary>Runs the call on the frame loop, where the labels' tasks resume.</summary>
    private static void Do(BattleRig rig, Action call) => rig.Host.RunUntilDone(rig.Host.Invoke(() =>
    {
        // The returned task is complete as soon as the call returns, so Do waits for the call
        // itself and not for an animation it starts. Tests step the host afterwards to let that
        // animation run.
        call();
        return Task.CompletedTask;
    }));

    /// <summary>
    /// Builds the hierarchy the label's fields point into: the text and the background are both
    /// children of the scaled object, which sits in the cell holding the label and its canvas
    /// group.
    /// </summary>
    private static BattleStatString Label(Transform parent, PVPStatType slot)
    {
        RectTransform cell = RectTransform.Create("Label" + slot, parent);
        BattleStatString label = cell.SceneObject.Add<BattleStatString>();
        label.m_canvasGroup = cell.SceneObject.Add<CanvasGroup>();
        label.m_scalingComponent = RectTransform.Create("Scaled", cell);
        label.m_statstring = RectTransform.Create("Text", label.m_scalingComponent).SceneObject.Add<Text>();
        label.m_backgroundParent = RectTransform.Create("Back", label.m_scalingComponent);
        label.m_background = label.m_backgroundParent.SceneObject.Add<Image>();
        // Differs from the single width so that a test can tell from the background which of the
        // two was applied.
        label.m_doubleWidth = 130f;
        // A preview takes half a second to reach its value, so 0.25 s after a start it is about
        // halfway.
        label.m_colourDataBase = new PVPAbilityPreviewDatabase { m_lerpUpTime = 0.5f };
        label.m_statType = slot;
        label.SetTweenValues(s_values);
        return label;
    }

    /// <summary>
    /// Returns the card's stats with the panel, so a test can change a value behind the panel's
    /// back and see whether the panel takes it up. The card's 4, 6 and 8 go to A, B and C.
    /// </summary>
    private static (BattleDuckStatsUI Panel, PVPStats Stats) Panel(BattleRig rig)
    {
        var duck = new SceneObject("Duck");
        RectTransform canvas = RectTransform.Create("Panel", duck.Transform);
        BattleDuckStatsUI panel = canvas.SceneObject.Add<BattleDuckStatsUI>();
        panel.m_tweenValues = s_values;
        // Labels are added in stat list order, and the tests index by it: m_statTexts[2] is the
        // label of C.
        foreach (PVPStatType slot in EnumExtensions.GetStatList())
            panel.m_statTexts.Add(Label(canvas, slot));
        PVPDuckInfo card = BattleRig.Card("h_common", "w_common", "b_common", 4, 6, 8);
        panel.Attach();
        panel.Init(card.BaseStats);
        rig.Host.Step();
        return (panel, card.BaseStats);
    }

    /// <summary>
    /// The low and high ends are lerped and rounded separately. Rounding halves away from zero
    /// would give 3 instead of 2 in the first row, and (3, 5) instead of (2, 4) in the third.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 5, 0.5f, 2, 2)]   // 2.5 rounds to even
    [InlineData(0, 0, 3, 3, 0.5f, 2, 2)]   // 1.5 rounds to even
    [InlineData(2, 2, 3, 7, 0.5f, 2, 4)]   // 2.5 and 4.5 round down to even
    [InlineData(0, 0, 5, 5, 1f, 5, 5)]
    public void A_lerp_rounds_halves_to_even(int fromLow, int fromHigh, int toLow, int toHigh, float p, int low, int high) =>
        Assert.Equal((low, high), BattleStatString.LerpValues((fromLow, fromHigh), (toLow, toHigh), p));

    /// <summary>
    /// 62.5 goes down to 62 and 187.5 goes up to 188, so neither truncation nor rounding halves up
    /// passes both rows. Both fractions are exact in binary, so the product really falls on the
    /// half.
    /// </summary>
    [Theory]
    [InlineData(0.0625f, 62)]
    [InlineData(0.1875f, 188)]
    [InlineData(0.1f, 100)]
    public void A_cascade_waits_whole_milliseconds_rounded_half_to_even(float seconds, int ms) => Assert.Equal(ms, StatCascade.OffsetMilliseconds(seconds));

    [Fact]
    public void A_preview_lerps_on_game_time_and_a_new_one_starts_from_the_values_last_written()
    {
        using var rig = new BattleRig();
        BattleStatString label = Label(new SceneObject("Root").Transform, PVPStatType.A);
        rig.Host.Step();
        float start = rig.Host.Time.Time;
        Do(rig, () => label.SetPreviewStatValue(10, false, false));
        // Half of the 0.5 s lerp from 0 to 10 gives about 5. The range 3 to 7 below leaves room
        // for the frame on which the wait ends.
        rig.Host.RunUntil(() => rig.Host.Time.Time - start >= 0.25f, 100);
        int written = label.m_currentValues.Low;
        Assert.InRange(written, 3, 7);
        Assert.Equal(written.ToString(System.Globalization.CultureInfo.InvariantCulture), label.ShownText);
        // Replaces the running preview before it has reached 10. One frame later the low end must
        // still be the number last written; a lerp restarted from 0 would show a smaller one.
        Do(rig, () => label.SetPreviewStatValue((3, 7), true, true));
        rig.Host.Step();
        Assert.Equal(written, label.m_currentValues.Low);
        // Enough frames to outlast the 0.5 s lerp, so the exact end values can be compared.
        rig.Host.Step(40);
        Assert.Equal((3, 7), label.m_currentValues);
        Assert.Equal(130f, label.m_backgroundParent!.SizeDelta.X);
        // Going back to a single value must also bring the background back from 130 to the single
        // width.
        Do(rig, () => label.SetPreviewStatValue(5, false, false));
        rig.Host.Step(40);
        Assert.Equal("5", label.ShownText);
        Assert.Equal(label.m_singleWidth, label.m_backgroundParent.SizeDelta.X);
    }

    [Fact]
    public void A_battle_skipping_its_animations_gives_previews_reveals_and_icons_their_end_values_at_once()
    {
        using var rig = new BattleRig();
        var toyObject = new SceneObject("Toy");
        // Neither the label nor the icon is handed this controller. Its presence in the scene with
        // the flag set is all the test provides.
        toyObject.Add<PVPToyController>().m_skipAnimations = true;
        var root = new SceneObject("Root");
        BattleStatString label = Label(root.Transform, PVPStatType.A);
        label.Hide();
        RectTransform iconCell = RectTransform.Create("Icon", root.Transform);
        BattleStatIcon icon = iconCell.SceneObject.Add<BattleStatIcon>();
        icon.m_sprite = RectTransform.Create("Sprite", iconCell).SceneObject.Add<Image>();
        rig.Host.Step();
        // No frames are stepped between these calls and the asserts, so a lerp or fade that still
        // ran over time would be caught short of its end value.
        Do(rig, () =>
        {
            label.SetPreviewStatValue((3, 7), false, false);
            label.PlayAnim(true, false);
            icon.SetPreviewState(new Engine.Rendering.Color(1f, 0f, 0f, 1f), new Vector3(2f, 2f, 1f));
        });
        Assert.Equal((3, 7), label.m_currentValues);
        Assert.Equal(1f, label.GetAlpha());
        Assert.False(label.IsAnimating);
        Assert.Equal(new Vector3(2f, 2f, 1f), icon.IconSize());
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_label_changed_while_inactive_or_disabled_mid_animation_takes_its_end_state_at_once()
    {
        using var rig = new BattleRig();
        var root = new SceneObject("Root");
        BattleStatString label = Label(root.Transform, PVPStatType.A);
        label.Hide();
        // With the root inactive, PlayAnim is called directly and checked on the next line: alpha
        // must jump to 1 for a show and to 0 for a hide.
        root.SetActive(false);
        label.PlayAnim(true, false);
        Assert.Equal(1f, label.GetAlpha());
        label.PlayAnim(false, false);
        Assert.Equal(0f, label.GetAlpha());

        root.SetActive(true);
        Do(rig, () => label.PlayAnim(true, false));
        // Four frames fall inside the 0.2 s fade, which the alpha range below confirms before the
        // label is interrupted.
        rig.Host.Step(4);
        Assert.True(label.IsAnimating);
        Assert.InRange(label.GetAlpha(), 0.01f, 0.99f);
        // Deactivating a label during a show finishes the show: alpha goes to 1, not back to 0 and
        // not left where the fade had come to.
        root.SetActive(false);
        Assert.False(label.IsAnimating);
        Assert.Equal(1f, label.GetAlpha());
    }

    [Fact]
    public void A_panel_shows_all_values_raw_only_the_chosen_one_as_target_and_a_locked_panel_ignores_changes()
    {
        using var rig = new BattleRig();
        (BattleDuckStatsUI panel, PVPStats stats) = Panel(rig);
        panel.Hide();
        // B is switched on beforehand so that finding it inactive later proves that
        // DisplayTargetStat(C) turned it off.
        panel.m_statTexts[1].SetActiveNoAnim(true);
        Do(rig, () => panel.DisplayTargetStat(PVPStatType.C));
        rig.Host.Step(40);
        Assert.Equal(BattleDuckStatsUI.DisplayType.TARGET, panel.Display);
        Assert.Equal("8", panel.m_statTexts[2].ShownText);
        Assert.True(panel.m_statTexts[2].HighlightActive);
        Assert.False(panel.m_statTexts[1].Active);

        // While locked, the panel must neither call the new modifier nor pick up the changed stat,
        // so C keeps showing 8 although its value is now 20.
        panel.SetLocked(true);
        bool asked = false;
        panel.SetAbilityModifier((_, _) => asked = true);
        stats.SetStatValue(PVPStatType.C, 20);
        panel.ShowStatBoosted(PVPStatType.C);
        rig.Host.Step(40);
        Assert.False(asked);
        Assert.Equal("8", panel.m_statTexts[2].ShownText);
        // The same request as before the lock now reaches the modifier, which shows that the lock
        // alone had held it back.
        panel.SetLocked(false);
        Do(rig, () => panel.DisplayTargetStat(PVPStatType.C));
        rig.Host.Step(40);
        Assert.True(asked);
    }

    [Fact]
    public void Hiding_a_panel_runs_its_cascade_from_the_last_label_to_the_first()
    {
        using var rig = new BattleRig();
        (BattleDuckStatsUI panel, _) = Panel(rig);
        // Each label has to start active, because the loop below recognises a hidden label by its
        // Active flag turning false.
        foreach (BattleStatString label in panel.m_statTexts)
            label.Show();
        Do(rig, () => panel.PlayAnim(false));
        var order = new List<PVPStatType>();
        // Notes each label the first time it is seen inactive, and stops after three labels or 40
        // frames.
        for (int i = 0; i < 40 && order.Count < 3; i++)
        {
            // Labels are scanned from A to C, so two that went inactive within one frame would be
            // noted in that order. The expected C, B, A therefore also requires them to hide on
            // different frames.
            foreach (BattleStatString label in panel.m_statTexts)
            {
                if (!label.Active && !order.Contains(label.StatType))
                    order.Add(label.StatType);
            }
            rig.Host.Step();
        }
        Assert.True(order.SequenceEqual([PVPStatType.C, PVPStatType.B, PVPStatType.A]), string.Join(",", order));
    }

    /// <summary>
    /// The bobbing curve is a constant 0, so the path's points alone decide the position. Place and
    /// points are set before InitPathing is called.
    /// </summary>
    private static FollowPathAnim Path(Vector3 at, params Vector3[] points)
    {
        var o = new SceneObject("Path");
        o.Transform.Position = at;
        FollowPathAnim path = o.Add<FollowPathAnim>();
        path.m_followPoints = [.. points];
        path.m_duckBobbingCurve = AnimationCurve.Constant(0f, 1f, 0f);
        path.InitPathing();
        return path;
    }

    /// <summary>
    /// The segments are 3 and 1 long, so the first takes the share up to 0.75. At 0.9 the position
    /// is 0.15 / 0.25 = 0.6 into the second segment, at x = 3.6. A share above 1 stays on the last
    /// point.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0f)]
    [InlineData(0.9f, 3.6f, 0f)]
    [InlineData(1f, 4f, 0f)]
    [InlineData(1.5f, 4f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_position_on_the_path_follows_the_segments_shares_of_its_length(float p, float x, float y)
    {
        using var rig = new BattleRig();
        FollowPathAnim path = Path(new Vector3(10f, 0f, 0f), Vector3.Zero, new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f));
        Vector3 at = path.GetPreviewPosition(p, path.GetFollowPoints());
        // The expected x is shifted by 10 because positions include the place of the path's
        // object. Rounding to four decimals absorbs float error.
        Assert.Equal(new Vector3(10f + x, y, 0f), new Vector3(MathF.Round(at.X, 4), MathF.Round(at.Y, 4), 0f));
        // A path of a single point has no segment to follow and yields the zero vector, not the
        // point itself.
        Assert.Equal(Vector3.Zero, Path(Vector3.Zero, Vector3.One).GetCurPosition(0.5f, [Vector3.One]));
    }

    [Fact]
    public void A_second_start_restarts_the_path_from_its_first_point_and_a_run_ends_hiding_its_duck()
    {
        using var rig = new BattleRig();
        FollowPathAnim path = Path(Vector3.Zero, Vector3.Zero, new Vector3(6f, 0f, 0f));
        path.m_animationTime = 1f;
        BattleDuck duck = BattleDuckTemplate.Create(rig.Host, path.Transform, Vector3.Zero, null);
        path.m_battleDuck = duck;
        using var first = new CancellationTokenSource();
        Do(rig, () => path.StartPathFollow(first.Token));
        // Lets the duck get past the middle of the 6 unit path, so that the jump back to 0 after
        // the second start can be seen.
        rig.Host.RunUntil(() => duck.Transform.Position.X > 3f, 60);
        // The first run is cancelled before the second starts, so that two runs do not move the
        // same duck.
        first.Cancel();
        using var second = new CancellationTokenSource();
        Do(rig, () => path.StartPathFollow(second.Token));
        Assert.Equal(0f, duck.Transform.Position.X);
        Assert.True(duck.SceneObject.ActiveSelf);
        // The end of the run is recognised by the duck being hidden; by then its sprite order must
        // be back at 0.
        rig.Host.RunUntil(() => !duck.SceneObject.ActiveSelf, 60);
        Assert.Equal(0, duck.m_curSpriteOrder);
    }
}

/// <summary>The building popup's list of the battle stats a building raises.</summary>
[Collection(nameof(SharedRandomCollection))]
public class BuildingStatListTests
{
    // 30 names: slot A holds 12, B 10, C 8
    private static StatRenamer Renamer() => new(Enumerable.Range(0, 30).Select(i => new StatRenamer.StatBind
    {
        StatValue = (UserFacingStatTypes)i,
        StatType = i < 12 ? PVPStatType.A : i < 22 ? PVPStatType.B : PVPStatType.C,
        LocaliseText = "stat." + i.ToString(System.Globalization.CultureInfo.InvariantCulture),
    }));

    /// <summary>
    /// An entries value of -1 marks rows where the whole list must be hidden: a building at level
    /// 0, or one that raises no battle stat, such as BonusWheel at level 3. Body, Mind and Spirit
    /// pick slots B, A and C with their 10, 12 and 8 names.
    /// </summary>
    [Theory]
    [InlineData("PVP_Body_Mid", 1, 10, false)]
    [InlineData("PVP_Mind_Top", 2, 12, false)]
    [InlineData("PVP_Spirit_Bot", 1, 8, false)]
    [InlineData("Temple", 1, 3, true)]
    [InlineData("PVP_Body_Mid", 0, -1, false)]
    [InlineData("BonusWheel", 3, -1, false)]
    public void A_buildings_list_shows_the_names_of_its_slot_and_the_temple_counts_the_rest(string building, int level, int entries, bool countLine)
    {
        using var rig = new BattleRig();
        UpgradeableBuildingManager buildings = new SceneObject("Buildings").Add<UpgradeableBuildingManager>();
        rig.Context.UpgradeableBuildingManager = buildings;
        var id = Enum.Parse<UpgraedableBuildingID>(building);
        buildings.ForceBuildingLevel(id, level);
        var list = new SceneObject("Stats").Add<StatsEffectedController>();
        // Slot B starts at index 12 and C at 22, so the first entry is stat.12 for Body and
        // stat.22 for Spirit, while Mind and the temple begin at stat.0.
        list.m_statRenamer = Renamer();
        list.m_templeStatsDisplayCount = 3;
        list.m_statsText = new SceneObject("Count", list.Transform).Add<Text>().SceneObject.Add<Tarnwick.UI.LocaliseSmartText>();
        list.m_iconTemplate = parent => new SceneObject("Entry", parent).Add<StatIcon>();
        // The list starts with one entry, so a slot of 12 names needs 11 more, made through the
        // template.
        list.m_icons.Add(list.m_iconTemplate(list.Transform));
        list.Show(buildings.GetData(id));
        if (entries < 0)
        {
            Assert.False(list.SceneObject.ActiveSelf);
            return;
        }
        Assert.True(list.SceneObject.ActiveSelf);
        Assert.Equal(entries, list.m_icons.Count(i => i.SceneObject.ActiveSelf));
        Assert.Equal(countLine, list.m_statsText.SceneObject.ActiveSelf);
        // The temple shows 3 of the 30 names and reports the other 27 in its count line.
        if (countLine)
            Assert.Equal(27, list.CountParameter);
        // an entry shows its pair in binding order
        Assert.Equal(building == "PVP_Spirit_Bot" ? "stat.22" : building == "PVP_Body_Mid" ? "stat.12" : "stat.0", list.m_icons[0].Key);
    }
}
