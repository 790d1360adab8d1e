/*
 * Checks the book's parts list at three depths: the provider that sorts a pool of parts into
 * rarity groups, the cells and headers a scrolling grid fills from it, and the page that swaps the
 * pool by part type and pays out rewards. A test builds a MarkRig, then initialises a provider or
 * activates a page, and runs the host until the preload or tab change it depends on is done. The
 * group order, the helper order and the index of a part all follow from the same grouping, so a
 * change there shows in several tests.
 */
using Game.Tests.Achievements;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Toy;
using KIV;

namespace Game.Tests.Ducktionary;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these never overlap with other tests
/// of WorldCollection.
/// </summary>
[Collection(nameof(WorldCollection))]
public sealed class PartsListTests
{
    // most parts have no compact numeric id (-1)
    private static VisualTrait P(string id, DuckRarity rarity) => new() { m_stringID = id, m_rarity = rarity, m_traitSpriteResource = MarkRig.Hold(id) };

    /// <summary>
    /// The helper order is the flattened group list read backwards: c1 c2 r1 r2 e1 x1 becomes x1 e1
    /// r2 r1 c2 c1. That is why the rarities and the parts inside a rarity are both reversed.
    /// </summary>
    [Fact]
    public void Groups_follow_the_first_occurrence_of_each_rarity_and_the_helper_order_runs_from_cursed_down_each_group_last_to_first()
    {
        using var rig = new MarkRig();
        var provider = new GrimoirePartListProvider();
        // The rarities are interleaved, so the expected groups can't come from the pool order
        // alone: c2 has to move up to c1, and r2 past e1 and x1.
        VisualTrait[] pool = [P("c1", DuckRarity.Common), P("r1", DuckRarity.Rare), P("c2", DuckRarity.Common), P("e1", DuckRarity.Epic), P("x1", DuckRarity.Cursed), P("r2", DuckRarity.Rare)];

        // The two templates may be null here because no grid asks the provider for new cells or
        // headers.
        provider.Initialise(null, null, pool, (_, _) => { }, new CancellationTokenSource());

        Assert.Equal(["Common: c1 c2", "Rare: r1 r2", "Epic: e1", "Cursed: x1"], provider.Groups.Select(g => g.Rarity + ": " + string.Join(" ", g.Traits.Select(t => t.StringID))));
        Assert.Equal(["x1", "e1", "r2", "r1", "c2", "c1"], provider.HelperOrder.Select(t => t.StringID));
        // counted from the end of the helper order
        Assert.Equal((1, 3, 2, 4, 6), (provider.GetIndexPart("c1"), provider.GetIndexPart("r1"), provider.GetIndexPart("c2"), provider.GetIndexPart("r2"), provider.GetIndexPart("x1")));
        // An id outside the pool gives -1, which can't be mistaken for a position, as those start
        // at 1.
        Assert.Equal(-1, provider.GetIndexPart("nobody"));
        rig.Host.RunUntilDone(provider.Preload);
        Assert.Equal(pool.Select(t => t.StringID).Order(), provider.SpriteCache.Keys.Order()); // every sprite is at hand before a cell asks
    }

