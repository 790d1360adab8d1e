/*
 * Drives the duck reveal popup and the pieces around it, then asserts on the scene state that
 * results. The queue tests open the popup through RevealRig with one egg or a list, tap until the
 * hatch, and go on by NextOrClose, the back key or a sacrifice, watching the view stack and the
 * count of closes. The bar, sparkle, tip and layout-parsing tests build their own objects on
 * LogRig instead. Calls are handed to the host through rig.Do, or through Host.Post followed by a
 * Step that runs them. TestMultiEgg supplies the egg that yields several ducks.
 */
using System.Numerics;
using Engine.Scenes;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.UI;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other, which keeps these
/// apart from the other classes that name WorldCollection.
/// </summary>
[Collection(nameof(WorldCollection))]
public class DuckRevealQueueTests
{
    [Fact]
    public void A_list_of_three_eggs_reveals_one_after_another_with_the_back_key_waiting_for_the_last_and_closes_once()
    {
        using var rig = new RevealRig();
        rig.Egg();
        List<BaseEgg> eggs = [rig.Egg(), rig.Egg("h_rare", "b_rare", "w_rare"), rig.Egg("h_rare", "b_common", "w_epic")];
        rig.Open(new DuckRevealPopup.EnterParams { EggList = eggs });
        DuckRevealPopup popup = rig.Popup;
        var revealed = new List<DuckV2>();
        for (int i = 0; i < 3; i++)
        {
            // before the hatch the back key does nothing (no close allowed)
            rig.Do(_ => popup.PerformCustomBackBehaviour());
            Assert.Equal(DuckRevealPopup.PopupViewName, rig.Stack);
            rig.TapUntilHatched();
            revealed.Add(popup.RevealedDuck!);
            if (i < 2)
            {
                // a duck is shown but eggs wait: the back key still does nothing
                rig.Do(_ => popup.PerformCustomBackBehaviour());
                // The same duck instance shows that the back key neither closed the popup nor
                // moved on to the next egg.
                Assert.Same(revealed[^1], popup.RevealedDuck);
                rig.Do(_ => popup.NextOrClose());
                // The next egg is up but not hatched yet, so going back is locked again.
                Assert.False(popup.CanGoBack);
            }
        }
        // The third duck is still on show here; hatching the last egg does not close the popup by
        // itself. The back key below does, now that no egg waits.
        Assert.Equal(0, rig.Closes);

        rig.Do(_ => popup.PerformCustomBackBehaviour());

        Assert.Equal(3, revealed.Distinct().Count());
        Assert.Equal(string.Empty, rig.Stack);
        Assert.Equal(1, rig.Closes);
        Assert.False(rig.Toys.IsPaused);
    }

    [Fact]
    public void A_queued_egg_destroyed_before_its_turn_is_skipped()
    {
        using var rig = new RevealRig();
        rig.Egg();
        BaseEgg gone = rig.Egg("h_rare", "b_rare", "w_rare");
        BaseEgg last = rig.Egg("h_rare", "b_common", "w_epic");
        rig.Open(new DuckRevealPopup.EnterParams { EggList = [rig.Egg(), gone, last] });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();
        // The egg goes after the popup has opened and while the first duck is shown, so a check
        // made only when the list is handed over would miss it. The skip has to happen when
        // NextOrClose picks the next egg.
        rig.Do(_ => EngineObject.Destroy(gone.SceneObject));

        rig.Do(_ => popup.NextOrClose());

        Assert.Same(last, popup.CurrentEgg);
        rig.TapUntilHatched();
        rig.Do(_ => popup.NextOrClose());
        Assert.Equal(1, rig.Closes);
    }

