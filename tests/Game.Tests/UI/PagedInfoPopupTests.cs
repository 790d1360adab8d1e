/*
 * Runs the paged help popup in a headless host and checks its buttons, pips, page title, header,
 * funnel event and page loading. PagedInfoRig builds the scenes, flow and managers and waits for
 * the hub; a test then registers a help, opens it by id and reads the outcome back as short
 * strings. Actions go through the host's queue and are followed by a wait for an idle flow, so
 * assertions see a settled popup. Disposing the rig asserts that no errors were logged, so a test
 * that provokes one must announce it first with Log.Expect. The bundle test adds a sprite loader
 * to the same rig to catch the popup while it is still waiting.
 */
using System.Text;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using KIV;
using Tarnwick.AssetBundles;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

/// <summary>
/// A headless run of the flow manager with the hub and the real paged help popup, a database of
/// helps whose pages are page assets held already (so they load at once), and the funnel.
/// </summary>
internal sealed class PagedInfoRig : IDisposable
{
    /// <summary>
    /// Held and missing pages share this bundle name; what tells them apart is whether Hold has put
    /// a reference under the page's key.
    /// </summary>
    public const string Bundle = "howtoplay-test";
    private readonly string m_folder;

    public PagedInfoRig()
    {
        // A fresh folder for each rig keeps one run's saved data out of the next; Dispose deletes
        // it.
        m_folder = Directory.CreateTempSubdirectory("paged-").FullName;
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        // These scene names must match the sceneName values in the flow definitions below, and
        // they have to be registered before the hub is loaded.
        Host.Scenes.Register("HubScene", _ => new SceneObject("Hub").Add<KIVScreen>());
        Host.Scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
        PagedInfoPopupScene.Register(Host.Scenes);
        var shell = new SceneObject("Shell");
        // The hub is loaded below in Single mode, and the shell carries the context, the help
        // manager and the flow, so it has to outlive that load.
        shell.KeepAlive();
        Context = shell.Add<GameContext>();
        // The funnel gets a step for this help name only, which is why the three-page test can
        // look for "ThreePages" in the event's Details.
        Funnel.AddStep(AnalyticsFunnelDatabase.FunnelEventCategory.PagedInfoPopup, "ThreePages");
        Analytics = new AnalyticsManager { FunnelDatabase = Funnel };
        // Subscribed before any help is opened, so Sent holds the funnel event of the first
        // opening too. Funnel and Sent are set by property initialisers, which run before this
        // constructor's body.
        Tarnwick.Analytics.Analytics.For(Host).EventSent += e => Sent.Add(e);
        Context.AnalyticsManagerInstance = Analytics;
        Manager = new SceneObject("Helps", shell.Transform).Add<PagedInfoPopupManager>();
        Flow = shell.Add<FlowManager>();
        // The pieces are joined by name: a trigger names a view, and the view names a registered
        // scene. A mismatch in either link would keep the popup or the hub from opening.
        Flow.FlowDefinitions = new FlowDefinitions(
            new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
            [new UIScreenDefinition("Hub").Set(sceneName: "HubScene", phase: "Game")],
            [new UIPopupDefinition(PagedInfoPopup.ViewName).Set(sceneName: PagedInfoPopupScene.SceneName)],
            [new UIViewTrigger(PagedInfoPopup.OpenTrigger, PagedInfoPopup.ViewName), new UIViewTrigger("GoHub", "Hub")]);
        Host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        // The hub was loaded straight through the scene manager, not by a trigger, so the wait
        // also checks that the flow has taken it up as its current screen.
        Host.RunUntil(() => Idle && Flow.CurrentScreen?.SceneObject.Name == "Hub", 300);
        Host.Step(3);
    }

    public EngineHost Host { get; }
    public GameContext Context { get; }
    public FlowManager Flow { get; }
    public PagedInfoPopupManager Manager { get; }
    public AnalyticsManager Analytics { get; }
    public AnalyticsFunnelDatabase Funnel { get; } = new();
    public List<AnalyticEvent> Sent { get; } = [];