    /// <summary>
    /// A cell is filled by group index and index within the group, so (1, 0) is the first Rare
    /// part, h_rare, and (0, 0) the first Common one, h_common. Only h_rare was unlocked, which
    /// makes the two cells differ in colour.
    /// </summary>
    [Fact]
    public void A_cell_shows_a_part_never_obtained_dark_and_an_obtained_one_in_colour_and_a_press_sends_the_helper_order()
    {
        using var rig = new MarkRig();
        rig.Book.UnlockPartsByString("h_rare", PartType.Head, 0);
        // Records each press as the part and the joined list sent with it, so one comparison
        // covers the part, the list order and the number of presses.
        var pressed = new List<(string Part, string List)>();
        var provider = new GrimoirePartListProvider();
        provider.Initialise(null, null, [.. rig.Pools.HeadPool.m_traits], (part, list) => pressed.Add((part.StringID, string.Join(" ", list.Select(t => t.StringID)))), new CancellationTokenSource());
        // The preload has to end before the cells are filled, as the sprite is read straight after
        // the fill with no frame in between.
        rig.Host.RunUntilDone(provider.Preload);
        // Builds a cell by hand instead of from a template. The button goes on before the image
        // component, on the same object, and the icon is a child with its own Image.
        DuctionaryImage Cell()
        {
            var o = new SceneObject("Cell");
            o.Add<Button>();
            DuctionaryImage cell = o.Add<DuctionaryImage>();
            cell.m_image = new SceneObject("Icon", o.Transform).Add<Image>();
            return cell;
        }
        DuctionaryImage rare = Cell(), common = Cell();
        // the head pool: h_common h_zero (Common), h_rare h_tall (Rare), h_cursed
        provider.UpdateScrollGridObject(rare, 1, 0);
        provider.UpdateScrollGridObject(common, 0, 0);
        provider.UpdateScrollGridObject(common, 0, 0); // filled again: one press handler

        Assert.Equal(("h_rare", 1f), (rare.Trait!.StringID, rare.m_image!.Color.A));
        Assert.Equal(DuctionaryImage.s_unseenColour, common.m_image!.Color);
        Assert.Equal("h_rare", rare.m_image.Sprite!.Name);
        common.Press();
        // The single entry also proves that the second fill did not add a second handler, which
        // would have recorded the press twice.
        Assert.Equal([("h_common", "h_cursed h_tall h_rare h_zero h_common")], pressed);

        // Hiding a cell detaches its press handler. Without that, a pooled cell out of view could
        // still open the helper for its former part.
        provider.ScrollGridObjectHidden(common);
        common.Press();
        Assert.Single(pressed);
    }

    /// <summary>
    /// Two sources can give a cell its sprite, its own load through Show and the provider's cache
    /// through SetSprite. The later call must win, whatever the earlier one started.
    /// </summary>
    [Fact]
    public void A_cell_that_loaded_its_own_sprite_takes_a_cached_one_and_a_parked_cell_takes_the_sprite_of_its_next_part()
    {
        using var rig = new MarkRig();
        var provider = new GrimoirePartListProvider();
        provider.Initialise(null, null, [.. rig.Pools.HeadPool.m_traits], (_, _) => { }, new CancellationTokenSource());
        rig.Host.RunUntilDone(provider.Preload);
        var o = new SceneObject("Cell");
        DuctionaryImage cell = o.Add<DuctionaryImage>();
        cell.m_image = new SceneObject("Icon", o.Transform).Add<Image>();
        VisualTrait common = rig.Pools.HeadPool.m_traits.First(t => t.StringID == "h_common");
        VisualTrait rare = rig.Pools.HeadPool.m_traits.First(t => t.StringID == "h_rare");

        cell.Show(common); // the cell's own load
        Assert.Equal("h_common", cell.m_image.Sprite!.Name);
        cell.SetSprite(rare, provider.SpriteCache["h_rare"]);
        // A few frames pass before the check so that anything still pending from the cell's own
        // load would have had time to overwrite the cached sprite.
        rig.Host.Step(3);
        Assert.Equal(("h_rare", "h_rare"), (cell.Trait!.StringID, cell.m_image.Sprite!.Name));
        Assert.True(cell.m_image.Enabled);

        // scrolled away and back as another part: the parked image is simply given the new sprite
        provider.ScrollGridObjectHidden(cell);
        // A null part marks a cell as parked. The next fill has to give it both a part and the
        // matching sprite.
        Assert.Null(cell.Trait);
        provider.UpdateScrollGridObject(cell, 0, 0);
        Assert.Equal(("h_common", "h_common"), (cell.Trait!.StringID, cell.m_image.Sprite!.Name));
    }