    [Fact]
    public void A_multi_egg_reveals_each_of_its_ducks_then_closes()
    {
        using var rig = new RevealRig();
        rig.Egg();
        // The genomes must be in place before the popup opens and hatches, because Hatch returns
        // null when the list is empty.
        TestMultiEgg egg = new SceneObject("Multi").Add<TestMultiEgg>();
        egg.Genomes.AddRange([Genome(rig, "h_common", "b_rare", "w_epic"), Genome(rig, "h_rare", "b_common", "w_epic"), Genome(rig, "h_zero", "b_common", "w_rare")]);
        rig.Open(new DuckRevealPopup.EnterParams { Egg = egg });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();
        var seen = new List<DuckV2> { popup.RevealedDuck! };

        // There are no taps between the ducks of one egg: the first hatch needs them, then
        // NextOrClose hatches the next genome itself, and RevealedDuck can be read straight after.
        rig.Do(_ => popup.NextOrClose());
        seen.Add(popup.RevealedDuck!);
        rig.Do(_ => popup.NextOrClose());
        seen.Add(popup.RevealedDuck!);
        Assert.Equal(0, rig.Closes);
        rig.Do(_ => popup.NextOrClose());

        Assert.Equal(3, seen.Distinct().Count());
        Assert.Equal(["h_common", "h_rare", "h_zero"], seen.Select(d => d.DNA!.m_headTrait!.m_stringID));
        // the last duck took the egg with it; continue hatched nothing more
        Assert.False(egg.IsAlive());
        Assert.Equal(3, seen.Count(d => rig.World.Ducks.DuckList.Contains(d)));
        Assert.Equal(1, rig.Closes);
        Assert.Equal(string.Empty, rig.Stack);
    }

