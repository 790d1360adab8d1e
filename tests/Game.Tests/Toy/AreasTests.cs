/*
 * Tests how areas work out their bounds, how the area manager switches between them, and what an
 * area reports about the ducks in it. Most tests build a WorldRig, add areas to it and call the
 * area or its manager directly. The popup test instead starts a screen flow with its own context
 * and manager, because it needs real popups to close. The colony tests fill the main area with
 * ducks given by their part ids and compare the set shares or the missing part with a table.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Genes;
using KIV;
using Tarnwick.UI.Flow;
using Tarnwick.UI.Tests.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;

namespace Game.Tests.Toy;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so tests that build a
/// world take turns.
/// </summary>
[Collection(nameof(WorldCollection))]
public class AreasTests
{
    public static TheoryData<float, float, bool> Points => new()
    {
        // the bounds are x 100..110, y 15..25 in the world
        { 100f, 15f, true },
        { 110f, 25f, true },
        { 100f, 25f, true },
        { 105f, 20f, true },
        { 99.99f, 20f, false },
        { 110.01f, 20f, false },
        { 105f, 14.99f, false },
        { 105f, 25.01f, false },
        { 0f, 0f, false }, // the rectangle's local place is not the world's
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_bounds_come_from_the_rectangles_world_corners_with_their_edges_inside(float x, float y, bool inside)
    {
        using var w = new WorldRig();
        Area area = w.AddArea(AreaTags.MainArea, bounds: (0f, 0f, 10f, 10f));
        // Moving the 0..10 square by (100, 15) gives the world bounds 100..110 and 15..25. The
        // move comes after the area was built and before SetActive, so bounds measured at building
        // time would fail the cases.
        area.Transform.Position = new Vector3(100f, 15f, 0f);

        area.SetActive();

        Assert.Equal(inside, area.Contains(x, y));
    }

    [Fact]
    public void A_random_point_is_drawn_over_both_closed_ranges_x_first()
    {
        // The scripted values are the ends of both ranges: the first point takes 100 and 25, the
        // second 110 and 15. This shows that the end values themselves are accepted as points
        // inside the area.
        var random = new RecordingRandom(floats: [100f, 25f, 110f, 15f]);
        using var w = new WorldRig(random);
        Area area = w.AddArea(AreaTags.MainArea, bounds: (0f, 0f, 10f, 10f));
        area.Transform.Position = new Vector3(100f, 15f, 0f);
        area.RefreshBoundaries();
        // Drops whatever was drawn while the world was set up, so the list compared below holds
        // just the draws of the two points.
        random.Calls.Clear();

        Vector3 low = area.RandomInBounds(), high = area.RandomInBounds();

        Assert.Equal(["float[100,110]", "float[15,25]", "float[100,110]", "float[15,25]"], random.Calls);
        Assert.Equal((new Vector3(100f, 25f, 0f), new Vector3(110f, 15f, 0f)), (low, high));
        Assert.True(area.Contains(low.X, low.Y) && area.Contains(high.X, high.Y));
    }

    [Fact]
    public void Switching_areas_rebuilds_the_duck_objects_only_on_a_change_and_opens_the_main_area_every_time()
    {
        using var w = new WorldRig();
        Area main = w.AddArea(AreaTags.MainArea, camera: true), storage = w.AddArea(AreaTags.StorageArea), pit = w.AddArea(AreaTags.PitArea);
        int mainActivations = 0;
        main.OnSetActive += () => mainActivations++;
        // There is no list for the pit area, so a request for its ducks would throw in the lookup
        // and fail the test.
        var lists = new Dictionary<AreaTags, List<DuckV2>> { [AreaTags.MainArea] = [w.Duck(1)], [AreaTags.StorageArea] = [w.Duck(2)] };
        List<AreaTags> asked = w.AnswerAreaChanges(tag => lists[tag]);
        List<string> heard = w.RecordAreaEvents();

        Assert.True(w.Areas.SetArea(main));
        // Setting the area that is already active returns true and raises the main area's events
        // again, but does not ask for its ducks a second time. That is why "main" is heard twice
        // and "current:MainArea" once.
        Assert.True(w.Areas.SetArea(main));
        Assert.True(w.Areas.SetArea(storage));

        Assert.Equal([AreaTags.MainArea, AreaTags.StorageArea], asked);
        Assert.Equal(["current:MainArea", "main", "main", "current:StorageArea"], heard);
        Assert.Equal(2, mainActivations);
        // The area hands out the very list that the answer gave it, not a copy, so a change to
        // that list is seen on both sides.
        Assert.Same(lists[AreaTags.MainArea], main.GetDuckObjectsInArea());
        Assert.Same(lists[AreaTags.StorageArea], storage.GetDuckObjectsInArea());
        Assert.Same(storage, w.Areas.ActiveArea);
        Assert.True(w.Areas.IsInArea(AreaTags.StorageArea));
        Assert.Equal([false, true, false], new[] { main, storage, pit }.Select(a => a.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_main_areas_camera_is_on_only_while_the_main_area_is_active()
    {
        using var w = new WorldRig();
        Area main = w.AddArea(AreaTags.MainArea, camera: true), storage = w.AddArea(AreaTags.StorageArea);
        SceneObject camera = main.ActiveCamera!.SceneObject;

        var seen = new List<bool>();
        // Starting with storage checks that the camera is off before the main area has ever been
        // active. The repeat then checks that it goes off again and comes back.
        foreach (Area area in new[] { storage, main, storage, main })
        {
            w.Areas.SetArea(area);
            seen.Add(camera.ActiveSelf);
        }

        Assert.Equal([false, true, false, true], seen);
        Assert.Equal(main.m_color, main.ActiveCamera!.BackgroundColor);
    }

    [Theory]
    [InlineData("the temporary objects' area")]
    [InlineData("an area not in the scene")]
    [InlineData("no area")]
    public void Asking_for_an_area_that_cannot_be_active_hides_every_area_and_keeps_the_active_one(string which)
    {
        using var w = new WorldRig();
        Area main = w.AddArea(AreaTags.MainArea), temporary = w.AddArea(AreaTags.DuckObjectArea);
        Area stray = w.AddArea(AreaTags.PVPArea);
        // The area keeps its scene object but is no longer known to the manager, which makes it
        // the area that is not in the scene.
        w.Areas.RemoveAreaFromManager(stray);
        // The main area is made active before the recorder and the counting display are attached,
        // so the empty event list and the zero refreshes below concern just the refused requests.
        w.Areas.SetArea(main);
        List<string> heard = w.RecordAreaEvents();
        var display = new CountingDisplay();
        w.Catalogue.Context.HeadsUpDisplay = display;

        Area? asked = which switch
        {
            "the temporary objects' area" => temporary,
            "an area not in the scene" => stray,
            _ => null,
        };
        Assert.False(w.Areas.SetArea(asked));
        // The tag overload is refused in the same way, as this test adds no area with that tag.
        Assert.False(w.Areas.SetArea(AreaTags.EditMode));

        Assert.False(main.SceneObject.ActiveSelf);
        Assert.False(temporary.SceneObject.ActiveSelf);
        // After a refused request ActiveArea still names the main area although its object is
        // hidden, so ActiveArea alone does not tell whether an area is visible.
        Assert.Same(main, w.Areas.ActiveArea);
        Assert.Empty(heard);
        Assert.Equal(0, display.Refreshes);
    }

    [Fact]
    public void Switching_by_tag_closes_every_popup_and_refreshes_the_heads_up_display()
    {
        FlowDefinitions definitions = Build([Screen("S")], [Popup("P"), Popup("Q")]);
        using var flow = FlowFixture.Start(definitions, "SScene");
        var context = new SceneObject("Registry").Add<GameContext>();
        var display = new CountingDisplay();
        context.HeadsUpDisplay = display;
        AreaManager areas = new SceneObject("Areas").Add<AreaManager>();
        var mainObject = new SceneObject("Main");
        // The object is inactive while the component is added and tagged, so the area already has
        // its tag when the object is switched on and the manager can be asked for it by that tag.
        mainObject.SetActive(false);
        Area main = mainObject.Add<Area>();
        main.m_areaTag = AreaTags.MainArea;
        mainObject.SetActive(true);
        foreach (string popup in new[] { "P", "Q" })
        {
            flow.Do(m => m.LaunchPopup(m.FlowDefinitions.FindPopup(popup)));
            // Each launch is settled before the next one, so both popups are really open, in this
            // order, when the switch happens.
            flow.Settle();
        }
        Assert.Equal("P,Q", flow.Stack);

        flow.Do(_ => Assert.True(areas.SetArea(AreaTags.MainArea)));
        flow.Settle();

        Assert.Equal("", flow.Stack);
        // One switch gives one refresh, however many popups were closed on the way.
        Assert.Equal(1, display.Refreshes);
        Assert.Same(main, areas.ActiveArea);
        flow.Host.AssertNoErrors();
    }

    [Fact]
    public void An_area_follows_dark_mode_while_enabled_also_after_a_switch_away_and_back()
    {
        using var w = new WorldRig();
        var dark = new TestDarkMode();
        w.Catalogue.Context.DarkModeSettings = dark;
        var mainCamera = new SceneObject("Main camera").Add<Camera>();
        // This camera is separate from the cameras that belong to the areas. The active area
        // colours both its own camera and this one.
        mainCamera.IsMain = true;
        Area main = w.AddArea(AreaTags.MainArea, camera: true), storage = w.AddArea(AreaTags.StorageArea, camera: true);
        w.Areas.SetArea(main);

        dark.Set(true);
        Assert.Equal(main.m_darkModeColor, main.ActiveCamera!.BackgroundColor);
        Assert.Equal(main.m_darkModeColor, mainCamera.BackgroundColor); // the active area's colour is the main camera's
        Assert.Equal(1, dark.Listeners); // the hidden storage area does not listen

        w.Areas.SetArea(storage);
        Assert.Equal(storage.m_darkModeColor, storage.ActiveCamera!.BackgroundColor); // applied when it was enabled
        // Main is made active again before dark mode is switched off, so main is the one listening
        // and storage, now hidden, misses the change.
        w.Areas.SetArea(main);
        dark.Set(false);

        Assert.Equal(main.m_color, main.ActiveCamera!.BackgroundColor);
        Assert.Equal(main.m_color, mainCamera.BackgroundColor);
        Assert.Equal(storage.m_darkModeColor, storage.ActiveCamera!.BackgroundColor); // hidden: unchanged
        Assert.Equal(1, dark.Listeners);
    }

    [Fact]
    public void A_destroyed_area_leaves_the_manager()
    {
        using var w = new WorldRig();
        // Two areas share the tag, and the first is destroyed. The lookup by tag must then find
        // the second instead of returning the destroyed one or nothing.
        Area main = w.AddArea(AreaTags.MainArea), again = w.AddArea(AreaTags.MainArea);

        EngineObject.DestroyNow(main.SceneObject);

        Assert.Same(again, w.Areas.GetArea(AreaTags.MainArea));
        Assert.Equal([again], w.Areas.Areas);
    }

    /// <summary>
    /// Parts outside every set do not count in the total. With three ducks, duck 1 has 3 red parts,
    /// duck 2 has 2 blue and 1 red, and duck 3 has 3 blue: blue is 5 of 9, or 55.56, and red 4 of
    /// 9, or 44.44. A cursed head leaves 2 red parts of 2, hence 100.
    /// </summary>
    public static TheoryData<string, (int, string, string, string)[], string> Colonies => new()
    {
        // colony, ducks (id, head, body, wing), each set's share
        { "one full red duck", [(1, "h_common", "b_common", "w_common")], "red=100" },
        { "a cursed head is in no set", [(1, "h_cursed", "b_common", "w_common")], "red=100" },
        { "two sets over three ducks", [(1, "h_common", "b_common", "w_common"), (2, "h_zero", "b_epic", "w_common"), (3, "h_zero", "b_epic", "w_epic")], "blue=55.56 red=44.44" },
        { "mixed parts of one duck", [(1, "h_zero", "b_common", "w_epic")], "blue=66.67 red=33.33" },
        { "no part in a set", [(1, "h_cursed", "", "")], "" },
        { "no ducks", [], "" },
    };

    [Theory]
    [MemberData(nameof(Colonies))]
    public void The_set_distribution_is_each_sets_share_of_the_colonys_set_parts_in_percent(string colony, (int, string, string, string)[] ducks, string expected)
    {
        using var w = new WorldRig();
        Area main = w.AddArea(AreaTags.MainArea);
        w.Populate(main, ducks);

        Dictionary<DuckSetDatabase.DuckSet, float> shares = main.GetDuckSetDistribution();

        // Sorting by id makes the text independent of the dictionary's order. A set with no part
        // in the colony has no entry, so it is missing from the text instead of showing 0.
        string text = string.Join(" ", shares.OrderBy(s => s.Key.Id, StringComparer.Ordinal)
            .Select(s => s.Key.Id + "=" + Math.Round(s.Value, 2).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(expected == text, colony + ": " + text);
    }

    /// <summary>
    /// The full duck red_b consists of h_rare, b_rare and w_rare. The shown parts may sit on
    /// different ducks: with h_rare on duck 1 and b_rare on duck 2 the wing is missing. In the last
    /// two cases the colony also shows h_zero and w_epic, which lack b_epic, so the rarity and type
    /// asked for decide which of the two full ducks gives its part.
    /// </summary>
    public static TheoryData<string, (int, string, string, string)[], string, string?> Dominant => new()
    {
        // case, ducks, asked type and rarity, the part given
        { "head and body of red_b on two ducks give its wing", [(1, "h_rare", "b_common", "w_common"), (2, "h_common", "b_rare", "w_epic")], "Wing Rare", "w_rare" },
        { "only of the asked rarity", [(1, "h_rare", "b_common", "w_common"), (2, "h_common", "b_rare", "w_epic")], "Wing Common", null },
        { "only of the asked type", [(1, "h_rare", "b_common", "w_common"), (2, "h_common", "b_rare", "w_epic")], "Head Rare", null },
        { "one part shown is not enough", [(1, "h_rare", "b_epic", "w_epic")], "Wing Rare", null },
        { "a full duck shown whole misses nothing", [(1, "h_rare", "b_rare", "w_rare")], "Wing Rare", null },
        { "the full duck met first is tried first", [(1, "h_zero", "b_rare", "w_epic"), (2, "h_rare", "b_common", "w_common")], "Body Epic", "b_epic" },
        { "later ones when the first does not fit", [(1, "h_zero", "b_rare", "w_epic"), (2, "h_rare", "b_common", "w_common")], "Wing Rare", "w_rare" },
    };

    [Theory]
    [MemberData(nameof(Dominant))]
    public void The_dominant_gene_completes_a_full_duck_the_colony_shows_two_parts_of(string @case, (int, string, string, string)[] ducks, string asked, string? expected)
    {
        PartType type = Enum.Parse<PartType>(asked.Split(' ')[0]);
        DuckRarity rarity = Enum.Parse<DuckRarity>(asked.Split(' ')[1]);
        using var w = new WorldRig();
        Area main = w.AddArea(AreaTags.MainArea);
        w.Populate(main, ducks);

        Assert.True(expected == main.GetMissingPart(type, rarity)?.StringID, @case);
    }

    [Fact]
    public void A_full_duck_already_unlocked_in_the_book_is_never_the_source()
    {
        using var w = new WorldRig();
        Area main = w.AddArea(AreaTags.MainArea);
        // This is the colony of the first case in the table above, which gives w_rare as long as
        // the book does not know the full duck.
        w.Populate(main, (1, "h_rare", "b_common", "w_common"), (2, "h_common", "b_rare", "w_epic"));
        foreach ((string id, PartType type) in new[] { ("h_rare", PartType.Head), ("b_rare", PartType.Body), ("w_rare", PartType.Wing) })
            w.Catalogue.Book.UnlockPartsByString(id, type, 0);
        // The parts are unlocked first, and then the book is shown the complete duck, so that the
        // duck as a whole counts as unlocked and not merely its three parts.
        w.Catalogue.Book.CheckDuckDna(DuckDNA.GetDNAFromDuckDefinition(w.Catalogue.Sets.GetDuckDefinitionByID("red_b")!));

        Assert.Null(main.GetMissingPart(PartType.Wing, DuckRarity.Rare));
    }
}
