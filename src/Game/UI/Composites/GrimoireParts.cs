using Engine.Hosting;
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

/// <summary>
/// A part cell of the collection book's parts page: the part's sprite, a dark silhouette until the
/// part was obtained (an obtained Cursed head in its set tier's material), and the sticker of a
/// waiting part-found reward; pressed, it names its part.
/// </summary>
internal sealed class DuctionaryImage : ScrollGridObject
{
    public static readonly Color s_unseenColour = new(0f, 0f, 0f, 0.6f);

    public Image? m_image;
    public RewardBadgeIcon? m_rewardBadgeIcon;
    public Text? m_rewardText;

    private VisualTrait? m_currentTrait;
    private readonly ImageBundleReceiver m_bundleReciever = new();
    private BundleResourceFieldScope? m_scope;
    private CollectionManager? m_collection;
    private readonly Action m_onLoaded;

    public DuctionaryImage() => m_onLoaded = OnSpriteLoaded;

    /// <summary>Raised with the cell's part when the cell is pressed.</summary>
    public event Action<VisualTrait>? OnPartPressed;

    public VisualTrait? Trait => m_currentTrait;

    /// <summary>Sprite loads the cell started (a part shown again starts none).</summary>
    internal int LoadsStarted { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        m_bundleReciever.SetBundleHandler(m_image);
        m_collection = GameContext.For(Host)?.CollectionManager;
        if (SceneObject.Get<Button>() is Button button)
            button.OnClick.AddListener(OnButtonPressed);
    }

    private CollectionManager? Collection => m_collection ??= GameContext.For(Host)?.CollectionManager;

    public void OnButtonPressed()
    {
        if (m_currentTrait != null)
            OnPartPressed?.Invoke(m_currentTrait);
    }

    internal void Press() => OnButtonPressed();

    internal void ClearPressed() => OnPartPressed = null;

    /// <summary>Shows a sprite the grid already holds.</summary>
    public void SetSprite(VisualTrait newTrait, Sprite cachedSprite, DuckPartGroupUI? group = null)
    {
        m_currentTrait = newTrait;
        // only a sprite the cell loaded itself needs letting go: emptying the image first would
        // rebuild it twice for one change of part
        if (m_bundleReciever.AssetHash != 0)
            m_bundleReciever.FlushResource();
        if (m_image.IsAlive())
        {
            m_image.Sprite = cachedSprite;
            m_image.Enabled = true;
        }
        UpdateSpriteColour(group);
        CheckForPartReward();
    }

    /// <summary>Loads the part's sprite itself; the part already shown is left as it is (no reload, no flicker).</summary>
    public void Show(VisualTrait newTrait)
    {
        ArgumentNullException.ThrowIfNull(newTrait);
        if (ReferenceEquals(newTrait, m_currentTrait))
            return;
        m_bundleReciever.FlushResource();
        if (m_image.IsAlive())
            m_image.Enabled = false;
        m_currentTrait = newTrait;
        Load(newTrait).Forget();
    }

    private async Task Load(VisualTrait part)
    {
        if (!m_image.IsAlive())
            return;
        LoadsStarted++;
        m_bundleReciever.SetBundleHandler(m_image);
        m_bundleReciever.ResourceLoaded -= m_onLoaded;
        m_bundleReciever.ResourceLoaded += m_onLoaded;
        m_scope?.Dispose();
        var scope = m_scope = new BundleResourceFieldScope();
        m_bundleReciever.LoadFromResourceField(scope, part.SpriteResource);
        await scope.LoadPendingBundleResourceFields();
    }

    private void OnSpriteLoaded()
    {
        m_bundleReciever.ResourceLoaded -= m_onLoaded;
        Host.Log.Log("DuctionaryImage: sprite loaded for " + m_currentTrait);
        if (m_image.IsAlive())
            m_image.Enabled = true;
        UpdateSpriteColour(null);
        CheckForPartReward();
    }