    /// <summary>
    /// The screen check matters at start-up: before the hub is taken up nothing is in transition
    /// either, and the flow would otherwise count as idle.
    /// </summary>
    public bool Idle => !Flow.IsTransitioning && !Flow.IsClosingPopups && Flow.CurrentScreen != null;

    /// <summary>
    /// Looks the popup up afresh on each use, hidden ones included, and throws if no popup scene is
    /// loaded.
    /// </summary>
    public PagedInfoPopup Popup => Host.Scenes.FindAll<PagedInfoPopup>(includeInactive: true).First();

    /// <summary>
    /// Names of the open popups joined by commas; an empty string means that none is open.
    /// </summary>
    public string Stack => string.Join(",", Flow.PopupStack.Select(p => p.SceneObject.Name));

    /// <summary>A help of that many held pages ("name/0", "name/1"...) under the id.</summary>
    public PagedInfoDefinition Help(int id, string name, int pages, bool closeAlways = false, string header = "", params int[] missing)
        => AddHelp(Manager, id, name, pages, closeAlways, header, missing);

    /// <summary>A help of that many held pages under the id in any run's help manager.</summary>
    public static PagedInfoDefinition AddHelp(PagedInfoPopupManager manager, int id, string name, int pages, bool closeAlways = false, string header = "", params int[] missing)
    {
        var definition = new PagedInfoDefinition { m_name = name, m_headerKey = header, m_closeAlwaysEnabled = closeAlways };
        for (int i = 0; i < pages; i++)
        {
            // A missing page still gets its field and so counts as one of the help's pages, but
            // nothing is held for it. With three pages and index 1 missing, pages 0 and 2 load and
            // page 1 fails.
            var field = new TemplateResourceField(Bundle, name + "/" + i);
            if (!missing.Contains(i))
                Hold(field, "{ \"title\": \"" + name + ".title_" + i + "\" }");
            definition.m_pageTemplates.Add(field);
        }
        manager.PagedInfoDatabase.m_data.Add(new PagedInfoDatabase.PagedInfoData { ID = id, Definition = definition });
        return definition;
    }

    /// <summary>
    /// Puts the page's JSON into the shared references under the field's own key, so that loading
    /// the field finds it there. The dictionary is static and nothing here removes entries, so a
    /// help with missing pages needs a name that no other test holds pages under. Holding the same
    /// key twice replaces the entry.
    /// </summary>
    private static void Hold(TemplateResourceField field, string json)
        => BundleResourceField<TextAsset>.s_sharedReferences[field.GetSharedReferenceKey()] = new AssetReference<TextAsset>
        {
            ReferenceCount = 1,
            Resource = new TextAsset(field.m_assetName, Encoding.UTF8.GetBytes(json)),
        };

    public void Open(int id) => Do(f => f.Trigger(PagedInfoPopup.OpenTrigger, new PagedInfoPopup.Params { PageInfoID = id }));

    /// <summary>
    /// Posts the action so that it runs inside the host's loop, then steps once before waiting.
    /// Without that step the flow would still be idle from before, and the wait could end with the
    /// action not yet run.
    /// </summary>
    public void Do(Action<FlowManager> action)
    {
        Host.Post(() => action(Flow));
        Host.Step();
        Host.RunUntil(() => Idle, 300);
        Host.Step(3);
    }

    /// <summary>Left, right and close shown, as "LRC" with dashes for hidden ones.</summary>
    public string Buttons()
    {
        // The first page of three reads "-R-", a middle page "LR-" and the last page "L-C".
        PagedInfoPopup p = Popup;
        return (p.m_leftButton!.SceneObject.ActiveSelf ? "L" : "-") + (p.m_rightButton!.SceneObject.ActiveSelf ? "R" : "-") + (p.m_closeButton!.ActiveSelf ? "C" : "-");
    }