    [Fact]
    public void A_drop_on_the_hole_sends_the_duck_to_the_pit_and_moves_on()
    {
        using var rig = new RevealRig();
        rig.Egg();
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg("h_rare", "b_common", "w_epic") });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();
        DuckV2 duck = popup.RevealedDuck!;
        var sacrificed = new List<DuckV2>();
        rig.Hole.OnDuckSacrificed += (d, _) => sacrificed.Add(d);

        // Calls the confirmed drop directly, without a drag. With a single egg nothing waits
        // behind it, so moving on means closing, hence the one close expected below.
        rig.Do(_ => popup.OnSacrificeConfirmed());

        Assert.Equal([duck], sacrificed);
        Assert.DoesNotContain(duck, rig.World.Ducks.DuckList);
        Assert.Equal(1, rig.Closes);
    }

    /// <summary>
    /// missBy shifts the drop point sideways from the centre of the hole: 0 lands on it, 400 misses
    /// it. A hit must give one sacrifice and one close, a miss none of either.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(400f, false)]
    public void Dragging_the_duck_onto_the_hole_sacrifices_it_and_a_drop_elsewhere_puts_it_back(float missBy, bool sacrificed)
    {
        using var rig = new RevealRig();
        rig.Egg();
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg("h_rare", "b_common", "w_epic") });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();
        DraggableUIDuck duck = popup.m_duck!;
        // Taken before the press, since the drag moves the duck. Both cases expect this position
        // again afterwards, even when the duck was sacrificed.
        var rest = ((Engine.UI.RectTransform)duck.Transform).AnchoredPosition;
        Vector3 from = duck.Transform.Position, hole = popup.m_sacrificeButton!.Transform.Position;
        var target = new Vector2(hole.X + missBy, hole.Y);
        var pointer = new Engine.UI.PointerEventData(null!) { PressPosition = new Vector2(from.X, from.Y), Position = new Vector2(from.X, from.Y) };

        int taken = 0;
        rig.Hole.OnDuckSacrificed += (_, _) => taken++;
        rig.Do(_ =>
        {
            // The whole gesture runs in one callback: press at the duck, drag to the halfway
            // point, drag to the target, release. One pointer object is reused, so its position
            // must be set before the handler that is to read it.
            duck.OnPointerDown(pointer);
            pointer.Position = Vector2.Lerp(pointer.PressPosition, target, 0.5f);
            duck.OnDrag(pointer);
            pointer.Position = target;
            duck.OnDrag(pointer);
            duck.OnPointerUp(pointer);
        });

        Assert.Equal(sacrificed ? 1 : 0, taken);
        Assert.Equal(sacrificed ? 1 : 0, rig.Closes);
        Assert.False(popup.m_sacrificeButton.IsDragging);
        Assert.Equal(rest, ((Engine.UI.RectTransform)duck.Transform).AnchoredPosition);
    }

    // parts as "head body wing" of the world rig's catalogue
    [Theory]
    [InlineData("", "h_common b_common w_common", (int)DuckLabels.Set, true, 1f, true)]
    [InlineData("h_common b_common w_common", "h_common b_common w_common", (int)DuckLabels.Set, true, 1f, false)]
    [InlineData("", "h_common b_common w_rare", (int)DuckLabels.HybridSet, true, 0.67f, false)]
    [InlineData("", "h_rare b_common w_epic", (int)DuckLabels.Hybrid, false, 0f, false)]
    [InlineData("h_common b_common w_common|h_rare b_rare w_rare", "h_common b_rare w_common", (int)DuckLabels.Duplicate, false, 0f, false)]
    public void The_label_shows_its_container_banner_and_new_badge_by_how_the_duck_stands_against_the_book(
        string before, string hatched, int labelValue, bool banner, float fill, bool badge)
    {
        var label = (DuckLabels)labelValue;
        using var rig = new RevealRig();
        rig.Egg();
        // Removing empty entries makes an empty text give no earlier eggs, so the egg under test
        // is then the first one. Two groups split by a bar give two earlier eggs and a count of 3.
        var eggs = before.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(Egg).ToList();
        eggs.Add(Egg(hatched));
        // Counted before Open because the popup takes eggs out of this same list; for the
        // duplicate row it holds 3 here and 2 once the popup is open.
        int count = eggs.Count;
        rig.Open(new DuckRevealPopup.EnterParams { EggList = eggs });
        DuckRevealPopup popup = rig.Popup;
        // the popup works through the list it was given: its first egg is out of it already
        Assert.Equal(count - 1, eggs.Count);
        // Hatches and passes the earlier eggs, so the book knows their ducks, and stops with the
        // last egg up but unhatched. With a count of 1 the loop does not run.
        for (int i = 1; i < count; i++)
        {
            rig.TapUntilHatched();
            rig.Do(_ => popup.NextOrClose());
        }
        // Earlier eggs may have added IDs of their own. In the second row the first full common
        // duck already earned the badge, so the count stands at 1 before the last hatch and must
        // still be 1 after it, a difference of 0.
        int idsBefore = popup.NewCompletedDuckIDs.Count;
        rig.TapUntilHatched();
        DuckRevealDuckLabel shown = popup.m_duckLabel!;

        Assert.Equal(label, popup.RevealedDuck!.DuckLabel);
        // Comparing all four containers at once also proves that the other three are off, not just
        // that the right one is on.
        Assert.Equal(
            (label == DuckLabels.Duplicate, label == DuckLabels.Hybrid, label == DuckLabels.HybridSet, label == DuckLabels.Set),
            (shown.m_duplicateContainer!.ActiveSelf, shown.m_hybridContainer!.ActiveSelf, shown.m_hybridSetContainer!.ActiveSelf, shown.m_newSetContainer!.ActiveSelf));
        Assert.Equal(banner, shown.m_bannerContainer!.ActiveSelf);
        // the tier marks come and go with the banner
        Assert.Equal(banner, shown.m_tierComposite!.SceneObject.ActiveInHierarchy);
        // The fill is read only with the banner on. Three decimals tell 0.67 from two thirds,
        // which would round to 0.667, so the hybrid set row needs the value 0.67 itself.
        if (banner)
            Assert.Equal(fill, shown.m_banners[0].FillAmount, 3);
        Assert.Equal(badge, shown.m_badge!.ActiveSelf);
        // the badge was read before the hatch recorded the full duck: the book has it now
        if (label == DuckLabels.Set)
            Assert.False(shown.IsNewCompletedDuck());
        // only a duck with the badge is remembered for the set popup
        Assert.Equal(badge ? 1 : 0, popup.NewCompletedDuckIDs.Count - idsBefore);

        BaseEgg Egg(string parts)
        {
            // Expects exactly head, body and wing parted by single spaces; fewer parts would fail
            // on the index.
            string[] p = parts.Split(' ');
            return rig.Egg(p[0], p[1], p[2]);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_duck_recorded_before_opens_the_sets_found_popup_for_recent_sets_only_under_progression(bool progression)
    {
        using var rig = new RevealRig();
        rig.Egg();
        // Counts this full duck before the reveal, so the hatch adds nothing to
        // NewCompletedDuckIDs. What can open the sets popup below is then the recently unlocked
        // set, not a new duck.
        rig.World.Catalogue.Tiers.SaveMigrationUpdateDuckCount(rig.World.Red, rig.World.Red.DuckCombinations[0]);
        rig.Book.IsUsingGrimoireProgression = progression;
        rig.Book.RecentlyUnlockedSets.Add("blue");
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg() });
        DuckRevealPopup popup = rig.Popup;
        rig.TapUntilHatched();
        Assert.Empty(popup.NewCompletedDuckIDs);

        rig.Do(_ => popup.NextOrClose());

        // Under progression the sets popup stacks on top of the reveal, which stays open, so no
        // close is counted yet. Without it the recent set is ignored and the reveal closes at
        // once.
        Assert.Equal(progression ? DuckRevealPopup.PopupViewName + "," + CollectionManager.SetFoundViewName : string.Empty, rig.Stack);
        Assert.Equal(progression ? 0 : 1, rig.Closes);
        if (progression)
        {
            var record = Assert.IsType<DuckSetFoundPopup.EnterParams>(rig.Host.Scenes.FindAll<RecordingPopup>(includeInactive: true).Single().Record);
            // Checks the reference, not the contents: the popup must receive the book's own
            // collection.
            Assert.Same(rig.Book.RecentlyUnlockedSets, record.SetIDs);
        }
    }

    [Fact]
    public void A_list_sends_one_reveal_funnel_step_for_its_first_egg()
    {
        using var rig = new RevealRig();
        var funnel = Game.Tests.GameAnalytics.FunnelFixture.Database();
        funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.DuckReveal, "1");
        funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.DuckReveal, "2");
        var analytics = new AnalyticsManager { FunnelDatabase = funnel };
        var sent = new List<string>();
        // Keeps the Progression value of funnel events alone, so other events sent during a reveal
        // do not disturb the list.
        Tarnwick.Analytics.Analytics.Current.EventSent += e => { if (e.Name == AnalyticsManager.FunnelEvent) sent.Add((string)e.Attributes["Progression"]); };
        rig.Context.AnalyticsManagerInstance = analytics;
        rig.Egg();

        rig.Open(new DuckRevealPopup.EnterParams { EggList = [rig.Egg(), rig.Egg("h_rare", "b_common", "w_epic")] });
        rig.TapUntilHatched();
        rig.Do(_ => rig.Popup.NextOrClose());
        rig.TapUntilHatched();

        // Two eggs were hatched and two steps registered, yet one entry is expected; a step sent
        // for the second egg would add another.
        Assert.Equal(["0"], sent);
    }

    [Fact]
    public void The_upgrade_stays_hidden_while_a_scripted_duck_is_due_next()
    {
        using var rig = new RevealRig();
        rig.Egg();
        ForcedEggManager forced = new SceneObject("Forced").Add<ForcedEggManager>();
        rig.Context.ForcedEggManager = forced;
        // The scripted duck is set before Open, so it is already pending when the popup decides
        // whether to offer the upgrade.
        forced.SetForcedEgg(1, Genome(rig, "h_rare", "b_rare", "w_rare"));
        UpgradableEgg egg = new SceneObject("Upgradable").Add<UpgradableEgg>();
        egg.GeneratedChild = Genome(rig, "h_common", "b_rare", "w_epic");

        rig.Open(new DuckRevealPopup.EnterParams { Egg = egg });

        Assert.False(rig.Popup.m_upgradeButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Popup.UpgradeAllowed());
    }

    /// <summary>
    /// Gets a genome by spawning a real duck from catalogue parts, keeping its DNA and destroying
    /// the model, so no extra duck stays in the world. The DNA object outlives the model and can be
    /// given to an egg.
    /// </summary>
    private static DuckDNA Genome(RevealRig rig, string head, string body, string wing)
    {
        DuckV2 model = rig.World.Duck(0, head, body, wing);
        DuckDNA dna = model.DNA!;
        EngineObject.Destroy(model.SceneObject);
        return dna;
    }
}