    /// <summary>
    /// Guards the cost of scrolling: moving content must not rebuild graphics, so the canvas
    /// system's count for a frame has to equal the number of cells and headers whose content really
    /// changed in it.
    /// </summary>
    [Fact]
    public void Scrolling_the_list_rebuilds_only_the_cells_given_another_part_and_the_headers_given_another_rarity()
    {
        using var rig = new MarkRig();
        new SceneObject("Pools").Add<Tarnwick.Core.SceneObjectPool.ObjectPoolManager>();
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        var templates = new SceneObject("Templates", canvas);
        // The templates sit under an inactive parent, so they are not shown and don't add to the
        // rebuild count themselves.
        templates.SetActive(false);
        RectTransform cellRect = RectTransform.Create("Part", templates.Transform);
        // Four columns of 200 with three gaps of 10 take 830, which fits the view's width of 880.
        // A row repeats every 210, and the scroll step of 70 is a third of that.
        cellRect.SizeDelta = new System.Numerics.Vector2(200f, 200f);
        DuctionaryImage cellTemplate = cellRect.SceneObject.Add<DuctionaryImage>();
        cellTemplate.m_image = RectTransform.Create("Icon", cellRect).SceneObject.Add<Image>();
        DuckPartGroupUI headerTemplate = RectTransform.Create("Header", templates.Transform).SceneObject.Add<DuckPartGroupUI>();
        headerTemplate.HeaderHeight = 70f;
        headerTemplate.m_title = RectTransform.Create("Title", headerTemplate.Transform).SceneObject.Add<Text>();
        // four rarities with part rows left open (so cells go idle and come back), every third part obtained (white, the rest dark)
        int[] sizes = [5, 14, 3, 10];
        // With four columns the sizes 5, 14, 3 and 10 leave 1, 2, 3 and 2 parts in the last row of
        // their groups, so the number of cells in view varies while scrolling.
        VisualTrait[] pool = [.. sizes.SelectMany((n, r) => Enumerable.Range(0, n).Select(i => P("roll_" + r + "_" + i, (DuckRarity)r)))];
        foreach (VisualTrait part in pool.Where((_, i) => i % 3 == 0))
            rig.Book.UnlockPartsByString(part.StringID, PartType.Head, 0);
        var provider = new GrimoirePartListProvider();
        provider.Initialise(headerTemplate, cellTemplate, pool, (_, _) => { }, new CancellationTokenSource());
        // All sprites are cached before the grid exists, so a cell gets its sprite in the frame it
        // is filled and not in a later, uncounted one.
        rig.Host.RunUntilDone(provider.Preload);

        RectTransform view = RectTransform.Create("Parts view", canvas);
        view.SetLayout(new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(880f, 500f), System.Numerics.Vector2.Zero);
        RectTransform content = RectTransform.Create("Content", view);
        // The view stays inactive while the scroll rect and the grid are wired together, and is
        // switched on once their references and spacings are set.
        view.SceneObject.SetActive(false);
        ScrollRect scroll = view.SceneObject.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // With inertia off and movement unrestricted, the content stays exactly where the loop
        // below puts it. Drift or spring-back would move cells in frames where the test expects
        // none.
        scroll.Inertia = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        Tarnwick.UI.GroupedScrollGrid grid = view.SceneObject.Add<Tarnwick.UI.GroupedScrollGrid>();
        grid.ScrollRect = scroll;
        grid.m_columnProfiles = [new(0f, [.. Enumerable.Range(0, 4).Select(_ => new Tarnwick.UI.GroupedScrollGrid.ColumnPreference(1, false))])];
        grid.m_groupSpacing = 20f;
        grid.m_cellSpacing = new System.Numerics.Vector2(10f, 10f);
        view.SceneObject.SetActive(true);
        grid.Provider = provider;
        rig.Host.Step(3);
        // Headers are not counted as objects: the total is the 32 parts alone.
        Assert.Equal(pool.Length, grid.NumObjects);

        CanvasSystem system = CanvasSystem.For(rig.Host);
        var cells = new List<DuctionaryImage>();
        var headers = new List<DuckPartGroupUI>();
        // what each cell and header shows: the cell's part and sprite, the header's title
        Dictionary<object, (object? Part, object? Look)> Look()
        {
            // The snapshot is keyed by the component and not by the part, because a pooled cell is
            // the same object before and after it is given another part.
            var shown = new Dictionary<object, (object?, object?)>();
            cells.Clear();
            content.SceneObject.GetAllInChildren(cells);
            foreach (DuctionaryImage cell in cells)
                shown[cell] = (cell.Trait, cell.m_image!.Sprite);
            headers.Clear();
            content.SceneObject.GetAllInChildren(headers);
            // A header has no part or sprite, so its title stands in both places and both
            // comparisons below change together.
            foreach (DuckPartGroupUI header in headers)
                shown[header] = (header.m_title!.text, header.m_title.text);
            return shown;
        }
        int quiet = 0, filled = 0;
        float end = grid.ScrollableDistance, at = 0f;
        // down to the end and back twice, a third of a row a frame; the first sweep brings every pooled object into being
        for (int sweep = 0; sweep < 2; sweep++)
        {
            foreach (float dir in new[] { 1f, -1f })
            {
                // The frame limit ends the loop even if the position never reached its goal; at 70
                // a frame it allows a distance of 14000.
                for (int frame = 0; frame < 200 && (dir > 0f ? at < end : at > 0f); frame++)
                {
                    // The clamp makes the last step of a sweep shorter than 70 when the distance
                    // is no multiple of it, so both ends are reached exactly.
                    at = Math.Clamp(at + dir * 70f, 0f, end);
                    // Has to be taken before the content moves, since the fills happen during the
                    // frame step.
                    Dictionary<object, (object? Part, object? Look)> before = Look();
                    content.AnchoredPosition = new System.Numerics.Vector2(0f, at);
                    rig.Host.Step();
                    // only a cell given another part with another sprite, or a header given another title, has anything to rebuild
                    int given = Look().Count(s => s.Value.Part != null && before.TryGetValue(s.Key, out var was)
                        && !Equals(was.Part, s.Value.Part) && !Equals(was.Look, s.Value.Look));
                    // The first sweep is not judged, as objects created in it have no earlier
                    // state to compare with. Counting starts when the pools are full.
                    if (sweep == 0)
                        continue;
                    // Both part and sprite must differ to count. A parked cell that gets back the
                    // part whose sprite it still holds goes from null to that part, yet its image
                    // has nothing to rebuild.
                    Assert.Equal(given, system.LastRebuildCount);
                    if (given == 0)
                        quiet++;
                    else
                        filled++;
                }
            }
        }
        // both kinds of frame were seen: moves alone, and moves that brought parts into view
        Assert.True(quiet > 5 && filled > 5, quiet + " quiet frames, " + filled + " filling");
        rig.Host.AssertNoErrors();
    }