    /// <summary>A part not obtained is a silhouette; an obtained one is white, an obtained Cursed head also wears the material of the tier it was obtained at (the cursed set's tier, else the one below); every other part the default material.</summary>
    public void UpdateSpriteColour(DuckPartGroupUI? group)
    {
        _ = group;
        if (!m_image.IsAlive() || m_currentTrait == null)
            return;
        CollectionManager? book = Collection;
        string id = m_currentTrait.StringID;
        bool obtained = book?.HasObtainedPart(id) ?? false;
        m_image.Color = obtained ? new Color(1f, 1f, 1f, 1f) : s_unseenColour;
        // set once, to what it ends as: a cell shown again as the same part marks nothing to rebuild,
        // and a cell that wore a cursed head's material does not keep it for its next part
        Material? material = null;
        if (obtained && m_currentTrait.Rarity == DuckRarity.Cursed && m_currentTrait.PartType == PartType.Head)
        {
            GameContext? context = GameContext.For(Host);
            int t = context?.SetTierManager?.GetSetTier(nameof(DuckRarity.Cursed)) ?? 0;
            int tier = book!.HasObtainedPartAtTier(id, t) ? t : Math.Clamp(t - 1, 0, 2);
            material = context?.ToyManager.OrNull()?.PartTierMaterials?.GetMaterial(tier, PartTierMaterialMapper.MaterialType.UI, true);
        }
        m_image.Material = material!;
    }