/// <summary>
/// None of these tests opens the popup: each builds the one component it checks and lets the host's
/// clock or direct calls drive it.
/// </summary>
public class RevealBarAndSparkleTests
{
    [Fact]
    public void A_bar_with_new_ducks_starts_from_the_count_before_them_waits_then_grows_over_its_time()
    {
        using var rig = new Game.Tests.Data.Balancing.LogRig();
        // The bar is given only a set and a number of new ducks, so the collected state it counts
        // from is put on this context through the book and the tiers.
        var context = new SceneObject("Registry").Add<GameContext>();
        var sets = new DuckSetDatabase();
        var set = new DuckSetDatabase.DuckSet { Id = "s" };
        for (int i = 0; i < 5; i++)
            set.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = "d" + i, HeadPartId = "h" + i, BodyPartId = "b" + i, WingPartId = "w" + i });
        sets.Sets.Add(set);
        var book = new CollectionManager(sets);
        context.CollectionManager = book;
        var tiers = new SetTierManager(sets);
        context.SetTierManager = tiers;
        // three of the five collected at the set's tier
        for (int i = 0; i < 3; i++)
            tiers.SaveMigrationUpdateDuckCount(set, set.DuckCombinations[i]);
        Assert.Equal(3, set.DuckCombinations.Count(d => book.IsSetElementCollected(d, set)));
        var fill = new SceneObject("Fill").Add<Engine.UI.Image>();
        DuckRevealSetProgressBar bar = new SceneObject("Bar").Add<DuckRevealSetProgressBar>();
        bar.m_progressBar = fill;

        // Three of five are collected and one of them is new, so the bar starts at (3 - 1) / 5 =
        // 0.4 and ends at 3 / 5 = 0.6.
        rig.Host.Post(() => bar.UpdateProgressBar(set, 1));
        rig.Host.Step();
        float start = rig.Host.Time.Time;
        Assert.Equal(0.4f, fill.FillAmount, 3);
        // At 0.9 seconds the bar must still wait at its start value; by 1.5 seconds it must be
        // growing. Changing the wait or the growth time means moving these two moments with it.
        rig.Host.RunUntil(() => rig.Host.Time.Time - start >= 0.9f, 600);
        Assert.Equal(0.4f, fill.FillAmount, 3);
        rig.Host.RunUntil(() => rig.Host.Time.Time - start >= 1.5f, 600);
        // The bounds lie just inside 0.4 and 0.6, so a bar that has not left its start or has
        // already jumped to its end fails.
        Assert.InRange(fill.FillAmount, 0.41f, 0.59f);
        rig.Host.RunUntil(() => !bar.IsLerping, 600);

        Assert.Equal(0.6f, fill.FillAmount, 3);
        // With no new ducks the start equals the end, (3 - 0) / 5 = 0.6, so the value is set at
        // once and nothing is left to animate.
        rig.Host.Post(() => bar.UpdateProgressBar(set, 0));
        rig.Host.Step();
        Assert.Equal(0.6f, fill.FillAmount, 3);
        Assert.False(bar.IsLerping);
    }

    [Fact]
    public void Sparkles_start_staggered_by_the_offset_and_take_the_set_of_the_week_colour()
    {
        using var rig = new Game.Tests.Data.Balancing.LogRig();
        var o = new SceneObject("Effect");
        // Stays inactive while the sparkles are added, so the effect is switched on with its list
        // complete.
        o.SetActive(false);
        DuckRevealUIParticleEffect effect = o.Add<DuckRevealUIParticleEffect>();
        effect.Random = () => 0.5f;
        var images = new List<Engine.UI.Image>();
        for (int i = 0; i < 3; i++)
        {
            Engine.UI.Image image = new SceneObject("Sparkle", o.Transform).Add<Engine.UI.Image>();
            UIAnimatedSprite flip = image.SceneObject.Add<UIAnimatedSprite>();
            flip.Image = image;
            images.Add(image);
            // Equal minimum and maximum make the random delay 5 seconds, far longer than the
            // stagger measured here, so a second run cannot blur the first starts.
            effect.m_particles.Add(new DuckRevealUIParticleEffect.ParticleContainer { AnimatedSprite = flip, DelayMin = 5f, DelayMax = 5f });
        }
        o.SetActive(true);
        // Null means not started yet. A start time is written once, on the first poll that sees a
        // run, and the wait ends when all three are filled.
        var firstStart = new float?[3];
        float origin = -1f;
        rig.Host.RunUntil(() =>
        {
            if (origin < 0f)
                origin = rig.Host.Time.Time;
            for (int i = 0; i < 3; i++)
            {
                if (firstStart[i] is null && effect.m_particles[i].Starts > 0)
                    firstStart[i] = rig.Host.Time.Time - origin;
            }
            return firstStart.All(t => t is not null);
        }, 600);

        // measured from the first sparkle's start; a delay that runs out starts its flip-book on the next frame
        float frame = rig.Host.Time.Delta;
        // Subtracting the first sparkle's own start cancels the origin and whatever delay all
        // three share.
        float[] offsets = [.. firstStart.Select(t => t!.Value - firstStart[0]!.Value)];
        // Sparkle i is due 0.2 * i seconds after the first, so the third is due at 0.4. It may be
        // up to two frames late, and the 0.001 absorbs float rounding.
        for (int i = 0; i < 3; i++)
            Assert.InRange(offsets[i], 0.2f * i - 0.001f, 0.2f * i + 2f * frame + 0.001f);
        // once started, each waits its own random delay in [min, max] before the next run
        Assert.All(effect.m_particles, p => Assert.Equal(1, p.Starts));

        effect.SetColour(true);
        Assert.All(images, i => Assert.Equal(effect.m_sotwColor, i.Color));
        // Switching back after the special colour proves that the normal one is restored, not
        // merely left from the start.
        effect.SetColour(false);
        Assert.All(images, i => Assert.Equal(effect.m_normalColor, i.Color));
    }

    [Fact]
    public void Tips_show_the_highest_priority_first_then_cycle_through_the_last_sort_and_wrap()
    {
        using var rig = new Game.Tests.Data.Balancing.LogRig();
        new SceneObject("Registry").Add<GameContext>();
        var table = new TipBalancingData();
        table.Load(new List<object?>
        {
            Row(1, "tips.1", 5), Row(2, "tips.2", 9), Row(3, "tips.3", 7),
        });
        TipManager tips = new SceneObject("Tips").Add<TipManager>();
        tips.TipTable = table;
        // the shuffle leaves the order as it is
        tips.RandomIndex = n => n - 1;

        Assert.Equal("tips.2", tips.GetNextHighestTipKey());
        // The first pick sorted the tips by priority as 2, 3, 1 (9, 7, 5) and returned tips.2.
        // Cycling goes on from there with tips.3 and tips.1, then wraps to tips.2.
        Assert.Equal(["tips.3", "tips.1", "tips.2", "tips.3"], Enumerable.Range(0, 4).Select(_ => tips.CycleTipKeys()));
        // every tip seen now has priority 0: the next pick sorts them equal and keeps the shuffled order
        Assert.All(tips.UnlockedTips, t => Assert.Equal(0, t.Priority));

        // No unlock condition is set on the rows, so all three tips are available and priority
        // alone decides the order.
        static Dictionary<string, object?> Row(int id, string key, int priority) => new()
        {
            ["tip_id"] = id, ["string_key"] = key, ["priority"] = priority, ["unlock_condition"] = "None", ["unlock_requirement"] = 0,
        };
    }
}

