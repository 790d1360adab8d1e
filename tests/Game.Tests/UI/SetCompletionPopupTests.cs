/*
 * Checks the chain of popups that follows a duck reveal: a set's collection, then its evolution
 * when the set can rise a tier, then the newly found sets. Each test builds a RevealRig, records
 * hatches in the book and set tiers where it needs them, and opens a popup through a flow trigger
 * or a full reveal. It then presses buttons inside rig.Do and compares rig.Stack, which lists the
 * open popups from bottom to top. Intros matter to the order of calls: a press during one just
 * ends it, so tests call FinishIntro before a press that must move on. The second class checks the
 * shipped layouts against the popups they dress.
 */
using Engine.Scenes;
using Game.Tests.Toy;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

/// <summary>
/// The popups after a reveal on the real loop: the reveal rig with the set popups' own scenes and
/// flow entries, the real collection book and set tiers over the world rig's sets ("red": red_a,
/// red_b; "blue": blue_a), three tiers above tier 0.
/// </summary>
[Collection(nameof(WorldCollection))]
public class SetCompletionPopupTests
{
    /// <summary>
    /// The fixture's tier limit is raised to 3 so that a complete set at tier 0 has somewhere to
    /// rise to; a test that needs a refused raise lowers it again. Progression is off by default,
    /// which ends the chain after the evolution.
    /// </summary>
    private static RevealRig Rig(bool progression = false)
    {
        var rig = new RevealRig(realSetPopups: true);
        rig.World.Catalogue.Tiers.MaxTier = 3;
        rig.Book.IsUsingGrimoireProgression = progression;
        rig.World.Red.SetName = "Red set";
        rig.World.Blue.SetName = "Blue set";
        return rig;
    }

    // the set's name as the popups show it (the fixture's name is no shipped key)
    private static string RedName => Tarnwick.UI.LocalisedTexts.Translate("Red set");

    // records a hatched duck of those parts in the book and the set tiers, as a hatch does
    private static void Hatched(RevealRig rig, string head, string body, string wing)
    {
        // The duck is needed just for its parts: the book keeps the record, so the scene object is
        // destroyed at once and leaves nothing behind in the scene.
        DuckV2 duck = rig.World.Duck(0, head, body, wing);
        rig.Book.RecordHatchedDuck(duck);
        EngineObject.Destroy(duck.SceneObject);
    }

    /// <summary>
    /// Checks the exact type as well as casting, so a wrong popup on top fails here with both type
    /// names instead of later on a null or missing field.
    /// </summary>
    private static T Top<T>(RevealRig rig) where T : KIVPopup
        => Assert.IsType<T>(rig.Flow.GetTopMostPopup());

    /// <summary>
    /// The ids are those of ducks completed in the reveal being reported. Passing none opens the
    /// collection with no badges and nothing for the bar to fill.
    /// </summary>
    private static void OpenCollection(RevealRig rig, DuckSetDatabase.DuckSet set, params string[] newIds)
        => rig.Do(f => f.Trigger(DuckSetCollectionPopup.OpenTrigger, new DuckSetCollectionPopup.EnterParams { Set = set, NewDuckIDs = [.. newIds] }));

    /// <summary>
    /// Goes straight to the found popup, without a collection or evolution below it unless the test
    /// opened one first. Ids are passed as given, unknown and repeated ones included.
    /// </summary>
    private static void OpenFound(RevealRig rig, params string[] ids)
        => rig.Do(f => f.Trigger(DuckSetFoundPopup.OpenTrigger, new DuckSetFoundPopup.EnterParams { SetIDs = [.. ids] }));

    // the first press only finishes the intro; this lets the loop play it out first
    private static void FinishIntro(RevealRig rig, Engine.Animation.Animator? animator)
    {
        // A popup without its animator would make the wait meaningless, so this fails first.
        Assert.NotNull(animator);
        // A normalized time of 1 is the end of one full play of the state; 600 bounds the wait
        // should the intro not get there.
        rig.Host.RunUntil(() => animator!.GetCurrentStateInfo(0).NormalizedTime >= 1f, 600);
    }