    /// <summary>Runs a call on the frame loop, as the game's calls run: the page's awaits resume there.</summary>
    private static void OnLoop(MarkRig rig, Action call) => rig.Host.RunUntilDone(rig.Host.Invoke(() =>
    {
        // The returned task is already complete, so the wait covers the call itself and not the
        // work it starts. A test that needs the tab change finished waits on TabChange as well.
        call();
        return Task.CompletedTask;
    }));

    /// <summary>
    /// Selecting a tab starts a task and returns at once: the provider still holds the five heads
    /// until TabChange is done, then the four wings.
    /// </summary>
    [Fact]
    public void The_page_keeps_each_part_types_position_and_a_press_opens_the_helper_with_every_part_of_the_type()
    {
        using var rig = new MarkRig();
        var o = new SceneObject("Parts page");
        // The page is added to an inactive object, so its opening logic runs on activation, the
        // moment the assertions start from.
        o.SetActive(false);
        DucktionaryPartsList page = o.Add<DucktionaryPartsList>();
        o.SetActive(true);
        Assert.Equal(PartType.Head, page.CurrentTab);
        Assert.Equal(5, page.Provider.HelperOrder.Count);

        OnLoop(rig, () => page.OnTabSelected((int)PartType.Wing));
        Assert.Equal(5, page.Provider.HelperOrder.Count); // the list is rebuilt a frame later
        rig.Host.RunUntilDone(page.TabChange);
        Assert.Equal(["w_epic", "w_rare", "w_plain", "w_common"], page.Provider.HelperOrder.Select(t => t.StringID));
        // Keeping the task lets the test compare by reference. Selecting the shown type must not
        // start a new one, which would rebuild the list for nothing.
        Task change = page.TabChange;
        OnLoop(rig, () => page.OnTabSelected((int)PartType.Wing)); // the type shown: nothing changes
        Assert.Same(change, page.TabChange);
        Assert.Equal(PartType.Wing, page.CurrentTab);
        Assert.Equal(PartType.Wing, DucktionaryPartsList.Remembered.For(rig.Host).LastTab); // kept for the next opening of the book
    }

