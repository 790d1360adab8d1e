using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.AssetBundles;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Schedules the hints: each hint rests for its cooldown, then shows while its situation holds and
/// stays up for its full active time. It also loads and releases the sprite bundles hint and tip
/// images need. Timers run on scaled frame time; nothing is saved.
/// </summary>
[SingletonFlags(CreationFlags.AllowFindObjects | CreationFlags.AllowAutomaticCreation | CreationFlags.DontDestroyOnLoad)]
internal sealed class HintsManager : Singleton<HintsManager>
{
    /// <summary>The longest a bundle load keeps input off, in real seconds.</summary>
    public const double BundleWaitLimitSeconds = 10;

    private const string HowToPlayScopeName = "howToPlay";

    public HintsMessageDataBase? m_messageData;

    private readonly Dictionary<InfoMessageType, float> m_activeTimers = [];
    private readonly Dictionary<InfoMessageType, float> m_cooldownTimers = [];
    private readonly Dictionary<SpriteAssetLoader.KIVBundles, int> m_loadedBundles = [];
    private AssetBundlePreloadScope? m_bundleScope;
    private bool m_started;

    /// <summary>The run's hints manager (the one in the scenes, else a new one).</summary>
    public static HintsManager For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Instance;
    }

    public event Action<InfoMessageType>? OnHintShow;

    public event Action<InfoMessageType>? OnHintHide;

    /// <summary>The message last picked (none at first or when no message fitted).</summary>
    public HintsMessageDataBase.HintMessage? CurrentHint { get; set; }

    /// <summary>The random source of the message choice (the engine's by default).</summary>
    public Func<int, int> RandomIndex { get; set; } = static n => Engine.Assets.EngineRandom.Range(0, n);

    /// <summary>Whether the player owns a storage lamp.</summary>
    public Func<bool> OwnsAnyStorage { get; set; } = static () => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsAnyStorage;

    /// <summary>Whether the player owns a product by its catalogue id.</summary>
    public Func<string, bool> OwnsProduct { get; set; } = static id => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsProduct(id);

    /// <summary>Whether a hint's situation holds (by default a full colony for too many eggs).</summary>
    public Func<InfoMessageType, bool>? ConditionHolds { get; set; }

    /// <summary>The uses of feature bundles taken through this manager and not yet given back.</summary>
    internal IReadOnlyDictionary<SpriteAssetLoader.KIVBundles, int> LoadedBundles => m_loadedBundles;

    protected override void Start()
    {
        if (m_messageData == null)
            m_messageData = LoadShipped();
        foreach (HintsMessageDataBase.HintData hint in m_messageData.m_hintDataMessages)
        {
            m_activeTimers.TryAdd(hint.m_type, 0f);
            m_cooldownTimers.TryAdd(hint.m_type, 0f);
            hint.m_state = HintsMessageDataBase.State.Cooldown;
        }
        m_started = true;
    }

    private static HintsMessageDataBase LoadShipped()
    {
        var problems = new List<string>();
        string? text = Engine.Assets.Resources.LoadText(HintsMessageDataBase.ResourceName);
        HintsMessageDataBase database = text == null ? new HintsMessageDataBase() : HintsMessageDataBase.Parse(text, problems);
        if (text == null)
            problems.Add("the hints file is missing");
        foreach (string problem in problems)
            Log.Error(LogID.KIV_CORE, "Hints: {0}", problem);
        return database;
    }

    protected override void Update()
    {
        if (!m_started || m_messageData == null)
            return;
        float delta = Host.Time.Delta;
        foreach (HintsMessageDataBase.HintData hint in m_messageData.m_hintDataMessages)
        {
            InfoMessageType type = hint.m_type;
            switch (hint.m_state)
            {
                case HintsMessageDataBase.State.Cooldown:
                    m_cooldownTimers[type] = m_cooldownTimers.GetValueOrDefault(type) + delta;
                    if (m_cooldownTimers[type] >= hint.m_cooldown)
                        hint.m_state = HintsMessageDataBase.State.Idle;
                    break;
                case HintsMessageDataBase.State.Active:
                    m_activeTimers[type] = m_activeTimers.GetValueOrDefault(type) + delta;
                    if (m_activeTimers[type] >= hint.m_activeTime)
                    {
                        hint.m_state = HintsMessageDataBase.State.Cooldown;
                        m_cooldownTimers[type] = 0f;
                        OnHintHide?.Invoke(type);
                    }
                    break;
                case HintsMessageDataBase.State.Idle:
                    if ((ConditionHolds ?? DefaultCondition)(type))
                    {
                        hint.m_state = HintsMessageDataBase.State.Active;
                        m_activeTimers[type] = 0f;
                        OnHintShow?.Invoke(type);
                    }
                    break;
            }
        }
    }

    private bool DefaultCondition(InfoMessageType type) => type switch
    {
        InfoMessageType.TooManyEggs => Game.GameContext.For(Host)?.ToyManager.OrNull() is { IsColonyFull: true },
        _ => false,
    };

    /// <summary>Picks and remembers a message for the type, advertising only what the player can still buy.</summary>
    public HintsMessageDataBase.HintMessage? GetRandomHint(InfoMessageType type)
    {
        bool isMonetizable = false;
        string excludeProduct = nameof(KIVPurchasing.PurchasesType.None);
        if (type == InfoMessageType.TooManyEggs)
        {
            bool canBuyLamp = !OwnsAnyStorage();
            bool canBuyPopulation = !OwnsProduct(nameof(KIVPurchasing.PurchasesType.PopulationIncrease1));
            isMonetizable = canBuyLamp || canBuyPopulation;
            excludeProduct = (canBuyLamp, canBuyPopulation) switch
            {
                (false, false) => nameof(KIVPurchasing.PurchasesType.All),
                (false, true) => nameof(KIVPurchasing.PurchasesType.DuckStorage),
                (true, true) => nameof(KIVPurchasing.PurchasesType.None),
                (true, false) => nameof(KIVPurchasing.PurchasesType.PopulationIncrease1),
            };
        }
        CurrentHint = m_messageData?.GetRandomMessage(type, isMonetizable, excludeProduct, RandomIndex);
        return CurrentHint;
    }

    /// <summary>The store tab of the current hint: the lamps for a lamp hint, else the upgrades.</summary>
    public StorePopup.StoreCategories GetStoreCategory()
    {
        if (CurrentHint == null)
        {
            Log.Warning(LogID.KIV_CORE, "The store was asked for the current hint's tab without a hint; it opens on the upgrades.");
            return StorePopup.StoreCategories.UPGRADES;
        }
        return CurrentHint.m_productType == KIVPurchasing.PurchasesType.DuckStorage
            ? StorePopup.StoreCategories.LAMP
            : StorePopup.StoreCategories.UPGRADES;
    }

    /// <summary>
    /// Makes sure a bundle's sprites can be shown: input is off while its scope loads, until it is
    /// loaded, it stops loading or the wait limit passes (the last two logged); input comes back either way.
    /// </summary>
    public async Task LoadBundle(string bundleName)
    {
        if (bundleName == SpriteAssetLoader.HOW_TO_PLAY)
        {
            if (m_bundleScope is not { ScopeState: AssetBundlePreloadScope.State.Loaded } || m_bundleScope.ToString() != HowToPlayScopeName)
            {
                AssetBundlePreloadScope? scope = SpriteAssetLoader.Exists ? SpriteAssetLoader.Instance.RegisterAssetBundle(SpriteAssetLoader.KIVBundles.HOW_TO_PLAY) : null;
                if (scope != null)
                {
                    m_loadedBundles[SpriteAssetLoader.KIVBundles.HOW_TO_PLAY] = m_loadedBundles.GetValueOrDefault(SpriteAssetLoader.KIVBundles.HOW_TO_PLAY) + 1;
                    m_bundleScope = scope;
                }
            }
        }
        if (m_bundleScope is not { } waited || waited.ScopeState == AssetBundlePreloadScope.State.Loaded)
            return;
        double start = Host.Time.RealTimeSinceStartPrecise;
        using (new EnableInputScope(false, "Loading bundle " + bundleName, false))
        {
            try
            {
                while (waited.ScopeState != AssetBundlePreloadScope.State.Loaded)
                {
                    if (waited.ScopeState == AssetBundlePreloadScope.State.None)
                    {
                        Log.Error(LogID.KIV_CORE, "The bundle {0} stopped loading; its hint and tip images stay empty.", bundleName);
                        return;
                    }
                    if (Host.Time.RealTimeSinceStartPrecise - start >= BundleWaitLimitSeconds)
                    {
                        Log.Error(LogID.KIV_CORE, "The bundle {0} did not load within {1} s; input is back without it.", bundleName, BundleWaitLimitSeconds);
                        return;
                    }
                    await FrameTask.NextFrame(LifeToken);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>Gives back every bundle use taken here, once each, and forgets them.</summary>
    public void UnloadAllBundles()
    {
        if (SpriteAssetLoader.Exists)
        {
            foreach ((SpriteAssetLoader.KIVBundles bundle, int uses) in m_loadedBundles)
            {
                for (int i = 0; i < uses; i++)
                    SpriteAssetLoader.Instance.UnRegisterAssetBundle(bundle);
            }
        }
        m_loadedBundles.Clear();
        if (m_bundleScope?.ToString() == HowToPlayScopeName)
            m_bundleScope = null;
    }
}