    [Fact]
    public void A_reveal_that_completes_a_set_shows_its_collection_then_its_evolution_then_closes_every_popup()
    {
        using RevealRig rig = Rig();
        var funnel = Game.Tests.GameAnalytics.FunnelFixture.Database();
        // The funnel gets one step for the red set, so the reveal of that set should send one
        // event, with progression "0" and the set's id as details.
        funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.SetReveal, "red");
        var analytics = new AnalyticsManager { FunnelDatabase = funnel };
        var sent = new List<AnalyticEvent>();
        Tarnwick.Analytics.Analytics.Current.EventSent += e => { if (e.Name == AnalyticsManager.FunnelEvent) sent.Add(e); };
        rig.Context.AnalyticsManagerInstance = analytics;
        // a profile that does not tick, so its save wish stays to be seen
        PlayerProfile profile = new SceneObject("Profile").Add<PlayerProfile>();
        profile.Enabled = false;
        rig.Context.PlayerProfile = profile;
        // The two eggs hold the parts of red_a and red_b, so the second hatch completes the red
        // set within one reveal.
        rig.Open(new DuckRevealPopup.EnterParams { EggList = [rig.Egg(), rig.Egg("h_rare", "b_rare", "w_rare")] });
        rig.TapUntilHatched();
        // With an egg still left, this press goes to the next egg rather than leaving the reveal.
        rig.Do(_ => rig.Popup.NextOrClose());
        rig.TapUntilHatched();

        // No egg is left now, and the set popup opens over the reveal instead of closing it.
        rig.Do(_ => rig.Popup.NextOrClose());

        Assert.Equal("DuckRevealPopup,DuckSetCollectionPopup", rig.Stack);
        DuckSetCollectionPopup collection = Top<DuckSetCollectionPopup>(rig);
        Assert.Same(rig.World.Red, collection.Set);
        Assert.Equal(RedName, collection.m_headerText!.text);
        // The pair is the tier shown before and after. The collection shows no change, (0, 0),
        // while the evolution further down shows (0, 1).
        Assert.Equal((0, 0), collection.m_tierComposite!.Shown);
        Assert.Equal(["red_a", "red_b"], collection.DuckIcons.Select(t => t.Definition!.Id));
        Assert.All(collection.DuckIcons, t => Assert.True(t.m_newBadge!.ActiveSelf));
        Assert.All(collection.DuckIcons, t => Assert.Equal((0, 1f), (t.Tier, t.Brightness)));
        // Both ducks are new, so the bar starts at (2 collected - 2 new) / 2 = 0 and ends at 2 / 2
        // = 1.
        Assert.Equal(2, collection.NewDucksOfSet);
        Assert.Equal(("0", "red"), (Assert.Single(sent).Attributes["Progression"], Assert.Single(sent).Attributes["Details"]));
        // the bar fills from none over this reveal's two ducks
        Engine.UI.Image fill = collection.m_progressBar!.m_progressBar!;
        // Read before the loop runs on, since the bar starts to fill as frames pass.
        Assert.Equal(0f, fill.FillAmount, 3);
        rig.Host.RunUntil(() => !collection.m_progressBar.IsLerping, 600);
        Assert.Equal(1f, fill.FillAmount, 3);

        FinishIntro(rig, collection.m_animator);
        // The set is complete and below the tier limit, so leaving the collection opens the
        // evolution on top of it.
        rig.Do(_ => collection.PerformCustomBackBehaviour());

        Assert.Equal("DuckRevealPopup,DuckSetCollectionPopup,DuckEvolutionPopup", rig.Stack);
        DuckEvolutionScreen evolution = Top<DuckEvolutionScreen>(rig);
        // The tier is already raised while the evolution is on show, before the player taps on.
        // The save below and the dirty profile show that the raise would also be kept.
        Assert.Equal(1, rig.World.Catalogue.Tiers.GetSetTier("red"));
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        rig.World.Catalogue.Tiers.Save(saved, false);
        Assert.Contains("red~1~0", saved[SetTierManager.RecordsKey], StringComparison.Ordinal);
        Assert.True(profile.IsDirty);
        Assert.Equal(1, evolution.Tier);
        Assert.Equal(RedName, evolution.m_bannerText!.text);
        Assert.Equal((0, 1), evolution.m_tierComposite!.Shown);
        // the tier reached and the set, both localised
        Assert.Equal([Tarnwick.UI.LocalisedTexts.Translate("sets.tab_evolution_tier_1"), Tarnwick.UI.LocalisedTexts.Translate("Red set")], evolution.m_descriptionText!.Parameters!);
        // the mascot (red_a) at the tier left and the tier reached
        Assert.Equal(("h_common", "h_common"), (evolution.m_currentDuck!.HeadPartId, evolution.m_nextTierDuck!.HeadPartId));
        Assert.Equal(((0, 0, 0), (1, 1, 1)), (evolution.m_currentDuck.PartTiers, evolution.m_nextTierDuck.PartTiers));

