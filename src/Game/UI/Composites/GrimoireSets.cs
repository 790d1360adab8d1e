/*
 * Builds the collection book's sets page from the duck set database and brings it up to date when
 * the book regains focus. On enable the page gives its tile template, the set list and the sprite
 * scope to a grid helper, which later fills tiles through their Initialize. A tile asks BookMascot
 * which duck to show, counts the collected ducks, hands count and tier to its progress bar and
 * queues the head sprite in the scope for the helper to load. The achievement manager's badge test
 * decides both a tile's badge and the set the page scrolls to.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The set's mascot for the book's views: the chosen mascot (a saved choice), else the full duck at the set's mascot index.</summary>
internal static class BookMascot
{
    /// <summary>A saved mascot that is not one of the set's full ducks (stored data of an older catalogue) gives the mascot index's full duck, with a warning.</summary>
    public static DuckSetDatabase.FullDuckDefinition? Of(DuckSetDatabase.DuckSet set, CollectionManager book)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(book);
        string? id = book.GetMascotForSet(set.Id);
        if (id != null && set.GetDuckFromId(id) is { } chosen)
            return chosen;
        DuckSetDatabase.FullDuckDefinition? fallback = set.GetDuckMascotForSet();
        // Reaching this point with an id means the lookup above found no such duck in the set. A
        // set without a saved choice also lands on the fallback, but that is an ordinary case and
        // stays silent. The fallback may itself be null, so callers must cope with having no
        // mascot.
        if (id != null)
            Tarnwick.Logging.Log.Warning(LogID.KIV_UI, "The mascot \"{0}\" kept for the set \"{1}\" is none of its full ducks; \"{2}\" is shown", id, set.Id, fallback?.Id ?? "");
        return fallback;
    }
}

/// <summary>A set's progress across its tiers: every full duck of every tier passed counts, so 6 ducks at tier 1 with 3 collected read 9 of 12.</summary>
internal sealed class SetTierProgressBar : Component
{
    public const string CompletedKey = KIV.Localisation.BookKeys.SetCompleted;

    public Image? m_progressBar;
    public Text? m_counterText;
    public SceneObject? m_levelUpState;

    public void Init(int totalCompleted, int setCount, int tier)
    {
        int progress = totalCompleted + setCount * tier;
        int goal = setCount * (tier + 1);
        if (m_counterText.IsAlive())
        {
            // The completed text needs both a full set and the last tier. A full set of 6 at tier
            // 1, with a later tier to come, still reads 12 of 12. Without a tier manager the
            // pattern fails and the numbers are shown.
            bool done = totalCompleted == setCount && GameContext.For(Host)?.SetTierManager?.LastSetTier is int last && tier == last;
            m_counterText.text = done ? LocalisationRuntime.For(Host).Manager?.Translate(CompletedKey) ?? CompletedKey : KIV.Localisation.LocalisationUtils.OutOf(progress, goal);
        }
        // The first test also catches a set with no ducks, where progress and goal are both 0, so
        // the division never sees a zero goal. The cast keeps the fraction: 9 of 12 fills 0.75,
        // where integer division would give 0.
        if (m_progressBar.IsAlive())
            m_progressBar.FillAmount = progress >= goal ? 1f : progress == 0 ? 0f : (float)progress / goal;
        // The tiers already passed add the same amount to both sides, so this holds exactly when
        // the current tier's ducks are all collected, on the last tier too.
        EngineUtils.SetActiveSafe(m_levelUpState, progress >= goal);
    }
}

/// <summary>
/// A set's tile on the sets page: its name, mascot head (a silhouette while the set is locked),
/// tier progress, and the complete, set-of-the-week, reward and marked-duck looks; a tap opens
/// the set's info popup.
/// </summary>
internal sealed class SetIcon : ScrollGridObject, IInitializedScrollGridObject<DuckSetDatabase.DuckSet>
{
    public const string SetInfoTrigger = "GoToSetInfo";

    public Text? m_nameText;
    public SceneObject? m_completedParent;
    public SceneObject? m_lockedParent;
    public List<SceneObject?> m_undiscoveredObjects = [];
    public List<SceneObject?> m_discoveredObjects = [];
    public Image? m_mascotImage;
    public SceneObject? m_badgeParent;
    public SceneObject? m_sotwBadgeParent;
    public SceneObject? m_sotwVisuals;
    public SceneObject? m_sotwProgressBackgound;
    public SetTierProgressBar? m_tierTierProgressBar;
    public SceneObject? m_grimarkMarker;

    private DuckSetDatabase.DuckSet? m_set;
    /// <summary>
    /// Created by the first Initialize that has a sprite to load, then reused, because the grid can
    /// fill the same tile again with another set.
    /// </summary>
    private ImageBundleReceiver? m_imageReciever;

    public DuckSetDatabase.DuckSet? Set => m_set;

    private GameContext? Context => GameContext.For(Host);

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.Get<Button>() is { } button)
            button.OnClick.AddListener(OnClicked);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // A tile can be enabled before it has been given a set; Initialize then does this refresh
        // itself. Later enables repeat it because the set of the week can change while the tile is
        // hidden.
        if (m_set != null)
            RefreshSOTWVisuals();
    }

    public void Initialize(Tuple<DuckSetDatabase.DuckSet, BundleResourceFieldScope?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        DuckSetDatabase.DuckSet set = data.Item1;
        // Stored ahead of the book check, so a tap still opens the right set when there is no
        // collection manager and the rest of the tile stays unfilled.
        m_set = set;
        GameContext? context = Context;
        CollectionManager? book = context?.CollectionManager;
        if (book == null)
            return;
        DuckSetDatabase.FullDuckDefinition? mascot = BookMascot.Of(set, book);
        int count = 0;
        foreach (DuckSetDatabase.FullDuckDefinition duck in set.DuckCombinations)
        {
            if (book.IsSetElementCollected(duck, set))
                count++;
        }
        // Only the mascot's head part is pictured. With no mascot or no part pool the head is
        // null, and the sprite load further down is skipped.
        VisualTrait? head = mascot == null ? null : context!.DuckPartPoolManager?.GetTrait(PartType.Head, mascot.HeadPartId);
        int tier = context!.SetTierManager?.GetSetTier(set.Id) ?? 0;
        if (m_mascotImage.IsAlive() && context.ToyManager.OrNull()?.PartTierMaterials is PartTierMaterialMapper mapper)
            m_mascotImage.Material = mapper.GetMaterial(tier, PartTierMaterialMapper.MaterialType.UI, true)!;
        EngineUtils.SetActiveSafe(m_completedParent, count == set.DuckCombinations.Count);
        m_tierTierProgressBar.OrNull()?.Init(count, set.DuckCombinations.Count, tier);
        // Locking exists only under grimoire progression; otherwise every tile takes the
        // discovered look, whatever the unlocked list holds.
        if (book.IsUsingGrimoireProgression)
        {
            bool unlocked = book.IsSetUnlocked(set.Id);
            EngineUtils.SetActiveSafe(m_lockedParent, !unlocked);
            EngineUtils.SetActiveSafe(m_undiscoveredObjects, !unlocked);
            EngineUtils.SetActiveSafe(m_discoveredObjects, unlocked);
            if (m_mascotImage.IsAlive())
                m_mascotImage.Color = unlocked ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 1f);
        }
        else
        {
            EngineUtils.SetActiveSafe(m_lockedParent, false);
            EngineUtils.SetActiveSafe(m_undiscoveredObjects, false);
            EngineUtils.SetActiveSafe(m_discoveredObjects, true);
        }
        if (m_nameText.IsAlive())
            m_nameText.text = LocalisationRuntime.For(Host).Manager?.Translate(set.SetName) ?? set.SetName;
        if (data.Item2 is BundleResourceFieldScope scope && head?.SpriteResource is { } field && field.IsValid() && m_mascotImage.IsAlive())
        {
            if (m_imageReciever == null)
            {
                m_imageReciever = new ImageBundleReceiver();
                m_imageReciever.SetBundleHandler(m_mascotImage);
                m_imageReciever.SetToggleHandlerOnReload(true);
            }
            // This goes through the shared scope; the grid helper starts the scope's pending loads
            // right after Initialize returns, so the tile does not start them itself.
            m_imageReciever.LoadFromResourceField(scope, field);
        }
        RefreshSOTWVisuals();
        RefreshBadge();
        RefreshGrimark();
    }

    public void RefreshSOTWVisuals()
    {
        string week = Context?.SOTWManager.OrNull()?.SetOfTheWeekID ?? string.Empty;
        // An empty week id means no set of the week is known, and the length test keeps it from
        // matching any set. Ids are compared by exact characters, independent of culture and
        // case-sensitive.
        bool sotw = m_set != null && week.Length > 0 && string.Equals(m_set.Id, week, StringComparison.Ordinal);
        EngineUtils.SetActiveSafe(m_sotwBadgeParent, sotw);
        EngineUtils.SetActiveSafe(m_sotwVisuals, sotw);
        EngineUtils.SetActiveSafe(m_sotwProgressBackgound, sotw);
    }

    public void RefreshBadge()
    {
        // Exists is tested first so that Instance is read only when there is a manager; without
        // one the badge is hidden.
        bool badged = m_set != null && KIVAchievementManager.Exists && KIVAchievementManager.Instance.IsSetBadged(m_set);
        EngineUtils.SetActiveSafe(m_badgeParent, badged);
    }

    /// <summary>Drops the tier-0 mark of every full duck of the set the colony no longer carries a part of, then shows the marker.</summary>
    public void RefreshGrimark()
    {
        if (m_set == null || Context?.GrimarDucksManager is not GrimarkDuckManager marks)
        {
            EngineUtils.SetActiveSafe(m_grimarkMarker, false);
            return;
        }
        foreach (DuckSetDatabase.FullDuckDefinition duck in m_set.DuckCombinations)
        {
            if (!marks.PartsOnColony(duck, 0))
                marks.RemoveGrimarkDuck(duck.Id, 0);
        }
        // Asked after the loop, so marks just removed no longer count and the marker goes out on
        // this same refresh.
        EngineUtils.SetActiveSafe(m_grimarkMarker, marks.ContainSetDucks(m_set.Id));
    }

    public void OnClicked()
    {
        if (m_set != null)
            FlowManager.For(Host)?.Trigger(SetInfoTrigger, new SetInfoPopup.EnterParams { Set = m_set });
    }
}

/// <summary>
/// The sets page of the collection book: one tile per set in database order, the unlock hint
/// while sets are still locked, and a scroll to the first set with a waiting reward on entry and
/// whenever a popup above the book closes.
/// </summary>
internal sealed class GrimoireSetsUI : Component
{
    public SetIcon? m_tileTemplate;
    public ScrollGrid? m_scrollGrid;
    public SceneObject? m_setUnlockDescription;
    public float m_scrollToEntryTime = 1f;

    private GrimoireScrollGridHelper<DuckSetDatabase.DuckSet>? m_scrollGridHelper;
    private BundleResourceFieldScope? m_bundleResourceFieldScope;
    private CollectionManager? m_collectionManager;
    private FlowManager? m_flow;

    internal GrimoireScrollGridHelper<DuckSetDatabase.DuckSet>? Helper => m_scrollGridHelper;

    /// <summary>The index the page last scrolled to (-1 before any).</summary>
    internal int LastScrollIndex { get; private set; } = -1;

    /// <summary>
    /// Call this before the page is enabled: OnEnable passes the scope to a new helper, and a scope
    /// set later reaches the tiles only at the next enable.
    /// </summary>
    public void SetBundleScope(BundleResourceFieldScope? scope) => m_bundleResourceFieldScope = scope;

    protected override void Awake() => m_collectionManager = GameContext.For(Host)?.CollectionManager;

    protected override void Start()
    {
        if (m_bundleResourceFieldScope != null)
            m_bundleResourceFieldScope.LoadPendingBundleResourceFields().Forget();
    }

    protected override void OnEnable()
    {
        // Tries again when Awake found no game context. If the manager is still missing, the page
        // stays unfilled and nothing is subscribed.
        m_collectionManager ??= GameContext.For(Host)?.CollectionManager;
        if (m_collectionManager == null)
            return;
        m_scrollGridHelper = new GrimoireScrollGridHelper<DuckSetDatabase.DuckSet>();
        if (m_tileTemplate != null)
            m_scrollGridHelper.Initialise(m_tileTemplate, m_collectionManager.DuckSetDatabase.Sets, m_bundleResourceFieldScope);
        if (m_scrollGrid.IsAlive())
        {
            // The provider must be in place before ScrollToEntry runs below, since that method
            // moves the grid only when it has one. Without a tile template the helper keeps its
            // empty list and reports 0 items.
            m_scrollGrid.Provider = m_scrollGridHelper;
            if (m_scrollGrid.ScrollRect is { } scroll)
                scroll.NormalizedPosition = new Vector2(1f, 1f);
        }
        // With 12 sets and 5 unlocked the hint shows; at 12 of 12 it disappears.
        EngineUtils.SetActiveSafe(m_setUnlockDescription,
            m_collectionManager.IsUsingGrimoireProgression && m_collectionManager.UnlockedSets.Count < m_collectionManager.DuckSetDatabase.Sets.Count);
        m_flow = FlowManager.For(Host);
        if (m_flow != null)
            m_flow.OnFocusRegainedEvent += OnFocusRegain;
        ScrollToEntry();
    }

    protected override void OnDisable()
    {
        // Unsubscribes from the same flow manager OnEnable subscribed to, which is why it is kept
        // in a field. Without this, each reopening of the page would add another handler.
        if (m_flow != null)
            m_flow.OnFocusRegainedEvent -= OnFocusRegain;
        m_flow = null;
    }

    public void OnFocusRegain(string screen)
    {
        _ = screen;
        // Visible tiles are refreshed before scrolling because a popup may have changed what they
        // show, such as a claimed reward.
        if (m_scrollGrid.IsAlive())
            m_scrollGrid.RefreshVisibleObjects();
        ScrollToEntry();
    }

    /// <summary>Scrolls to the first set, in database order, with a waiting duck-completion reward.</summary>
    public void ScrollToEntry()
    {
        if (m_collectionManager == null || !KIVAchievementManager.Exists)
            return;
        List<DuckSetDatabase.DuckSet> sets = m_collectionManager.DuckSetDatabase.Sets;
        // Uses the same test as a tile's badge. When no set passes, FindIndex gives -1, and both
        // the scroll position and LastScrollIndex stay as they were.
        int index = sets.FindIndex(KIVAchievementManager.Instance.IsSetBadged);
        if (index < 0)
            return;
        // Recorded before the grid is checked, so the index is kept even when there is no live
        // grid to move.
        LastScrollIndex = Math.Min(index, sets.Count - 1);
        if (m_scrollGrid.IsAlive() && m_scrollGrid.Provider != null)
            m_scrollGrid.TweenScrollToIndex(LastScrollIndex, 0.5f, m_scrollToEntryTime);
    }
}
