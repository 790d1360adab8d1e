/*
 * Checks the rules behind the colony list's clone, colony, lamp and sacrifice buttons, and the
 * ticking of rows by pressing and sliding. The button tests are pure: Facts builds one
 * ColonyListFacts from defaults, a test overrides the values it is about, and the button's static
 * Decide returns a tuple that is compared by position. The drag test works on live toggles
 * instead, and its detector keeps the drag in static state shared by the rows, so that state is
 * reset before the steps.
 */
using Engine.Scenes;
using Engine.UI;
using KIV;
using KIV.UI.ColonyList;
using KIV.UI.Popups;
using KIV.UI.Popups.Components;

namespace Game.Tests.UI.ColonyList;

public sealed class ColonyListRulesTests
{
    /// <summary>
    /// The defaults describe the colony tab with one duck ticked, 10 of 60 places taken and one
    /// lamp holding 0 of 40. The record is filled by position; the literals 2 and 5 are the count
    /// and limit the sacrifice button reports while no soup runs.
    /// </summary>
    private static ColonyListFacts Facts(AreaTags tab = AreaTags.MainArea, int ticked = 1, int colony = 10, int cap = 60, bool population = false,
        int lamps = 1, bool usable = true, int stored = 0, int limit = 40, bool soup = false, int inSoup = 0, int required = 5, int eggs = 1,
        bool clone = true, long feathers = 0)
        => new(tab, ticked, colony, cap, population, lamps, usable, stored, limit, soup, inSoup, required, eggs, clone, 2, 5, feathers);

    /// <summary>
    /// Three ticked ducks still enable the button, and a fourth turns enabled into tooMany. With
    /// canClone false, two ducks disable it without tooMany, so the two refusals stay apart.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, true, false)]
    [InlineData(3, true, true, true, false)]
    [InlineData(4, true, true, false, true)]
    [InlineData(2, false, true, false, false)]
    public void The_clone_button_takes_up_to_three_clonable_colony_ducks(int ticked, bool canClone, bool shown, bool enabled, bool tooMany)
        => Assert.Equal((shown, enabled, false, tooMany), ColonyListCloneButton.Decide(Facts(ticked: ticked), canClone));

    [Fact]
    public void The_clone_button_is_hidden_until_cloning_is_offered_and_disabled_on_the_storage_tab()
    {
        // The clone fact outranks the canClone argument: the button hides although the argument is
        // true.
        Assert.False(ColonyListCloneButton.Decide(Facts(clone: false), true).Shown);
        Assert.Equal((true, false, true, false), ColonyListCloneButton.Decide(Facts(tab: AreaTags.StorageArea), true));
    }

    // ducks, cap, ticked, owns population increase -> shown, buy more, move
    [Theory]
    [InlineData(58, 60, 3, false, true, true, false)]
    [InlineData(58, 60, 3, true, true, false, true)]
    [InlineData(58, 60, 2, false, true, false, true)]
    public void The_colony_button_asks_for_more_room_when_the_ticked_ducks_do_not_fit(int colony, int cap, int ticked, bool population,
        bool shown, bool buyMore, bool move)
        => Assert.Equal((shown, buyMore, move),
            ColonyListColonyButton.Decide(Facts(tab: AreaTags.StorageArea, ticked: ticked, colony: colony, cap: cap, population: population)));

    [Fact]
    public void The_colony_button_hides_on_the_colony_tab()
        => Assert.False(ColonyListColonyButton.Decide(Facts()).Shown);

    // owned lamps, usable, stored, limit, ticked, tab -> enabled, locked, full, store link, move
    [Theory]
    [InlineData(0, true, 0, 5, 1, 0, true, false, false, true, false)]
    [InlineData(0, false, 0, 0, 1, 0, false, true, false, true, false)]
    [InlineData(6, true, 60, 60, 2, 0, true, false, true, false, false)]
    [InlineData(2, true, 19, 20, 2, 0, true, false, false, true, false)]
    [InlineData(2, true, 10, 20, 2, 0, true, false, false, false, true)]
    [InlineData(2, true, 10, 20, 2, 1, false, false, false, false, false)]
    public void The_lamp_button_moves_to_the_lamps_or_links_to_the_store_or_shows_full(int lamps, bool usable, int stored, int limit, int ticked, int tab,
        bool enabled, bool locked, bool full, bool link, bool move)
        => Assert.Equal((enabled, locked, full, link, move), ColonyListLampButton.Decide(Facts(tab: tab == 1 ? AreaTags.StorageArea : AreaTags.MainArea,
            ticked: ticked, lamps: lamps, usable: usable, stored: stored, limit: limit)));

