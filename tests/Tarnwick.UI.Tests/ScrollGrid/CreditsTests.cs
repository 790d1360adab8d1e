/*
 * Checks the credits roll: how a CreditsData asset becomes categories, how those become blocks of
 * a grouped scroll grid, and how the rolling view reports its end. Most tests build an asset with
 * Data and pass it to Roll, which authors a Credits component while inactive, wakes it and steps
 * the host so that the grid is filled. The tests then read the categories, the grid's rows and
 * blocks, or the texts of the visible cells. A few work on a single image or cell without a roll,
 * and the last one reads the shipped asset and the English text table.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.Credits;
using EntryType = Tarnwick.UI.Credits.Credits.CreditsCategory.EntryType;

namespace Tarnwick.UI.Tests.ScrollGrid;

[Collection(ScrollGridCollection.Name)]
public class CreditsTests
{
    /// <summary>
    /// An asset with three core names, one support name and no management names, so that one team
    /// list is empty. Special thanks are empty unless names are passed, and attributions are
    /// numbered from 0.
    /// </summary>
    private static CreditsData Data(int attributions, params string[] specialThanks)
    {
        var data = new CreditsData
        {
            GameTitle = "Duck game",
            CoreTeamStringKey = "Credits/CoreTeam",
            SupportTeamStringKey = "Credits/SupportTeam",
            ManagementTeamStringKey = "Credits/ManagementTeam",
            SpecialThanksStringKey = "Credits/SpecialThanks",
            TarnwickCopyrightString = "Made by us",
        };
        data.m_coreTeam.AddRange(new[] { "Ann", "Bo", "Cy" });
        data.m_supportAndPublishing.Add("Dee");
        data.m_specialThanks.AddRange(specialThanks);
        for (int i = 0; i < attributions; i++)
            data.m_thirdPartyAttributions.Add(new CreditsData.ThirdPartyAttribution { AttributionString = "Library " + i });
        return data;
    }

    /// <summary>
    /// Makes an inactive-roll template 300 wide under the template holder. The image template
    /// passes withText: false because it gets an Image from the caller instead of a Text.
    /// </summary>
    private static T Template<T>(GroupWorld w, string name, float height, bool withText = true) where T : ScrollGridObject, new()
    {
        RectTransform rt = RectTransform.Create(name, w.TemplateHolder.Transform);
        rt.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(300f, height), Vector2.Zero);
        if (withText)
            rt.SceneObject.Add<Text>();
        return rt.SceneObject.Add<T>();
    }

    /// <summary>Credits on a grouped grid; the component is authored while inactive, then woken.</summary>
    private static Credits.Credits Roll(GroupWorld w, CreditsData? data, Action<Credits.Credits>? before = null)
    {
        var holder = new SceneObject("Credits");
        // Waking the component is what reads its data and fills the grid, so everything below has
        // to be assigned before the object is activated.
        holder.SetActive(false);
        Credits.Credits credits = holder.Add<Credits.Credits>();
        CreditsHeaderScrollGridObject header = Template<CreditsHeaderScrollGridObject>(w, "Heading", 60);
        header.SceneObject.Add<CreditsHeadingText>();
        credits.m_headerTemplate = header;
        credits.m_entryTemplate = Template<CreditsEntryScrollGridObject>(w, "Entry", 40);
        // The height of 10 does not decide the logo's row: the layout test gets 50 from the
        // asset's preferred size.
        CreditsImageScrollGridObject image = Template<CreditsImageScrollGridObject>(w, "Image", 10, withText: false);
        image.SceneObject.Add<Image>();
        credits.m_imageTemplate = image;
        credits.m_groupTemplate = w.Group(header: 20);
        credits.m_data = data;
        credits.m_scrollGrid = w.Grid;
        // Runs after the fields are set and before the component wakes, so a listener added here
        // is in place from the start.
        before?.Invoke(credits);
        holder.SetActive(true);
        w.Host.Step(2);
        return credits;
    }

    /// <summary>
    /// Without thanks there are the game, three teams, two attributions and the maker, 7 in all;
    /// one thanks name adds an eighth. Each category becomes one grid block.
    /// </summary>
    [Theory]
    [InlineData(false, 7)]
    [InlineData(true, 8)]
    public void The_categories_follow_the_asset_with_special_thanks_only_when_listed(bool thanks, int count)
    {
        using var w = new GroupWorld();
        Credits.Credits credits = Roll(w, thanks ? Data(2, "Eve") : Data(2));
        Assert.Equal(count, credits.Categories.Count);
        Assert.Equal(count, w.Grid.Blocks.Count);
        var c = credits.Categories;
        // the game first, then the three team lists, thanks, the attributions and the maker
        Assert.False(c[0].HasHeader);
        Assert.Equal(new[] { "Credits/CoreTeam", "Credits/SupportTeam", "Credits/ManagementTeam" }, c.Skip(1).Take(3).Select(x => x.HeaderKey));
        // A team without names keeps its category and its heading, so it still counts one object;
        // only special thanks disappear when empty.
        Assert.Equal(0, c[3].ItemCount);
        Assert.Equal(1, c[3].GetObjectCount());
        if (thanks)
            Assert.Equal("Credits/SpecialThanks", c[4].HeaderKey);
        // Counted from the end, so that the same indices hold with and without the thanks
        // category.
        Assert.Equal("Library 1", c[^2].GetEntry(0));
        Assert.Equal("Made by us", c[^1].GetEntry(0));
        w.Host.AssertNoErrors();
    }

    /// <summary>
    /// A category with a heading puts it at index 0 and the names after it: three names give 4
    /// objects. The game category has no heading and alternates image and text. The template is
    /// picked from the type at the given block and index, so (1, 3) is the last core name.
    /// </summary>
    [Fact]
    public void A_heading_category_has_its_heading_and_one_text_per_name_and_an_alternating_one_an_image_then_a_text()
    {
        using var w = new GroupWorld();
        Credits.Credits credits = Roll(w, Data(1));
        Credits.Credits.CreditsCategory team = credits.Categories[1];
        Assert.Equal(4, team.GetObjectCount());
        Assert.Equal(new[] { EntryType.Header, EntryType.Entry, EntryType.Entry, EntryType.Entry }, Enumerable.Range(0, 4).Select(team.GetTypeForIndex));
        Credits.Credits.CreditsCategory game = credits.Categories[0];
        Assert.Equal(2, game.GetObjectCount());
        Assert.Equal(new[] { EntryType.Image, EntryType.Entry }, Enumerable.Range(0, 2).Select(game.GetTypeForIndex));
        Assert.Same(credits.m_imageTemplate, credits.ScrollGridObjectTemplate(0, 0));
        Assert.Same(credits.m_headerTemplate, credits.ScrollGridObjectTemplate(1, 0));
        Assert.Same(credits.m_entryTemplate, credits.ScrollGridObjectTemplate(1, 3));
    }

    /// <summary>
    /// Height is width times sprite height over sprite width: 200 x 100 / 400 = 50. A width of 0 or
    /// below falls back to the sprite's own size, so 80 x 40 gives 40.
    /// </summary>
    [Theory]
    [InlineData(200f, 400, 100, 50f)]
    [InlineData(0f, 400, 100, 100f)]
    [InlineData(-1f, 80, 40, 40f)]
    public void An_image_is_as_high_as_its_width_and_its_sprite_s_shape_give(float width, int spriteW, int spriteH, float height)
    {
        var texture = new Texture2D(spriteW, spriteH);
        var image = new CreditsData.PreferredWidthImage { m_image = Sprite.Create(texture, 100f, "logo"), m_width = width };
        Assert.Equal(height, image.PreferredHeight, 3);
        // Without a sprite there is no shape to follow, so the height is 32 whatever the width,
        // and an unset width is 32 too.
        Assert.Equal(32f, new CreditsData.PreferredWidthImage { m_width = 200f }.PreferredHeight);
        Assert.Equal(32f, new CreditsData.PreferredWidthImage().PreferredWidth);
    }

    /// <summary>
    /// Populates one cell directly, in turn without and with a sprite, because a reused cell must
    /// switch its image back on as well as off.
    /// </summary>
    [Fact]
    public void A_logo_without_a_picture_draws_nothing_and_one_with_a_picture_draws_it()
    {
        using var w = new GroupWorld(height: 300);
        var cell = new SceneObject("Logo").Add<CreditsImageScrollGridObject>();
        Image image = cell.SceneObject.Add<Image>();
        cell.Populate(null);
        Assert.False(image.Enabled);   // not a white box on the popup's face
        Sprite logo = Sprite.Create(new Texture2D(20, 10), 100f, "logo");
        cell.Populate(logo);
        Assert.True(image.Enabled);
        Assert.Same(logo, image.Sprite);
    }

    /// <summary>
    /// The first block's header is as tall as the view, so the roll begins with an empty view and
    /// the game's logo enters from below.
    /// </summary>
    [Fact]
    public void The_list_starts_one_view_below_its_top_and_cells_show_their_texts()
    {
        using var w = new GroupWorld(height: 300);
        CreditsData data = Data(0);
        data.GameLogo.m_image = Sprite.Create(new Texture2D(200, 100), 100f, "logo");
        data.GameLogo.m_width = 100f;
        Credits.Credits credits = Roll(w, data);
        // the first header is the view's 300; the logo is 100 x (100 / 200) high; the next block's header follows
        Assert.Equal("0-300h;300-350;350-390;390-410h", string.Join(";", w.Grid.Rows.Take(4).Select(r => r.StartY + "-" + r.EndY + (r.IsHeaderFooter ? "h" : ""))));
        Assert.True(w.Grid.IsInitialised);

        // The scroll position is normalised, so dividing by the scrollable distance moves the view
        // exactly past that 300-high header.
        w.Grid.NormalisedScrollPosition = 300f / w.Grid.ScrollableDistance;
        w.Host.Step();
        // Templates and idle cells may carry texts as well, so only active children that the grid
        // maps to a visible index are read.
        var texts = w.Content.Children.Select(t => t.SceneObject).Where(o => o.ActiveSelf)
            .Select(o => o.Get<Text>()).Where(t => t != null && w.Grid.FindObjIndexForVisibleSceneObject(t.SceneObject) >= 0).Select(t => t!.text).ToList();
        Assert.Contains("Duck game", texts);
        // without a localisation manager a heading shows its key
        Assert.Contains("Credits/CoreTeam", texts);
        Assert.Contains("Ann", texts);
        w.Host.AssertNoErrors();
    }

    /// <summary>
    /// The message is registered as expected before the component wakes, because waking logs it. No
    /// provider is handed to the grid, which differs from handing it an empty one.
    /// </summary>
    [Fact]
    public void Credits_without_an_asset_log_an_error_and_leave_the_grid_empty()
    {
        using var w = new GroupWorld();
        w.Host.Log.Expect("Credits Scroll Grid missing CreditsData!");
        Credits.Credits credits = Roll(w, null);
        Assert.Empty(credits.Categories);
        Assert.False(w.Grid.IsProviderSet());
    }

    /// <summary>
    /// Waking the credits replaces the loop listeners already on the view, so the one added before
    /// Roll is never called, while the finish event is raised once for each wrap.
    /// </summary>
    [Fact]
    public void Each_wrap_of_the_rolling_view_raises_the_finish_once_and_earlier_loop_listeners_are_dropped()
    {
        using var w = new GroupWorld(height: 200, autoScroll: true);
        var looping = (AutoLoopingScrollRect)w.Scroll;
        int earlier = 0, finished = 0;
        looping.OnLoop += () => earlier++;
        Credits.Credits credits = Roll(w, Data(1), c => c.OnCreditsFinish += () => finished++);
        float wrap = looping.MaxScrollPosition;
        // The steps below start 8 short of the wrap point, which only makes sense when there is a
        // length to roll.
        Assert.True(wrap > 0f);
        looping.SetScrollAbsolutePosition(wrap - 8f);
        w.Host.Step(10);
        Assert.Equal(1, finished);
        // After the wrap the position counts from the start again, so a small positive value shows
        // that the view went round and kept rolling.
        Assert.InRange(looping.GetScrollAbsolutePosition(), 0.1f, 40f);
        // A second round shows that the event is raised again on every wrap and not just the
        // first.
        looping.SetScrollAbsolutePosition(wrap - 8f);
        w.Host.Step(10);
        Assert.Equal(2, finished);
        Assert.Equal(0, earlier);
        w.Host.AssertNoErrors();
    }

    /// <summary>
    /// Pins the shipped asset, so adding or removing an attribution there means changing the count
    /// here. Positive widths keep the logos from falling back to the size of their pictures.
    /// </summary>
    [Fact]
    public void The_shipped_credits_list_every_attribution_and_their_headings_are_in_the_english_tables()
    {
        CreditsData? data = CreditsData.Load();
        Assert.NotNull(data);
        Assert.Equal(6, data.ThirdPartyAttributions.Count);
        Assert.All(data.ThirdPartyAttributions, a => Assert.True(a.Logo.m_width > 0f));
        Assert.True(data.GameLogo.m_width > 0f && data.TarnwickLogo.m_width > 0f);
        Assert.Empty(data.Management);
        // the headings show once the bundles are in: their texts are in the English bundle table
        string english = Engine.Assets.Resources.LoadText("AssetBundles/loc.english/strings_english") ?? "";
        // The management key is checked although its list is empty, because its heading is still
        // shown. The surrounding quotes keep a key from matching as part of a longer one.
        foreach (string key in new[] { data.CoreTeamStringKey, data.SupportTeamStringKey, data.ManagementTeamStringKey, data.SpecialThanksStringKey })
            Assert.Contains("\"" + key + "\"", english, StringComparison.Ordinal);
    }
}