public class DuckRevealLayoutTests
{
    [Fact]
    public void The_shipped_layout_places_only_elements_the_popup_has_and_they_take_its_values()
    {
        using var rig = new RevealRig();
        rig.Open(new DuckRevealPopup.EnterParams { Egg = rig.Egg() });
        var root = (Engine.UI.RectTransform)rig.Popup.Transform;
        var layout = DuckRevealLayout.Read(Engine.Assets.Resources.LoadText(DuckRevealLayout.ResourceName), DuckRevealLayout.ResourceName);

        Assert.NotEmpty(layout);
        // An empty result means that no layout entry was left without a matching element, so
        // renaming an element of the popup without its entry fails here.
        Assert.Empty(DuckRevealLayout.Apply(root, layout));
        // This position repeats a value of the shipped layout; moving the sacrifice button there
        // means changing it here too.
        Assert.Equal(new Vector2(0f, -400f), ((Engine.UI.RectTransform)rig.Popup.m_sacrificeButton!.Transform).AnchoredPosition);
    }

    /// <summary>
    /// The first row is the valid one. The others break one thing each: a pair with one number, a
    /// text in place of a number, a negative size, an element that is no object, a missing elements
    /// key, and JSON that ends too early.
    /// </summary>
    [Theory]
    [InlineData("""{ "elements": { "A": { "position": [1, 2], "size": [3, 4] } } }""", "A", true)]
    [InlineData("""{ "elements": { "A": { "position": [1] } } }""", "A", false)]
    [InlineData("""{ "elements": { "A": { "position": [1, "2"] } } }""", "A", false)]
    [InlineData("""{ "elements": { "A": { "size": [-1, 4] } } }""", "A", false)]
    [InlineData("""{ "elements": { "A": 5 } }""", "A", false)]
    [InlineData("""{ "other": {} }""", "A", false)]
    [InlineData("""{ "elements": """, "A", false)]
    public void A_layout_entry_that_is_not_two_finite_pairs_is_warned_and_skipped(string json, string name, bool kept)
    {
        using var rig = new Game.Tests.Data.Balancing.LogRig();
        bool read = false;
        // Read runs inside the host's step, so that its warnings reach the log checked below. Bad
        // input must give a result without the entry, not an exception.
        rig.Host.Post(() => read = DuckRevealLayout.Read(json, "test").ContainsKey(name));
        rig.Host.Step();
        Assert.Equal(kept, read);
        // Checked both ways: a skipped entry must leave a warning about the popup layout, and a
        // valid one must leave none.
        Assert.Equal(!kept, rig.Host.Log.Messages.Any(m => m.Type == Engine.Hosting.LogType.Warning && m.Text.Contains("popup layout", StringComparison.Ordinal)));
    }
}