    // ticked, colony ducks, eggs, soup running, in soup, required, feathers -> shown, feathers, hole tip, soup tip, interactable, count, limit
    [Theory]
    [InlineData(1, 1, 0, false, 0, 5, 40, true, true, true, false, false, 2, 5)]
    [InlineData(1, 1, 1, false, 0, 5, 40, true, true, true, false, true, 2, 5)]
    [InlineData(2, 5, 0, false, 0, 5, 0, true, false, true, false, true, 2, 5)]
    [InlineData(3, 9, 0, true, 2, 5, 40, true, false, false, true, true, 2, 5)]
    [InlineData(4, 9, 0, true, 2, 5, 40, true, false, false, true, false, 2, 5)]
    public void The_sacrifice_button_keeps_a_duck_or_egg_in_the_colony_and_fills_the_soup_to_its_need(int ticked, int colony, int eggs, bool soup,
        int inSoup, int required, long feathers, bool shown, bool bubble, bool holeTip, bool soupTip, bool interactable, int count, int limit)
    {
        // The last duck may not go unless an egg remains: 1 ticked of 1 is refused with 0 eggs and
        // allowed with 1. With soup running, 2 in it plus 3 ticked meets the required 5, while 2
        // plus 4 overshoots and is refused.
        var f = Facts(ticked: ticked, colony: colony, eggs: eggs, soup: soup, inSoup: inSoup, required: required, feathers: feathers);
        (bool s, bool b, bool h, bool st, bool i, int c, int l) = ColonyListSacrificeButton.Decide(f);
        Assert.Equal((shown, bubble, holeTip, soupTip, interactable), (s, b, h, st, i));
        // While soup runs, the pair is what is in the soup and what it needs, so the count and
        // limit columns of those rows go unread.
        Assert.Equal(soup ? (inSoup, required) : (count, limit), (c, l));
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps them from
/// disturbing the static drag.
/// </summary>
[Collection(nameof(Game.Tests.Toy.WorldCollection))]
public sealed class DragToTickTests
{
    // pointer steps on rows 0..3: "d0" down on row 0, "e1" enter row 1, "u0" up on row 0, "c0" the click a release on the pressed row gives
    [Theory]
    [InlineData("d0 u0 c0", "1000")]
    [InlineData("d0 e1 e2 u0", "1110")]
    [InlineData("d0 e1 e2 e1 u0", "1110")]
    [InlineData("d0 e1 e0 u0 c0", "1100")]
    public void Pressing_and_sliding_gives_every_row_met_the_state_the_first_took(string steps, string ticks)
    {
        using var log = new Game.Tests.Data.Balancing.LogRig();
        // ToList builds the four rows once; left lazy, the query would create new objects at each
        // enumeration.
        var toggles = Enumerable.Range(0, 4).Select(i =>
        {
            RectTransform rt = RectTransform.Create("Tick " + i);
            Toggle toggle = rt.SceneObject.Add<Toggle>();
            DraggableToggleDetector detector = rt.SceneObject.Add<DraggableToggleDetector>();
            return (toggle, detector);
        }).ToList();
        DraggableToggleDetector.Reset();
        foreach (string step in steps.Split(' '))
        {
            (Toggle toggle, DraggableToggleDetector detector) = toggles[step[1] - '0'];
            switch (step[0])
            {
                // The handlers get null as event data, so this works as long as they do not read
                // it.
                case 'd': detector.OnPointerDown(null!); break;
                case 'e': detector.OnPointerEnter(null!); break;
                case 'u': detector.OnPointerUp(null!); break;
                // The click flips the row blindly, so the row must still be off when it comes. In
                // "d0 e1 e0 u0 c0" the detector has to leave row 0 to the click; in "d0 e1 e2 u0"
                // no click follows, and the detector must turn row 0 on itself.
                case 'c': toggle.IsOn = !toggle.IsOn; break;
            }
        }
        Assert.Equal(ticks, string.Concat(toggles.Select(t => t.toggle.IsOn ? '1' : '0')));
        Assert.False(DraggableToggleDetector.IsDragging);
    }
}