    /// <summary>The sticker of the part's waiting part-found reward, shown only with an amount to claim.</summary>
    public void CheckForPartReward()
    {
        if (m_currentTrait == null)
            return;
        int type = (int)m_currentTrait.PartType;
        long amount = KIVAchievementManager.Exists ? KIVAchievementManager.Instance.CheckForPartReward(m_currentTrait.StringID, type) : -1;
        if (m_rewardBadgeIcon.IsAlive())
        {
            if (amount > 0)
                m_rewardBadgeIcon.Init(m_currentTrait.StringID, type, amount);
            else
                m_rewardBadgeIcon.TurnOffSticker();
        }
        if (m_rewardText.IsAlive())
        {
            EngineUtils.SetActiveSafe(m_rewardText.SceneObject, amount > 0);
            if (amount > 0)
                m_rewardText.text = "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Lets the sprite go (the cell was scrolled away). A sprite of the list's cache stays on the parked image: the next part shown replaces it, and emptying it would only rebuild an image nobody sees.</summary>
    public void Flush()
    {
        m_bundleReciever.ResourceLoaded -= m_onLoaded;
        if (m_bundleReciever.AssetHash != 0 || m_scope != null)
            m_bundleReciever.FlushResource();
        m_scope?.Dispose();
        m_scope = null;
        m_currentTrait = null;
    }

    protected override void OnDestroy()
    {
        m_scope?.Dispose();
        base.OnDestroy();
    }
}

/// <summary>A rarity group's header on the parts page: its rarity's name over a banner of the rarity's colour.</summary>
internal sealed class DuckPartGroupUI : ScrollGridGroup
{
    public static readonly Color s_common = Rgb(224, 224, 224);
    public static readonly Color s_rare = Rgb(230, 253, 163);
    public static readonly Color s_epic = Rgb(231, 178, 73);
    public static readonly Color s_legendary = Rgb(255, 132, 28);
    public static readonly Color s_exotic = Rgb(255, 114, 114);
    public static readonly Color s_cursed = new(0.5907578f, 0.3563546f, 0.8301887f, 1f);

    public Text? m_title;
    public LocaliseSmartText? m_groupName;
    public Image? m_groupBanner;
    public Transform? m_partsParent;

    // a header comes into view again and again while the list scrolls: each name is made once
    private readonly Dictionary<DuckRarity, string> m_names = [];
    private readonly Dictionary<DuckRarity, string> m_keys = [];

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>The banner colour of a rarity; any rarity outside the table is common.</summary>
    public static Color BannerColour(DuckRarity rarity) => rarity switch
    {
        DuckRarity.Rare => s_rare,
        DuckRarity.Epic => s_epic,
        DuckRarity.Legendary => s_legendary,
        DuckRarity.Exotic => s_exotic,
        DuckRarity.Cursed => s_cursed,
        _ => s_common,
    };

    public void Populate(DuckRarity rarity)
    {
        if (!m_keys.TryGetValue(rarity, out string? key))
            m_keys[rarity] = key = string.Format(System.Globalization.CultureInfo.InvariantCulture, KIV.Localisation.GeneralKeys.DuckRarity, rarity.ToString().ToLowerInvariant());
        m_groupName.OrNull()?.SetText(key);
        if (m_groupBanner.IsAlive())
            m_groupBanner.Color = BannerColour(rarity);
        if (!m_title.IsAlive())
            return;
        if (!m_names.TryGetValue(rarity, out string? name))
            m_names[rarity] = name = LocalisationRuntime.For(Host).Manager?.Translate(key) ?? rarity.ToString();
        m_title.text = name;
    }

    /// <summary>Puts a part cell under the group's parts at that place.</summary>
    public void AddPart(Transform newPart, int index)
    {
        ArgumentNullException.ThrowIfNull(newPart);
        if (m_partsParent == null)
            return;
        newPart.SetParent(m_partsParent, false);
        newPart.SiblingIndex = index;
    }
}

/// <summary>A rarity group of the parts page.</summary>
internal sealed class GrimoirePartListModel
{
    public DuckRarity Rarity = (DuckRarity)(-1);
    public List<VisualTrait> Traits = [];
}

/// <summary>
/// Orders one part type's parts into rarity groups for the grouped grid (groups in the order their
/// rarity first occurs, parts in pool order), keeps the helper order (Cursed down to Common, each
/// group last to first) and preloads every part's sprite so cells fill without waiting.
/// </summary>
internal sealed class GrimoirePartListProvider : IGroupedScrollGridProvider
{
    public delegate void PartSelectedCallback(VisualTrait selectedPart, List<VisualTrait> helperList);

    private ScrollGridGroup? m_groupTemplate;
    private ScrollGridObject? m_templateImage;
    private readonly List<GrimoirePartListModel> m_dataList = [];
    private readonly List<VisualTrait> m_helperOrder = [];
    private PartSelectedCallback? m_partHelperCallback;
    // by text id: parts without a compact numeric id all have the index id -1
    private readonly Dictionary<string, Sprite> m_spriteCache = new(StringComparer.Ordinal);
    private CancellationTokenSource? m_destroyToken;
    private readonly Action<VisualTrait> m_onPressed;

    public GrimoirePartListProvider() => m_onPressed = OnPressed;

    public IReadOnlyList<GrimoirePartListModel> Groups => m_dataList;

    public IReadOnlyList<VisualTrait> HelperOrder => m_helperOrder;

    internal IReadOnlyDictionary<string, Sprite> SpriteCache => m_spriteCache;

    /// <summary>The last preload (finished or not).</summary>
    internal Task Preload { get; private set; } = Task.CompletedTask;

    public void Initialise(ScrollGridGroup? groupTemplate, ScrollGridObject? cellTemplate, VisualTrait[] traitPool, PartSelectedCallback partHelperCallback, CancellationTokenSource token)
    {
        m_groupTemplate = groupTemplate;
        m_templateImage = cellTemplate;
        m_partHelperCallback = partHelperCallback;
        m_destroyToken = token;
        ChangeTraitPool(traitPool);
    }

    public void ChangeTraitPool(VisualTrait[] traitPool)
    {
        ArgumentNullException.ThrowIfNull(traitPool);
        m_dataList.Clear();
        foreach (VisualTrait part in traitPool)
        {
            GrimoirePartListModel? group = m_dataList.Find(g => g.Rarity == part.Rarity);
            if (group == null)
                m_dataList.Add(group = new GrimoirePartListModel { Rarity = part.Rarity });
            group.Traits.Add(part);
        }
        m_helperOrder.Clear();
        for (int r = (int)DuckRarity.Cursed; r >= (int)DuckRarity.Common; r--)
        {
            foreach (GrimoirePartListModel group in m_dataList)
            {
                if ((int)group.Rarity != r)
                    continue;
                for (int i = group.Traits.Count - 1; i >= 0; i--)
                    m_helperOrder.Add(group.Traits[i]);
            }
        }
        Preload = PreloadSprites(traitPool, m_destroyToken?.Token ?? CancellationToken.None);
    }

    /// <summary>The part's place counted from the end of the helper order (its display position plus 1 for a pool in ascending rarity); -1 when absent.</summary>
    public int GetIndexPart(string partID)
    {
        int p = m_helperOrder.FindIndex(t => string.Equals(t.StringID, partID, StringComparison.Ordinal));
        return p < 0 ? -1 : m_helperOrder.Count - p;
    }

    private async Task PreloadSprites(VisualTrait[] pool, CancellationToken token)
    {
        m_spriteCache.Clear();
        var scope = new BundleResourceFieldScope();
        try
        {
            foreach (VisualTrait part in pool)
            {
                VisualTrait p = part;
                if (!p.SpriteResource.IsValid())
                    continue;
                scope.AddBundleResourceField(p.SpriteResource, loaded =>
                {
                    if (!token.IsCancellationRequested && ((SpriteResourceField)loaded).Resource is Sprite sprite)
                        m_spriteCache[p.StringID] = sprite;
                });
            }
            await scope.LoadPendingBundleResourceFields();
        }
        finally
        {
            scope.Dispose();
        }
    }

    public int ScrollGridGroupCount() => m_dataList.Count;

    public int ScrollGridItemCount(int groupIndex) => (uint)groupIndex < (uint)m_dataList.Count ? m_dataList[groupIndex].Traits.Count : 0;

    public ScrollGridGroup ScrollGridGroupTemplate(int groupIndex) => m_groupTemplate!;

    public ScrollGridObject ScrollGridObjectTemplate(int groupIndex, int itemIndex) => m_templateImage!;

    public void UpdateScrollGridGroup(ScrollGridGroup obj, int groupIndex)
    {
        if (obj is DuckPartGroupUI header && (uint)groupIndex < (uint)m_dataList.Count)
            header.Populate(m_dataList[groupIndex].Rarity);
    }

    public void UpdateScrollGridObject(ScrollGridObject obj, int groupIndex, int itemIndex)
    {
        if (obj is not DuctionaryImage cell || (uint)groupIndex >= (uint)m_dataList.Count || (uint)itemIndex >= (uint)m_dataList[groupIndex].Traits.Count)
            return;
        VisualTrait part = m_dataList[groupIndex].Traits[itemIndex];
        if (m_spriteCache.TryGetValue(part.StringID, out Sprite? sprite))
            cell.SetSprite(part, sprite);
        else
            cell.Show(part);
        cell.ClearPressed();
        cell.OnPartPressed += m_onPressed;
    }

    private void OnPressed(VisualTrait part) => m_partHelperCallback?.Invoke(part, m_helperOrder);

    public void ScrollGridGroupHidden(ScrollGridGroup group)
    {
    }

    public void ScrollGridObjectHidden(ScrollGridObject obj)
    {
        if (obj is DuctionaryImage cell)
        {
            cell.ClearPressed();
            cell.Flush();
        }
    }
}

/// <summary>
/// The parts page of the collection book: one part type at a time (a sub-tab each) in rarity
/// groups; each type keeps its scroll position; a pressed part opens the set helper with the
/// type's parts in the helper order.
/// </summary>
internal sealed class DucktionaryPartsList : Component
{
    /// <summary>The sub-tab shown and each type's scroll position, for the whole run.</summary>
    internal sealed class Remembered
    {
        public PartType LastTab = PartType.Head;
        public readonly System.Numerics.Vector2[] Positions = [new(1f, 1f), new(1f, 1f), new(1f, 1f)];

        public static Remembered For(EngineHost host)
        {
            Remembered? found = host.GetService<Remembered>();
            if (found == null)
            {
                found = new Remembered();
                host.SetService(found);
            }
            return found;
        }
    }

    public GroupedScrollGrid? m_scrollGrid;
    public DuckPartGroupUI? m_groupTemplate;
    public DuctionaryImage? m_cellTemplate;
    public SceneObject? m_collectAllButton;
    public FlyUpSource? m_collectAllFlyUpSource;
    public Engine.Audio.EventReference m_collectSound;
    public Engine.Tweening.Ease m_ease = Engine.Tweening.Ease.OutCubic;
    public float m_tweenDuration = 0.5f;

    private readonly GrimoirePartListProvider m_partsProvider = new();
    private KIVAchievementManager? m_achievements;
    private DuckPartPoolManager? m_duckPartPoolManager;
    private readonly CancellationTokenSource m_destroyToken = new();

    public GrimoirePartListProvider Provider => m_partsProvider;

    public PartType CurrentTab => Remembered.For(Host).LastTab;

    /// <summary>The record the last press sent with "GoToSetHelperPopup".</summary>
    internal SetHelperPopup.PartGrimoirHelperParams? LastHelperParams { get; private set; }

    private VisualTrait[] Pool(PartType type) => m_duckPartPoolManager?.GetPoolForType(type).m_traits.ToArray() ?? [];

    protected override void Awake()
    {
        m_duckPartPoolManager = GameContext.For(Host)?.DuckPartPoolManager;
        m_partsProvider.Initialise(m_groupTemplate, m_cellTemplate, Pool(CurrentTab), OnPartSelected, m_destroyToken);
        if (m_scrollGrid.IsAlive())
            m_scrollGrid.Provider = m_partsProvider;
        EngineUtils.SetActiveSafe(m_collectAllButton, false);
    }

    /// <summary>The index the page last scrolled to (-1 while it restored a saved position).</summary>
    internal int LastScrollIndex { get; private set; } = -1;

    protected override void OnEnable()
    {
        m_achievements = KIVAchievementManager.Exists ? KIVAchievementManager.Instance : null;
        if (m_achievements != null)
        {
            m_achievements.OnPartCheevoCollected -= UpdateClaimAllButtonState;
            m_achievements.OnPartCheevoCollected += UpdateClaimAllButtonState;
            m_achievements.OnPartCheevoCollected -= UpdateScroll;
            m_achievements.OnPartCheevoCollected += UpdateScroll;
        }
        UpdateClaimAllButtonState();
        ScrollToNextReward();
    }

    protected override void OnDisable()
    {
        if (m_achievements != null)
        {
            m_achievements.OnPartCheevoCollected -= UpdateClaimAllButtonState;
            m_achievements.OnPartCheevoCollected -= UpdateScroll;
        }
        m_achievements = null;
    }

    public void UpdateClaimAllButtonState() => EngineUtils.SetActiveSafe(m_collectAllButton, m_achievements?.ShouldPartBadgeGrimoire == true);

    private Dictionary<PartGrimoireKey, RewardInfo> PendingPartRewards() => m_achievements?.GetPendingPartRewards() ?? [];

    public void UpdateScroll() => ScrollToNextReward();

    /// <summary>
    /// Scrolls to the rewarded part of the current type with the smallest index (keeping the
    /// position it scrolls to as the type's own, a frame before the tween starts), else restores
    /// the type's saved position.
    /// </summary>
    private void ScrollToNextReward() => ScrollToNextReward(m_destroyToken.Token).Forget();

    private async Task ScrollToNextReward(CancellationToken token)
    {
        PartType type = CurrentTab;
        VisualTrait[] pool = Pool(type);
        int index = int.MaxValue;
        Dictionary<PartGrimoireKey, RewardInfo> pending = PendingPartRewards();
        foreach (VisualTrait part in pool)
        {
            if (pending.ContainsKey(new PartGrimoireKey(part.StringID, type)))
                index = Math.Min(index, m_partsProvider.GetIndexPart(part.StringID));
        }
        Remembered remembered = Remembered.For(Host);
        if (index >= pool.Length)
        {
            LastScrollIndex = -1;
            if (m_scrollGrid.IsAlive() && m_scrollGrid.ScrollRect is { } scroll)
                scroll.NormalizedPosition = remembered.Positions[(int)type];
            return;
        }
        LastScrollIndex = index;
        if (m_scrollGrid.IsAlive() && m_scrollGrid.IsInitialised)
        {
            float position = m_scrollGrid.GetScrollPositionForIndex(index, 0.5f);
            remembered.Positions[(int)type] = new System.Numerics.Vector2(1f - position, 1f - position);
        }
        try
        {
            await FrameTask.NextFrame(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (m_scrollGrid.IsAlive() && m_scrollGrid.Provider != null)
            m_scrollGrid.TweenScrollToIndex(index, 0.5f, m_tweenDuration, m_ease);
    }

    /// <summary>
    /// Collects every waiting part-found reward at once (each one, whatever it holds: none is
    /// dropped unclaimed), hides the button, stops following part-found changes and tells the badges.
    /// </summary>
    public long ClaimAllRewards()
    {
        UIFrame? frame = GameContext.For(Host)?.UIFrame.OrNull();
        long pending = PendingPartRewards().Values.Sum(r => r.GetAllRewardData<SCRewardData>().Sum(c => c.SCCount));
        if (pending > 0)
            frame?.WalletUIController.OrNull()?.PauseCurrencyRefresh(true);
        UISound.PlayOneShot(Host, m_collectSound, System.Numerics.Vector3.Zero);
        long total = m_achievements?.ClaimAllPartRewards() ?? 0;
        if (frame != null && (pending > 0 || total > 0))
            frame.PlayRewardAnimation(new CurrencyFlyUpController.FlyUpEnterParam(CurrencyTypes.SOFT, total, m_collectAllFlyUpSource.OrNull(), null)).Forget();
        EngineUtils.SetActiveSafe(m_collectAllButton, false);
        if (m_achievements != null)
        {
            m_achievements.OnPartCheevoCollected -= UpdateScroll;
            m_achievements.RaisePartCheevoCollected();
        }
        if (m_scrollGrid.IsAlive())
            m_scrollGrid.ResetAll(true);
        return total;
    }

    protected override void OnDestroy()
    {
        m_destroyToken.Cancel();
        m_destroyToken.Dispose();
    }

    /// <summary>
    /// Shows another part type; the type shown already changes nothing. The grid jumps to its top,
    /// and a frame later the list is rebuilt for the new type and scrolls to its next reward.
    /// </summary>
    public void OnTabSelected(int partType)
    {
        var type = (PartType)partType;
        Remembered remembered = Remembered.For(Host);
        if (type == remembered.LastTab)
            return;
        if (m_scrollGrid.IsAlive() && m_scrollGrid.ScrollRect is { } scroll)
            remembered.Positions[(int)remembered.LastTab] = scroll.NormalizedPosition;
        remembered.LastTab = type;
        ChangeTab(type, m_destroyToken.Token).Forget();
    }

    /// <summary>The running sub-tab change (a finished task when none ran).</summary>
    internal Task TabChange { get; private set; } = Task.CompletedTask;

    private Task ChangeTab(PartType type, CancellationToken token) => TabChange = ChangeTabRoutine(type, token);

    private async Task ChangeTabRoutine(PartType type, CancellationToken token)
    {
        if (m_scrollGrid.IsAlive() && m_scrollGrid.Provider != null)
            m_scrollGrid.MoveToGroupItemIndex(0, -1, 0.5f);
        try
        {
            await FrameTask.NextFrame(token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        m_partsProvider.ChangeTraitPool(Pool(type));
        if (m_scrollGrid.IsAlive())
            m_scrollGrid.ResetAll(true);
        await ScrollToNextReward(token);
    }

    private void OnPartSelected(VisualTrait selectedPart, List<VisualTrait> helperList)
    {
        LastHelperParams = new SetHelperPopup.PartGrimoirHelperParams { CurrentTrait = selectedPart, AllTraits = [.. helperList], CurrentPartType = CurrentTab };
        FlowManager.For(Host)?.Trigger(SetHelperPopup.OpenTrigger, LastHelperParams);
    }
}