/// <summary>
/// An egg of several genomes, hatched one duck per hatch in the reveal; the last hatch is the
/// base's (the egg leaves the list and goes).
/// </summary>
internal sealed class TestMultiEgg : BaseEgg
{
    /// <summary>
    /// Hatch uses these up from the front, so their order is the order in which the ducks appear.
    /// </summary>
    public List<DuckDNA> Genomes { get; } = [];

    public override bool IsMultiEgg => true;

    public override EggSpriteSet? GetEggSprite() => EggLooks.For(Host).Mapper.GetCloneEggSprite();

    /// <summary>
    /// With three genomes, the first two calls spawn a duck directly and leave the egg alive, and
    /// the third goes through the base hatch. A further call finds the list empty and returns null.
    /// </summary>
    public override DuckV2? Hatch()
    {
        if (Genomes.Count == 0)
            return null;
        DuckDNA next = Genomes[0];
        // Removed before the count is checked again, so zero below means that this genome was the
        // last one.
        Genomes.RemoveAt(0);
        if (Genomes.Count == 0)
        {
            // The base hatch takes no argument, so the last genome has to be set on the egg before
            // the call.
            GeneratedChild = next;
            return base.Hatch();
        }
        HatchInUI();
        // Needs a GameContext with a duck manager on this host; without either the call throws.
        return Game.GameContext.For(Host)!.DuckManager!.SpawnDuck(next, this, Position);
    }
}