        FinishIntro(rig, evolution.m_animator);
        // Progression is off in this rig, so no found popup follows and the whole stack goes, the
        // reveal at the bottom included.
        rig.Do(_ => evolution.TapToContinue());

        Assert.Equal(string.Empty, rig.Stack);
        // only the evolution raised the tier: the collection's entry did not
        Assert.Equal(1, rig.World.Catalogue.Tiers.GetSetTier("red"));
    }

    [Fact]
    public void A_press_during_an_intro_jumps_it_to_its_end_and_the_next_press_moves_on()
    {
        using RevealRig rig = Rig();
        Hatched(rig, "h_common", "b_common", "w_common");
        OpenCollection(rig, rig.World.Red, "red_a");
        DuckSetCollectionPopup collection = Top<DuckSetCollectionPopup>(rig);
        Engine.Animation.Animator animator = collection.m_animator!;
        // Guards the test's premise: had the intro already run out, the press below would close
        // the popup and prove nothing about skipping.
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime < 0.5f);

        rig.Do(_ => collection.ClosePopup());

        Assert.Equal("DuckSetCollectionPopup", rig.Stack);
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime >= 0.99f);
        // The press moves the time within the intro state and does not switch to another state.
        Assert.True(animator.IsInState(DuckSetCollectionPopup.IntroState));

        // red_b is missing: the set cannot rise, so the next press closes every popup
        rig.Do(_ => collection.PerformCustomBackBehaviour());
        Assert.Equal(string.Empty, rig.Stack);
    }

    [Fact]
    public void The_bar_counts_only_the_new_ducks_of_the_shown_set()
    {
        using RevealRig rig = Rig();
        // red_a completed now, blue_a too in the same reveal; red_b not yet
        Hatched(rig, "h_common", "b_common", "w_common");
        // These are the parts of blue_a, which completes the blue set too. It must not leak into
        // the count for red.
        Hatched(rig, "h_zero", "b_epic", "w_epic");

        // Both new ids are passed, the foreign one first, so the popup has to filter by the shown
        // set rather than trust the length or order of the list.
        OpenCollection(rig, rig.World.Red, "blue_a", "red_a");

        DuckSetCollectionPopup collection = Top<DuckSetCollectionPopup>(rig);
        Assert.Equal(1, collection.NewDucksOfSet);
        // from (1 collected - 1 new) / 2, never below empty
        Assert.Equal(0f, collection.m_progressBar!.m_progressBar!.FillAmount, 3);
        // The bar ends at collected over size: red_a out of two ducks gives 1 / 2 = 0.5.
        rig.Host.RunUntil(() => !collection.m_progressBar.IsLerping, 600);
        Assert.Equal(0.5f, collection.m_progressBar.m_progressBar.FillAmount, 3);
        Assert.Equal([true, false], collection.DuckIcons.Select(t => t.m_newBadge!.ActiveSelf));
    }

    [Theory]
    // parts seen (by hatched ducks that are no full duck) -> brightness of blue_a's tile
    [InlineData("", 0f)]
    [InlineData("h_zero b_common w_common", 1f / 6f)]
    [InlineData("h_zero b_common w_epic", 1f / 3f)]
    [InlineData("h_zero b_epic w_epic", 1f)]
    public void A_tile_is_collected_at_the_set_tier_else_greyed_by_the_share_of_its_parts_seen(string seen, float brightness)
    {
        using RevealRig rig = Rig();
        // The empty row records no hatch at all, which gives the fully dark tile.
        if (seen.Length > 0)
        {
            string[] parts = seen.Split(' ');
            Hatched(rig, parts[0], parts[1], parts[2]);
        }

        OpenCollection(rig, rig.World.Blue);

        SetDuckIcon tile = Assert.Single(Top<DuckSetCollectionPopup>(rig).DuckIcons);
        // blue_a is h_zero, b_epic, w_epic. An uncollected tile gets half the share of its parts
        // seen: one of three gives 1/3 / 2 = 1/6, two give 2/3 / 2 = 1/3. With all three in one
        // duck it counts as collected and jumps to 1.
        Assert.Equal(brightness, tile.Brightness, 3);
        Assert.False(tile.m_newBadge!.ActiveSelf);
    }

    [Fact]
    public void Tiles_are_made_at_three_quarters_in_the_scroll_content_and_reused_by_index_at_the_next_opening()
    {
        using RevealRig rig = Rig();
        OpenCollection(rig, rig.World.Red);
        DuckSetCollectionPopup collection = Top<DuckSetCollectionPopup>(rig);
        List<SetDuckIcon> first = [.. collection.DuckIcons];
        Assert.All(first, t => Assert.Same(collection.m_scrollRect!.Content, t.Transform.Parent));
        Assert.All(first, t => Assert.Equal(new System.Numerics.Vector3(0.75f), t.Transform.LocalScale));
        FinishIntro(rig, collection.m_animator);
        // Nothing was hatched, so the set cannot rise and this press closes the popup, which the
        // next opening then brings back.
        rig.Do(_ => collection.PerformCustomBackBehaviour());

        OpenCollection(rig, rig.World.Red);

        Assert.Same(collection, Top<DuckSetCollectionPopup>(rig));
        // Compares the tiles in order with those of the first opening; the child count below shows
        // that no extra ones were added next to them.
        Assert.Equal(first, collection.DuckIcons);
        Assert.Equal(2, collection.m_scrollRect!.Content!.Children.Count);
    }

    [Fact]
    public void A_refused_raise_is_logged_and_closes_every_popup_without_a_tier_change()
    {
        using RevealRig rig = Rig();
        // Overrides the rig's limit of 3, so tier 0 is already the last one and the raise has to
        // fail.
        rig.World.Catalogue.Tiers.MaxTier = 0;
        Hatched(rig, "h_zero", "b_epic", "w_epic");
        OpenCollection(rig, rig.World.Blue, "blue_a");
        DuckSetCollectionPopup collection = Top<DuckSetCollectionPopup>(rig);
        FinishIntro(rig, collection.m_animator);
        // every full duck has its bit, but the set stands at the last tier
        Assert.True(rig.World.Catalogue.Tiers.IsSetTierUpgradable("blue"));
        // Announced before the press, because the error is logged during it.
        rig.Host.Log.Expect("Failed To Upgrade from Tier 0 for Set blue");

        rig.Do(_ => collection.PerformCustomBackBehaviour());

        Assert.Equal(string.Empty, rig.Stack);
        Assert.Equal(0, rig.World.Catalogue.Tiers.GetSetTier("blue"));
        Assert.Contains(rig.Host.Log.Messages, m => m.Type == Engine.Hosting.LogType.Error && m.Text.Contains("Failed To Upgrade from Tier 0 for Set blue", StringComparison.Ordinal));
    }

    /// <summary>
    /// The found popup needs both conditions, and each of the other rows takes one away. When it
    /// does open it goes on top, so the collection and evolution stay in the stack below.
    /// </summary>
    [Theory]
    [InlineData(true, true, "DuckSetCollectionPopup,DuckEvolutionPopup,DuckSetFoundPoup")]
    [InlineData(false, true, "")]
    [InlineData(true, false, "")]
    public void After_the_evolution_the_sets_found_follow_only_under_progression_with_sets_unlocked(bool progression, bool unlocked, string stack)
    {
        using RevealRig rig = Rig(progression);
        Hatched(rig, "h_zero", "b_epic", "w_epic");
        // Emptied after the hatch, so the list holds exactly what the row asks for whatever the
        // hatch itself put there.
        rig.Book.RecentlyUnlockedSets.Clear();
        if (unlocked)
            rig.Book.RecentlyUnlockedSets.Add("red");
        OpenCollection(rig, rig.World.Blue, "blue_a");
        FinishIntro(rig, Top<DuckSetCollectionPopup>(rig).m_animator);
        rig.Do(_ => Top<DuckSetCollectionPopup>(rig).PerformCustomBackBehaviour());
        DuckEvolutionScreen evolution = Top<DuckEvolutionScreen>(rig);
        FinishIntro(rig, evolution.m_animator);

        rig.Do(_ => evolution.PerformCustomBackBehaviour());

        Assert.Equal(stack, rig.Stack);
        if (stack.Length > 0)
            Assert.Equal(["red"], Top<DuckSetFoundPopup>(rig).SetIDs);
    }

    [Fact]
    public void Sets_found_page_through_their_sets_with_wrapping_arrows_a_direct_index_and_a_following_pip()
    {
        using RevealRig rig = Rig(progression: true);
        // Three ducks make green the largest page, against two in red and one in blue, so paging
        // has to hide tiles as well as make or show more.
        rig.World.Catalogue.AddSet("green", ("green_a", "h_rare", "b_epic", "w_common"), ("green_b", "h_common", "b_rare", "w_epic"), ("green_c", "h_zero", "b_common", "w_rare"));
        Hatched(rig, "h_common", "b_common", "w_common");

        OpenFound(rig, "red", "blue", "green");

        DuckSetFoundPopup found = Top<DuckSetFoundPopup>(rig);
        Assert.True(found.m_arrows!.ActiveSelf);
        Transform pips = found.m_activePip!.Transform.Parent!;
        Assert.Equal(3, pips.Children.Count);
        // Joins the set, the active pip's place among its siblings and the header in one string,
        // so a page that updates just some of them fails.
        string Page() => found.Set!.Id + ":" + found.m_activePip!.Transform.SiblingIndex + ":" + found.m_headerText!.text;
        Assert.Equal("red:0:" + RedName, Page());
        // tier 0 and no badges; red_a is collected, red_b is dark
        Assert.Equal([(0, false, 1f), (0, false, 0f)], found.DuckIcons.Select(t => (t.Tier, t.m_newBadge!.ActiveSelf, t.Brightness)));

        var pages = new List<string>();
        // From red at 0, three steps forward go 1, 2 and wrap to 0; one step back wraps to 2, and
        // the direct call lands on 1. Each press runs in its own rig.Do, so the page is read after
        // the loop has handled it.
        foreach (Action press in new Action[] { found.OnNextPressed, found.OnNextPressed, found.OnNextPressed, found.OnPreviousPressed, () => found.ChangeIndex(1) })
        {
            rig.Do(_ => press());
            pages.Add(found.Set!.Id + ":" + found.m_activePip.Transform.SiblingIndex);
        }

        Assert.Equal(["blue:1", "green:2", "red:0", "green:2", "blue:1"], pages);
        // the row lays the pips out again: the active one stands second from the left
        Assert.Equal(1, pips.Children.OrderBy(c => ((Engine.UI.RectTransform)c).AnchoredPosition.X).ToList().IndexOf(found.m_activePip.Transform));
        // blue has one full duck: the other tiles wait hidden, and come back on a bigger page
        Assert.Equal([true, false, false], found.DuckIcons.Select(t => t.SceneObject.ActiveSelf));
        rig.Do(_ => found.OnNextPressed());
        Assert.Equal([true, true, true], found.DuckIcons.Select(t => t.SceneObject.ActiveSelf));
        Assert.Equal(3, found.m_scrollRect!.Content!.Children.Count);
        // An index past the last page is logged and ignored, so the green page stays.
        rig.Host.Log.Expect("no page 5");
        rig.Do(_ => found.ChangeIndex(5));
        Assert.Equal("green", found.Set!.Id);
    }

    [Fact]
    public void One_set_found_shows_no_arrows_or_pips_and_the_pips_are_rebuilt_at_each_opening()
    {
        using RevealRig rig = Rig(progression: true);
        OpenFound(rig, "red", "blue");
        DuckSetFoundPopup found = Top<DuckSetFoundPopup>(rig);
        // The row is kept from the first opening, because the same popup instance serves the later
        // ones and its pips are counted there.
        Transform pips = found.m_activePip!.Transform.Parent!;
        Assert.Equal(2, pips.Children.Count(c => c.SceneObject.ActiveSelf));
        rig.Do(_ => found.ClosePopup());

        OpenFound(rig, "blue");

        Assert.Same(found, Top<DuckSetFoundPopup>(rig));
        Assert.False(found.m_arrows!.ActiveSelf);
        Assert.Equal(0, pips.Children.Count(c => c.SceneObject.ActiveSelf));
        rig.Do(_ => found.ClosePopup());

        // The unknown id is dropped with a warning while the repeated one keeps its own page: four
        // ids, three pips.
        OpenFound(rig, "red", "blue", "green_unknown", "red");
        Assert.Equal(3, pips.Children.Count(c => c.SceneObject.ActiveSelf));
        Assert.Contains(rig.World.Log.Warnings, w => w.Contains("green_unknown", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("nowhere")]
    public void Sets_found_with_no_known_set_close_every_popup_at_once(string ids)
    {
        using RevealRig rig = Rig(progression: true);
        // A popup is opened below first, to show that the empty case closes the whole stack and
        // not just the found popup.
        OpenCollection(rig, rig.World.Red);

        // The empty row must become no ids at all, hence the option; a plain split would give one
        // empty id.
        OpenFound(rig, ids.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(string.Empty, rig.Stack);
    }

    [Fact]
    public void Leaving_the_sets_found_empties_the_books_recently_unlocked_sets_and_closes_the_chain_below()
    {
        using RevealRig rig = Rig(progression: true);
        rig.Book.RecentlyUnlockedSets.Clear();
        rig.Book.RecentlyUnlockedSets.AddRange(["red", "blue"]);
        OpenCollection(rig, rig.World.Red);
        // Hands over the book's own list, as opposed to ids typed in the test. SetIDs is therefore
        // checked while the popup is still open, before leaving it empties the book.
        rig.Do(f => f.Trigger(DuckSetFoundPopup.OpenTrigger, new DuckSetFoundPopup.EnterParams { SetIDs = rig.Book.RecentlyUnlockedSets }));
        DuckSetFoundPopup found = Top<DuckSetFoundPopup>(rig);
        Assert.Equal(["red", "blue"], found.SetIDs);

        rig.Do(_ => found.PerformCustomBackBehaviour());

        Assert.Equal(string.Empty, rig.Stack);
        Assert.Empty(rig.Book.RecentlyUnlockedSets);
    }
}

/// <summary>
/// Ties each layout resource to its popup: one scene constant serves as the scene's name, the popup
/// object's name and, after "UI/", the resource's name, so renaming one of them breaks the lookup
/// here.
/// </summary>
[Collection(nameof(WorldCollection))]
public class SetCompletionLayoutTests
{
    [Theory]
    [InlineData(SetCompletionScenes.CollectionScene)]
    [InlineData(SetCompletionScenes.EvolutionScene)]
    [InlineData(SetCompletionScenes.FoundScene)]
    public void Each_shipped_layout_places_only_elements_its_popup_has(string scene)
    {
        using var rig = new RevealRig(realSetPopups: true);
        rig.Host.Scenes.LoadAsync(scene, LoadSceneMode.Additive);
        // Lets the asynchronous load finish before the popup is looked up. The search includes
        // inactive objects, so the popup need not be open.
        rig.Host.Step(2);
        var root = (Engine.UI.RectTransform)rig.Host.Scenes.FindAll<KIVPopup>(includeInactive: true).Single(p => p.SceneObject.Name == scene).Transform;
        string resource = "UI/" + scene;

        var layout = DuckRevealLayout.Read(Engine.Assets.Resources.LoadText(resource), resource);

        // An empty layout would pass the next check without testing anything.
        Assert.NotEmpty(layout);
        // Whatever Apply returns here is a layout entry it could not place, so nothing may come
        // back.
        Assert.Empty(DuckRevealLayout.Apply(root, layout));
        // the controllers the intros play are shipped with the popups that skip them
        Assert.Equal(scene != SetCompletionScenes.FoundScene, root.SceneObject.Get<Engine.Animation.Animator>()?.Controller is not null);
    }
}