    /// <summary>The title key of the page shown.</summary>
    public string? PageShown()
    {
        // Reads the key from the page object the view currently holds, not from the definition, so
        // it proves which page was really built; null when there is no page or no text on it.
        PagedInfoPageTemplateView view = Popup.SceneObject.GetInChildren<PagedInfoPageTemplateView>(includeInactive: true)!;
        return view.m_currentPage?.GetInChildren<Tarnwick.UI.LocaliseText>(includeInactive: true)?.Key;
    }

    /// <summary>Pips shown: "o" inactive, "*" active, in sibling order.</summary>
    public string Pips()
    {
        // Hidden pips are skipped because the view keeps them for longer help texts. The active
        // pip is recognised by reference, so its place among the siblings gives the page: "o*o" is
        // the second of three.
        PagedInfoPaginationView view = Popup.SceneObject.GetInChildren<PagedInfoPaginationView>(includeInactive: true)!;
        return string.Concat(view.Transform.Children.Where(c => c.SceneObject.ActiveSelf)
            .Select(c => ReferenceEquals(c.SceneObject, view.m_activePip) ? "*" : "o"));
    }

    public void Dispose()
    {
        // The error check may throw, so the host and the folder are released in the finally block.
        // A folder that cannot be deleted because of an IOException does not fail the test.
        try
        {
            Host.AssertNoErrors();
        }
        finally
        {
            Host.Dispose();
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

public sealed class PagedInfoPopupTests
{
    [Fact]
    public void A_three_page_help_walks_from_the_first_page_to_the_last_with_its_arrows_pips_and_close_and_a_last_right_closes_it()
    {
        using var rig = new PagedInfoRig();
        PagedInfoDefinition help = rig.Help(7, "ThreePages", 3, header: "help.header");

        rig.Open(7);

        // All three pages are loaded on opening, not just the one shown.
        Assert.Equal(("PagedInfoPopup", true, 3), (rig.Stack, PagedInfoPopup.HowToPlayActive, help.LoadedPageCount));
        Assert.Equal(("-R-", "ThreePages.title_0", "*oo"), (rig.Buttons(), rig.PageShown(), rig.Pips()));
        Assert.Equal(["ThreePages"], rig.Sent.Where(e => e.Name == "funnel.nuf").Select(e => e.Attributes["Details"]));
        // Each row is a press and the state it must leave. The fifth presses left on the first
        // page and must change nothing; the third shows that close disappears again once the last
        // page is left.
        var steps = new (Action<PagedInfoPopup> Press, string Buttons, string Page, string Pips)[]
        {
            (p => p.OnRightButtonPressed(), "LR-", "ThreePages.title_1", "o*o"),
            (p => p.OnRightButtonPressed(), "L-C", "ThreePages.title_2", "oo*"),
            (p => p.OnLeftButtonPressed(), "LR-", "ThreePages.title_1", "o*o"),
            (p => p.OnLeftButtonPressed(), "-R-", "ThreePages.title_0", "*oo"),
            (p => p.OnLeftButtonPressed(), "-R-", "ThreePages.title_0", "*oo"),
            (p => p.OnRightButtonPressed(), "LR-", "ThreePages.title_1", "o*o"),
            (p => p.OnRightButtonPressed(), "L-C", "ThreePages.title_2", "oo*"),
        };
        foreach ((Action<PagedInfoPopup> press, string buttons, string page, string pips) in steps)
        {
            rig.Do(_ => press(rig.Popup));
            Assert.Equal((buttons, page, pips), (rig.Buttons(), rig.PageShown(), rig.Pips()));
        }

        // Right on the last page acts as close, and closing also gives the pages back, so the
        // loaded count falls from 3 to 0.
        rig.Do(_ => rig.Popup.OnRightButtonPressed());
        Assert.Equal(("", false, 0), (rig.Stack, PagedInfoPopup.HowToPlayActive, help.LoadedPageCount));

        // opened again: the first page again, the funnel step not twice
        rig.Open(7);
        Assert.Equal(("-R-", "ThreePages.title_0", 3), (rig.Buttons(), rig.PageShown(), help.LoadedPageCount));
        Assert.Single(rig.Sent, e => e.Name == "funnel.nuf");
    }

    /// <summary>
    /// A single page is first and last at once, so it has close but no arrows. With two pages close
    /// would wait for the second, unless the help allows closing at any time.
    /// </summary>
    [Theory]
    [InlineData(1, false, "--C", "")]
    [InlineData(2, true, "-RC", "*o")]
    public void A_one_page_help_shows_no_arrows_or_pips_and_a_close_always_help_closes_from_its_first_page(int pages, bool closeAlways, string buttons, string pips)
    {
        using var rig = new PagedInfoRig();
        rig.Help(3, "Short", pages, closeAlways);
        rig.Open(3);
        Assert.Equal((buttons, pips), (rig.Buttons(), rig.Pips()));
    }

    [Fact]
    public void The_pips_grow_to_the_longest_help_hide_for_a_shorter_one_and_come_back_for_a_longer_one_again()
    {
        using var rig = new PagedInfoRig();
        rig.Help(2, "Two", 2);
        rig.Help(4, "Four", 4);
        // The order matters: after the four-page help has made four pips, the two-page one must
        // hide two of them, and the last opening must show them again.
        var openings = new (int Id, string Pips)[] { (2, "*o"), (4, "*ooo"), (2, "*o"), (4, "*ooo") };
        foreach ((int id, string pips) in openings)
        {
            rig.Open(id);
            // The id stands on both sides only so that a failure message names the help that was
            // open.
            Assert.Equal((id, pips), (id, rig.Pips()));
            rig.Do(f => f.ClosePopup());
        }
        // Two presses from page 0 lead to index 2, so the third of four pips is the active one.
        rig.Open(4);
        rig.Do(_ => rig.Popup.OnRightButtonPressed());
        rig.Do(_ => rig.Popup.OnRightButtonPressed());
        Assert.Equal("oo*o", rig.Pips());
    }

    [Fact]
    public void Every_way_out_of_the_popup_lets_the_pages_go_so_a_close_of_all_popups_leaves_nothing_loaded()
    {
        using var rig = new PagedInfoRig();
        PagedInfoDefinition help = rig.Help(5, "Any", 2);
        rig.Open(5);
        rig.Do(_ => rig.Popup.OnRightButtonPressed());
        Assert.Equal(2, help.LoadedPageCount);

        // Closes through the flow and not through the popup's own buttons, so the pages must be
        // released by the popup's exit.
        rig.Do(f => f.CloseAllPopups());

        Assert.Equal(("", false, 0), (rig.Stack, PagedInfoPopup.HowToPlayActive, help.LoadedPageCount));
        rig.Do(f => f.Trigger(PagedInfoPopup.OpenTrigger, new PagedInfoPopup.Params { PageInfoID = 5 })); // opened again after the close
        Assert.Equal(("PagedInfoPopup", "-R-", "Any.title_0"), (rig.Stack, rig.Buttons(), rig.PageShown()));
    }

    /// <summary>
    /// The rows are an id that was never registered, a help with an empty page list, and one whose
    /// page 1 cannot be loaded.
    /// </summary>
    [Theory]
    [InlineData(99, 0, "has no definition")]
    [InlineData(6, 0, "has no pages")]
    [InlineData(6, 3, "loaded 2 of its 3 pages")]
    public void A_help_that_cannot_be_shown_whole_closes_again_with_an_error_naming_it(int opened, int pages, string fault)
    {
        using var rig = new PagedInfoRig();
        PagedInfoDefinition help = rig.Help(6, "Broken", pages, missing: 1);
        rig.Host.Log.Expect("The paged help " + opened + ".*" + fault);
        rig.Host.Log.Expect("Unable to load asset from asset bundle"); // the page never delivered

        rig.Open(opened);
        // The popup may start to close only after Open has already seen an idle flow, so a few
        // steps come before the second wait.
        rig.Host.Step(5);
        rig.Host.RunUntil(() => rig.Idle, 100); // it closes through its transition

        Assert.Equal(("", false, 0), (rig.Stack, PagedInfoPopup.HowToPlayActive, help.LoadedPageCount));
    }

    [Fact]
    public void A_help_without_a_header_key_takes_the_set_of_the_weeks_key_and_a_button_opens_a_help_by_its_id()
    {
        using var rig = new PagedInfoRig();
        // The header key is found in steps: the saved set id "blue" picks the duck set, and that
        // set's event key becomes the header. The event runs from 0 to long.MaxValue so that it
        // counts as current at any time.
        var sets = new DuckSetDatabase();
        sets.Sets.Add(new DuckSetDatabase.DuckSet { Id = "blue", SOTWEventKey = "event.blue_week" });
        rig.Context.CollectionManager = new CollectionManager(sets);
        SOTWManager week = new SceneObject("Set of the week").Add<SOTWManager>();
        week.m_currentEvent = new SOTWEventData("week", "hash", 0, long.MaxValue);
        week.TutorialComplete = () => true;
        week.m_savedSetId = "blue";
        PagedInfoDefinition help = rig.Help((int)PagedInfoPopupManager.PagedInfoEnum.FirstLampInfo, "Week", 1);
        help.m_headerHelper = PagedInfoHeaderHelper.Helpers.SOTWEventHelper;
        PagedInfoNavigationButton button = new SceneObject("Help button").Add<PagedInfoNavigationButton>();
        button.m_id = PagedInfoPopupManager.PagedInfoEnum.FirstLampInfo;

        // Fires the button's own click event, so its wiring from m_id to the popup is tested as
        // well.
        rig.Do(_ => button.OnClick.Invoke());

        Assert.Equal(("PagedInfoPopup", "event.blue_week"), (rig.Stack, help.HeaderKey));
        Tarnwick.UI.LocaliseSmartText header = rig.Popup.SceneObject.GetInChildren<PagedInfoHeaderView>(includeInactive: true)!.m_headerObject as Tarnwick.UI.LocaliseSmartText
            ?? throw new InvalidOperationException("no header text");
        Assert.Equal("event.blue_week", header.Key);
    }
}

// the sprite loader is one per process: its tests take turns
[Collection(nameof(SpriteLoaderCollection))]
public sealed class PagedInfoBundleTests
{
    [Fact]
    public void The_help_waits_for_its_bundle_with_input_blocked_and_a_close_meanwhile_gives_the_bundle_use_back()
    {
        using var rig = new PagedInfoRig();
        var holder = new SceneObject("Loader");
        holder.KeepAlive();
        // With a loader present the popup takes a use of the help bundle and waits for it before
        // loading pages.
        SpriteAssetLoader loader = holder.Add<SpriteAssetLoader>();
        PagedInfoDefinition help = rig.Help(8, "Waiting", 2);

        rig.Host.Post(() => rig.Flow.Trigger(PagedInfoPopup.OpenTrigger, new PagedInfoPopup.Params { PageInfoID = 8 }));
        rig.Host.Step(6);

        // no bundle manager on this run: the help bundle never finishes loading
        Assert.False(EnableInputScope.EvaluateCurrentInputState());
        // The pages are held already, so a count of 0 shows that the popup waits for the bundle
        // before it touches them.
        Assert.Equal((1, 0, false), (loader.UseCounts[SpriteAssetLoader.KIVBundles.HOW_TO_PLAY], help.LoadedPageCount, PagedInfoPopup.HowToPlayActive));

        rig.Host.Post(() => rig.Popup.OnViewExit());
        rig.Host.Step(4);
        Assert.True(EnableInputScope.EvaluateCurrentInputState());
        // The entry itself must be gone once the last use is given back, not left at zero.
        Assert.False(loader.UseCounts.ContainsKey(SpriteAssetLoader.KIVBundles.HOW_TO_PLAY));
        // The holder was kept alive and the loader is one per process, so it is destroyed here
        // before another test makes its own.
        SceneObject.DestroyNow(holder);
    }
}