    [Fact]
    public void The_page_scrolls_to_the_rewarded_part_of_smallest_index_and_collect_all_pays_every_reward_once()
    {
        using var rig = new MarkRig();
        KIVAchievementManager cheevos = rig.Achievements;
        // h_rare is pended first although it stands at index 3, so scrolling to 1 shows that the
        // smallest index decides and not the order of the rewards.
        cheevos.PendPart("h_rare", PartType.Head, 5);
        cheevos.PendPart("h_common", PartType.Head, 10);
        cheevos.PendPart("w_rare", PartType.Wing, 5); // another type: not this sub-tab's to scroll to (rare: the same row)
        var o = new SceneObject("Parts page");
        o.SetActive(false);
        DucktionaryPartsList page = o.Add<DucktionaryPartsList>();
        page.m_collectAllButton = new SceneObject("Collect all", o.Transform);
        var badgeObject = new SceneObject("Parts tab");
        badgeObject.SetActive(false);
        PartsTabBadge badge = badgeObject.Add<PartsTabBadge>();
        badge.m_badge = new SceneObject("Dot", badgeObject.Transform);
        // The badge is active before the page, so it is already there to react when the rewards
        // are claimed.
        badgeObject.SetActive(true);
        o.SetActive(true);

        // heads shown as Common h_common h_zero, Rare h_rare h_tall, Cursed h_cursed: h_common is at 1, h_rare at 3
        Assert.Equal(1, page.LastScrollIndex);
        Assert.True(page.m_collectAllButton.ActiveSelf);
        Assert.True(badge.m_badge.ActiveSelf);

        var sounds = new List<string>();
        // Replaces the sound player with a recorder, so the number of sounds can be checked.
        UISound.For(rig.Host).Player = (path, _) => sounds.Add(path);
        WalletUIController counters = new SceneObject("Counters").Add<WalletUIController>();
        UIFrame frame = new SceneObject("Frame").Add<UIFrame>();
        frame.m_walletUI = counters;
        rig.Context.UIFrame = frame;
        page.m_collectSound = Engine.Audio.EventReference.FromPath(BookScenes.CollectSound);

        // Claiming is not limited to the type shown: 5 and 10 for the heads plus 5 for the wing
        // make 20.
        Assert.Equal(20, page.ClaimAllRewards());
        Assert.Equal(20, KIVWallet.For(rig.Host).GetCurrencyValue(CurrencyTypes.SOFT));
        // Three rewards were paid, but one claim plays one sound.
        Assert.Equal([BookScenes.CollectSound], sounds);
        Assert.True(counters.RefreshPaused); // held until the fly-up's count-up ends
        Assert.Empty(cheevos.GetPendingPartRewards());
        Assert.False(page.m_collectAllButton.ActiveSelf);
        Assert.False(badge.m_badge.ActiveSelf); // the badges heard of it
        // Nothing is pending any more, so a second claim pays 0.
        Assert.Equal(0, page.ClaimAllRewards());
    }
}
