using Engine.Animation;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The collection book: tabbed pages (sets, parts, achievements, charms), each selected by its
/// bookmark. Selecting a tab lets its bookmark register the feature bundle the page needs (once
/// per opening, released on exit) and rise, then turns the page; the page-turn animation shows the
/// latest selected tab when it calls <see cref="OnAnimationSet"/> (the animator sits on the popup's
/// own object, so its clip event reaches the popup). Closing it also destroys the temporary duck
/// objects made for marked ducks.
/// </summary>
internal sealed class GrimoirePopup : KIVPopup
{
    public const string OpenTrigger = "GoToDucktionary";
    public const string TransitionTrigger = "Transition";
    public const string AnimationSetEvent = nameof(OnAnimationSet);
    public const string ViewsKey = "DucktionaryViews";

    public static readonly string[] ScreenNames = ["Grimoire~Sets", "Grimoire~Parts", "Grimoire~Cheevos", "Grimoire~Charms"];

    /// <summary>The record of "GoToDucktionary".</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        /// <summary>The tab to open; negative opens tab 0.</summary>
        public int EnterTab { get; set; }
    }

    /// <summary>The tab shown last in this run (an opening without a record shows it again).</summary>
    internal sealed class LastTab
    {
        public int Tab { get; set; }

        public static LastTab For(EngineHost host)
        {
            LastTab? found = host.GetService<LastTab>();
            if (found == null)
            {
                found = new LastTab();
                host.SetService(found);
            }
            return found;
        }
    }

    public SceneObject?[] m_tabContent = [];
    public Animator? m_transitionAnimation;
    public GrimoireBookmarkTween?[] m_tabs = [];
    public AnimationCurve? m_animationCurve;
    public float m_moveUpHeight = 30f;
    public float m_animDuration = 1f;
    public GrimoireSetsUI? m_grimoirSetUI;
    public GrimoireCharmsUI? m_charmsList;

    private BundleResourceFieldScope? m_bundleScope;
    private readonly List<SpriteAssetLoader.KIVBundles> m_loadedBundles = [];
    private CancellationTokenSource? m_destoryToken;

    /// <summary>The tab selected last.</summary>
    public int SelectedTab => LastTab.For(Host).Tab;

    /// <summary>The screen names sent, in order.</summary>
    internal List<string> SentScreens { get; } = [];

    internal IReadOnlyList<SpriteAssetLoader.KIVBundles> LoadedBundles => m_loadedBundles;

    internal BundleResourceFieldScope? BundleScope => m_bundleScope;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        // the sprite scope and the cancellation source belong to this opening
        m_bundleScope = new BundleResourceFieldScope();
        m_grimoirSetUI.OrNull()?.SetBundleScope(m_bundleScope);
        m_charmsList.OrNull()?.SetBundleScope(m_bundleScope);
        m_destoryToken = new CancellationTokenSource();
        m_loadedBundles.Clear();
        foreach (SceneObject? content in m_tabContent)
            EngineUtils.SetActiveSafe(content, false);
        base.OnViewEnter(viewEnterParams);
        foreach (GrimoireBookmarkTween? tab in m_tabs)
        {
            tab.OrNull()?.ResetForOpening();
            tab.OrNull()?.SetToStartPos();
        }
        LastTab last = LastTab.For(Host);
        if (viewEnterParams is EnterParams enter)
            last.Tab = Math.Max(enter.EnterTab, 0);
        if (last.Tab >= m_tabs.Length || last.Tab >= m_tabContent.Length)
        {
            Log.Warning(LogID.KIV_UI, "The collection book has no tab {0}; it opens tab 0", last.Tab);
            last.Tab = 0;
        }
        OnTabSelected(last.Tab);
        KeyValueSaveCount();
    }

    private void KeyValueSaveCount()
    {
        var store = ProfileStore.For(Host).Store;
        ProfileStore.SetInt(store, ViewsKey, ProfileStore.GetInt(store, ViewsKey) + 1);
    }

    /// <summary>Selects a tab: the other bookmarks' buttons take input, every bookmark rests, the screen is tracked and the page turns.</summary>
    public void OnTabSelected(int tabIndex)
    {
        if ((uint)tabIndex >= (uint)m_tabs.Length)
        {
            Log.Warning(LogID.KIV_UI, "The collection book has no tab {0}; it opens tab 0", tabIndex);
            tabIndex = 0;
        }
        for (int i = 0; i < m_tabs.Length; i++)
        {
            if (m_tabs[i].OrNull() is not GrimoireBookmarkTween tab)
                continue;
            if (tab.BookmarkButton.IsAlive())
                tab.BookmarkButton.Interactable = i != tabIndex;
            tab.SetToStartPos();
        }
        LastTab.For(Host).Tab = tabIndex;
        string screen = tabIndex < ScreenNames.Length ? ScreenNames[tabIndex] : string.Empty;
        // a page without a screen name (the monsters) is not tracked: the event refuses an empty name
        if (screen.Length > 0)
        {
            SentScreens.Add(screen);
            SendScreenTrackingANX(screen);
        }
        TransitionTab(tabIndex, m_destoryToken?.Token ?? CancellationToken.None).Forget();
    }

    private async Task TransitionTab(int tabIndex, CancellationToken token)
    {
        if (m_tabs[tabIndex].OrNull() is not GrimoireBookmarkTween tab)
            return;
        SpriteAssetLoader.KIVBundles bundle = await tab.Launch(m_animationCurve, m_moveUpHeight, m_animDuration, token);
        if (bundle != SpriteAssetLoader.KIVBundles.NONE)
        {
            if (token.IsCancellationRequested)
            {
                if (Loader is SpriteAssetLoader loader)
                    loader.UnRegisterAssetBundle(bundle);
            }
            else
                m_loadedBundles.Add(bundle);
        }
        if (token.IsCancellationRequested)
            return;
        if (m_transitionAnimation.IsAlive() && m_transitionAnimation.Controller != null)
            m_transitionAnimation.SetTrigger(TransitionTrigger);
        else
            OnAnimationSet(); // no page-turn animation: the page changes at once
    }

    /// <summary>The page-turn's moment: exactly the latest selected tab's content shows.</summary>
    public void OnAnimationSet()
    {
        int shown = LastTab.For(Host).Tab;
        for (int i = 0; i < m_tabContent.Length; i++)
            EngineUtils.SetActiveSafe(m_tabContent[i], i == shown);
    }

    /// <summary>The sprite loader of this run (none when there is none, or only another run's).</summary>
    internal SpriteAssetLoader? Loader => SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host) ? SpriteAssetLoader.Instance : null;

    public override void OnViewExit()
    {
        base.OnViewExit();
        if (Loader is SpriteAssetLoader loader)
        {
            loader.AddSceneUnloadTarget(this);
            foreach (SpriteAssetLoader.KIVBundles bundle in m_loadedBundles)
                loader.UnRegisterAssetBundle(bundle);
        }
        m_loadedBundles.Clear();
        m_bundleScope?.Dispose();
        m_bundleScope = null;
        m_destoryToken?.Cancel();
        m_destoryToken?.Dispose();
        m_destoryToken = null;
        Game.GameContext.For(Host)?.DuckManager.OrNull()?.RemoveTempGD(AreaTags.MainArea);
    }
}
