/*
 * Checks the scrolling components of the game's UI by where the content ends up, which events are
 * sent and which warnings are logged. xUnit makes a new instance of a test class for each test, so
 * each gets its own ScrollWorld with its own host and folder, and Dispose tears both down. A test
 * places children, adds the component under test to the view and steps the host once before it
 * scrolls. Calls that start a timed scroll run on the frame loop through Do or Await; Host.Step
 * then advances the frames, and the normalized position is compared with a value worked out from
 * the child's offset.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using KIV;
using StoreCategories = KIV.StorePopup.StoreCategories;

namespace Game.Tests.UI;

/// <summary>
/// A headless host with a canvas and a scroll view 300 x 400 whose content (1400 tall, or wide when
/// horizontal) hangs from its top (left) edge; children are placed at given offsets into the content.
/// </summary>
internal sealed class ScrollWorld : IDisposable
{
    /// <summary>
    /// Created anew for each world, so stored data such as event counts cannot carry over from one
    /// test to the next.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("scroll-controllers-").FullName;

    public ScrollWorld(bool horizontal = false)
    {
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.Add<Canvas>();
        View = RectTransform.Create("View", canvas);
        // The view has a fixed size around the canvas centre, so the expected positions don't
        // depend on the screen: 400 is the viewport height and 300 its width.
        View.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300f, 400f), Vector2.Zero);
        Content = RectTransform.Create("Content", View);
        // On the other axis the anchors stretch and the size is 0, so the content fills the view
        // there. Along the scroll axis the range is 1300 - 300 = 1000 here and 1400 - 400 = 1000
        // in the vertical case.
        if (horizontal)
            Content.SetLayout(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(1300f, 0f), Vector2.Zero);
        else
            Content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 1400f), Vector2.Zero);
        Scroll = View.SceneObject.Add<ScrollRect>();
        Scroll.Content = Content;
        Scroll.Horizontal = horizontal;
        Scroll.Vertical = !horizontal;
        // Without inertia and with clamping, the content doesn't glide on or overshoot after a
        // component has set its position, so the final value can be compared to four decimals.
        Scroll.Inertia = false;
        Scroll.Movement = ScrollRect.MovementType.Clamped;
        // the game's analytics with its storage: the tabs' call-to-action events keep their counts there
        AnalyticsConfig.Install(Host, null);
        // Keeps the events in the order sent, as "name:count type", for example "Lamp:Click".
        // Tests that look at a second step clear the list or expect the earlier entries too.
        Host.Analytics().EventSent += e => Events.Add(e.Attributes["ImpressionName"] + ":" + e.Attributes["CountType"]);
    }

    public EngineHost Host { get; }
    public RectTransform View { get; }
    public RectTransform Content { get; }
    public ScrollRect Scroll { get; }
    public List<string> Events { get; } = new();

    /// <summary>A child at an offset from the content's top (left) edge.</summary>
    public RectTransform Child(string name, float offset)
    {
        // The pivot lies on the leading edge, so the offset measures to the child's top (left)
        // side and not to its centre. Vertically it is negated because y grows upwards: offset 300
        // becomes y = -300.
        RectTransform rt = RectTransform.Create(name, Content);
        if (Scroll.Horizontal)
            rt.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(100f, 100f), new Vector2(offset, 0f));
        else
            rt.SetLayout(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(100f, 100f), new Vector2(0f, -offset));
        return rt;
    }

    /// <summary>The warnings so far, without their category and time prefix.</summary>
    public IEnumerable<string> Warnings => Host.Log.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text[(m.Text.IndexOf("> ", StringComparison.Ordinal) + 2)..]);

    /// <summary>Runs the action on the frame loop, as game code calls these components.</summary>
    public void Do(Action action) => Host.RunUntilDone(Host.Invoke(() =>
    {
        // The task is complete as soon as the action returns, so Do doesn't wait for a scroll the
        // action has started; that one goes on in later calls of Host.Step.
        action();
        return Task.CompletedTask;
    }));

    /// <summary>
    /// Unlike Do, keeps the host running until the task returned by the body has finished, which
    /// suits calls that hand back a task, such as the tab controller's JumpToTab.
    /// </summary>
    public void Await(Func<Task> body) => Host.RunUntilDone(Host.Invoke(body));

    public void Dispose()
    {
        // The host goes first because its data path is this folder; only then is the folder
        // removed with whatever was written there.
        Host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }
}

internal static class AnalyticsOfHost
{
    /// <summary>
    /// The full name is needed: inside this class the bare word Analytics in an expression means
    /// this method, not the type.
    /// </summary>
    public static Analytics Analytics(this EngineHost host) => Tarnwick.Analytics.Analytics.For(host);
}

public sealed class ScrollTabControllerTests : IDisposable
{
    private readonly ScrollWorld m_world = new();
    private readonly ScrollTabController m_controller;
    /// <summary>
    /// The same tabs the controller was given, kept by category so that tests can check their
    /// active state and measure them.
    /// </summary>
    private readonly Dictionary<StoreCategories, ScrollTab> m_tabs = new();

    // section heads every 150 from the top: the scroll range is 1400 - 400 = 1000
    private static readonly (StoreCategories Category, float Offset)[] s_sections =
    [
        (StoreCategories.LTO, 0f), (StoreCategories.CURRENCY, 150f), (StoreCategories.UPGRADES, 300f),
        (StoreCategories.GACHA, 450f), (StoreCategories.LAMP, 300f), (StoreCategories.SOUP, 600f),
    ];

    public ScrollTabControllerTests()
    {
        m_controller = m_world.View.SceneObject.Add<ScrollTabController>();
        m_controller.ScrollRect = m_world.Scroll;
        // With a linear curve, progress is proportional to elapsed time, so a position strictly
        // between start and target shows a scroll still under way.
        m_controller.ScrollSpeed = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        m_controller.ScrollDuration = 0.5f;
        foreach ((StoreCategories category, float offset) in s_sections)
        {
            ScrollTab tab = m_world.Child(category.ToString(), offset).SceneObject.Add<ScrollTab>();
            tab.TabID = category.ToString();
            m_controller.AddTab(category, tab);
            m_tabs[category] = tab;
        }
        // Gives the new components and the layout one frame before a test measures or scrolls.
        m_world.Host.Step(1);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// 1 is the top and 0 the bottom, so a head at offset d is reached at 1 - d / 1000: SOUP at 600
    /// gives 0.4.
    /// </summary>
    private float Vertical => m_world.Scroll.VerticalNormalizedPosition;

    /// <summary>
    /// The event names differ from the category names (LTO is sent as "Offers", GACHA as "Charms"),
    /// and they come in the order in which the sections were added.
    /// </summary>
    [Fact]
    public void Sections_show_by_their_bits_with_one_impression_each_and_a_zero_flag_changes_nothing_but_sends_all()
    {
        m_controller.SetTabVisibility((int)(StoreCategories.LTO | StoreCategories.SOUP));
        Assert.Equal(new[] { "LTO", "SOUP" }, m_tabs.Where(t => t.Value.SceneObject.ActiveSelf).Select(t => t.Key.ToString()));
        Assert.Equal(new[] { "Offers:Impression", "Soup:Impression" }, m_world.Events);

        m_world.Events.Clear();
        // Zero isn't read as "hide all": the two sections shown before stay active, yet all six
        // impressions are sent, including those of the four hidden ones.
        m_controller.SetTabVisibility(0);
        Assert.Equal(2, m_tabs.Count(t => t.Value.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "Offers", "Topup", "Upgrades", "Charms", "Lamp", "Soup" }.Select(n => n + ":Impression"), m_world.Events);
    }

    [Fact]
    public void A_scroll_runs_on_game_time_lands_exactly_and_a_jump_stops_a_tenth_higher_for_the_lamp()
    {
        // the lamp's head is 300 into the content: 0.3 of the range from the top
        Assert.Equal(0.3f, m_controller.GetTabScrollPosition(m_tabs[StoreCategories.LAMP]).Y, 3);

        // With the time scale at 0, ten frames pass without any movement; once it is 1 again the
        // same scroll continues, so its clock is scaled game time.
        m_world.Host.Time.Scale = 0f;
        m_world.Do(() => m_controller.ScrollToTab(StoreCategories.LAMP));
        m_world.Host.Step(10);
        Assert.Equal(1f, Vertical, 3);
        m_world.Host.Time.Scale = 1f;
        m_world.Host.Step(5);
        Assert.InRange(Vertical, 0.71f, 0.99f);
        m_world.Host.Step(20);
        // The lamp's head lies at 300 of the 1000 range, so the scroll ends at 1 - 0.3 = 0.7.
        Assert.Equal(0.7f, Vertical, 4);
        Assert.Equal(new[] { "Lamp:Click" }, m_world.Events);

        // Back to the top, so that the jump has to move the content itself. It stops at 0.7 + 0.1
        // = 0.8, and the 20 further frames show that nothing moves it afterwards.
        m_world.Scroll.VerticalNormalizedPosition = 1f;
        m_world.Await(() => m_controller.JumpToTab(StoreCategories.LAMP));
        m_world.Host.Step(20);
        Assert.Equal(0.8f, Vertical, 4);
        Assert.Equal(new[] { "Lamp:Click", "Lamp:Click" }, m_world.Events);
    }

    /// <summary>
    /// CURRENCY lies at 150, hence 0.85. Had the first scroll survived, it would have gone on
    /// pulling towards SOUP's 0.4 during the 25 frames.
    /// </summary>
    [Fact]
    public void A_new_scroll_cancels_the_running_one_and_a_destroyed_controller_stops_where_it_is()
    {
        m_world.Do(() => m_controller.ScrollToTab(StoreCategories.SOUP));
        m_world.Host.Step(5);
        m_world.Do(() => m_controller.ScrollToTab(StoreCategories.CURRENCY));
        m_world.Host.Step(25);
        Assert.Equal(0.85f, Vertical, 4);

        m_world.Do(() => m_controller.ScrollToTab(StoreCategories.SOUP));
        m_world.Host.Step(5);
        EngineObject.DestroyNow(m_controller);
        float stopped = Vertical;
        m_world.Host.Step(25);
        Assert.Equal(stopped, Vertical);
        // Rules out that the scroll had already arrived before the controller was destroyed, in
        // which case standing still would prove nothing.
        Assert.NotEqual(0.4f, stopped, 2);
    }

    [Fact]
    public void None_does_nothing_missing_tabs_warn_names_parse_and_a_combined_category_is_refused()
    {
        m_world.Await(() => m_controller.JumpToTab(StoreCategories.NONE));
        Assert.Empty(m_world.Events);
        Assert.Empty(m_world.Warnings);

        // A second controller on the same view that was given no tabs, so each lookup fails: both
        // the scroll and the jump return normally, with one warning each and no event.
        var bare = m_world.View.SceneObject.Add<ScrollTabController>();
        bare.ScrollRect = m_world.Scroll;
        m_world.Do(() => bare.ScrollToTab(StoreCategories.SOUP));
        m_world.Await(() => bare.JumpToTab(StoreCategories.GACHA));
        Assert.Equal(new[] { "SOUP", "GACHA" }.Select(n => "No tab with id " + n + " exists, make sure it is child to the tab controller"), m_world.Warnings);

        // Names must match in case, and a number in text form is accepted as well: "16" is LAMP's
        // bit.
        Assert.True(ScrollTabController.TryParse("SOUP", out StoreCategories soup) && soup == StoreCategories.SOUP);
        Assert.True(ScrollTabController.TryParse("16", out StoreCategories lamp) && lamp == StoreCategories.LAMP);
        Assert.False(ScrollTabController.TryParse("soup", out _));
        Assert.False(ScrollTabController.TryParse("Bogus", out _));
        m_controller.ScrollToTabByName("Bogus");
        Assert.Empty(m_world.Events);

        // An event belongs to exactly one section, so two bits at once throw. A Skip for a valid
        // section is accepted but sends nothing.
        Assert.Throws<ArgumentOutOfRangeException>("tab", () => m_controller.SendCTA(StoreCategories.LAMP | StoreCategories.SOUP, CountType.Click));
        m_controller.SendCTA(StoreCategories.SOUP, CountType.Skip);
        Assert.Empty(m_world.Events);
    }
}

public sealed class ScrollItemAndPagerTests : IDisposable
{
    private readonly ScrollWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The controller finds an item by the id in its option's data, so Data has to be set before
    /// Initialise is called.
    /// </summary>
    private CustomisableOption Item(int id, float offset)
    {
        CustomisableOption option = m_world.Child("Item " + id, offset).SceneObject.Add<CustomisableOption>();
        option.Data = new NestCustomisationData(id);
        return option;
    }

    [Fact]
    public void Items_are_found_by_id_the_first_of_a_duplicate_kept_and_jumps_land_at_once()
    {
        Item(1, 0f);
        Item(2, 250f);
        Item(2, 900f);
        Item(3, 700f).SceneObject.SetActive(false);
        ScrollItemController controller = m_world.View.SceneObject.Add<ScrollItemController>();
        controller.ScrollRect = m_world.Scroll;
        controller.ScrollDuration = 0.3f;
        m_world.Host.Step(1);

        // Initialise also scrolls to the id it is given. Item 2 exists at 250 and at 900; the
        // later one would lead to 1 - 900 / 1400, about 0.36, instead of about 0.82.
        m_world.Do(() => controller.Initialise(2));
        Assert.Equal(new[] { "Tried to add multiple items with id: 2, new items will not be added to scroll map" }, m_world.Warnings);
        Assert.Equal(3, controller.Items.Count);
        m_world.Host.Step(20);
        // 250 of a content of 1400, measured without the viewport
        Assert.Equal(1f - 250f / 1400f, m_world.Scroll.VerticalNormalizedPosition, 4);

        // No frame is stepped between the jump and the check, so the position must be set within
        // the call. Item 3 is inactive and counts as missing.
        controller.JumpToTab(1);
        Assert.Equal(1f, m_world.Scroll.VerticalNormalizedPosition, 4);
        controller.JumpToTab(3);
        Assert.Contains("No item with id 3 exists", m_world.Warnings);
    }

    /// <summary>
    /// This helper does subtract the viewport: the buffer leaves 100 above the target, so the
    /// position is 1 - (600 - 100) / 1000 = 0.5.
    /// </summary>
    [Fact]
    public void The_scroller_helper_brings_an_object_into_view_with_its_buffer()
    {
        RectTransform target = m_world.Child("Target", 600f);
        ScrollRectScrollerHelper helper = m_world.View.SceneObject.Add<ScrollRectScrollerHelper>();
        helper.ScrollDuration = 0.2f;
        m_world.Host.Step(1);
        m_world.Do(() => helper.Initialization(m_world.Scroll, AnimationCurve.Linear(0f, 0f, 1f, 1f), target.SceneObject, buffer: 100f));
        m_world.Host.Step(15);
        Assert.Equal(0.5f, m_world.Scroll.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// R and L are the arrows, C with a number picks a page. "R L L" goes 0, 1, 0 and wraps to 2,
    /// while "C7" stops at the last page and "C-3" at the first.
    /// </summary>
    [Theory]
    [InlineData("R R R", 0)]
    [InlineData("L", 2)]
    [InlineData("R L L", 2)]
    [InlineData("C7", 2)]
    [InlineData("C-3", 0)]
    [InlineData("R C1 R", 2)]
    public void The_pager_wraps_with_its_arrows_and_clamps_a_chosen_page(string presses, int page)
    {
        var root = new SceneObject("Pager");
        var pips = new SceneObject("Pips", root.Transform);
        var active = new SceneObject("Active pip", pips.Transform);
        var inactive = new SceneObject("Pip", pips.Transform);
        SceneObject[] pages = Enumerable.Range(0, 3).Select(i => new SceneObject("Page " + i, root.Transform)).ToArray();
        // All pages start switched off, so page 0 being active after the first frame is the
        // pager's doing.
        foreach (SceneObject p in pages)
            p.SetActive(false);
        ScrollingPopupHelper pager = root.Add<ScrollingPopupHelper>();
        pager.ActivePip = active;
        pager.InactivePip = inactive;
        pager.ScrollItems = pages;
        m_world.Host.Step(1);
        // Only two pips were supplied for three pages; the pager adds what is missing so that
        // there is one per page.
        Assert.Equal(3, pips.Transform.ChildCount);
        Assert.True(pages[0].ActiveSelf);

        foreach (string press in presses.Split(' '))
        {
            if (press == "R")
                pager.OnRightButtonPressed();
            else if (press == "L")
                pager.OnLeftButtonPressed();
            else
                pager.ChangeIndex(int.Parse(press[1..], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(page, pager.Index);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == page), pages.Select(p => p.ActiveSelf));
        // The active pip shows the page by its place among its siblings, so it must move along
        // with the index.
        Assert.Equal(page, active.Transform.SiblingIndex);
    }
}

public sealed class HorizontalScrollTests : IDisposable
{
    private readonly ScrollWorld m_world = new(horizontal: true);

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_horizontal_list_scrolls_across_to_its_child()
    {
        // the content is 1300 wide in a 300 view: a child 500 in is half the range across
        RectTransform child = m_world.Child("Child", 500f);
        ScrollRectScrollerHelper helper = m_world.View.SceneObject.Add<ScrollRectScrollerHelper>();
        helper.ScrollDuration = 0.2f;
        m_world.Host.Step(1);
        // Passing null for the curve is allowed: the scroll still reaches its target within the
        // duration.
        m_world.Do(() => helper.Initialization(m_world.Scroll, null, child.SceneObject, buffer: 0f));
        m_world.Host.Step(15);
        Assert.Equal(0.5f, m_world.Scroll.HorizontalNormalizedPosition, 4);
    }
}
