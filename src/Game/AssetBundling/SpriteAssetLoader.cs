/*
 * Groups sprite bundles into preload scopes and counts the users of each feature's scope.
 * Initialise comes first: it gives the feature scopes their bundle names, loads the essential
 * bundles, then subscribes to scene unloads and screen changes. After that, callers pair
 * RegisterAssetBundle with UnRegisterAssetBundle, and the count between them decides when a scope
 * loads and unloads. AddSceneUnloadTarget marks a scene name, which either event handler uses up
 * to release unused assets. The feature scopes live on the engine host, while the counts and marks
 * live in the loader.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.AssetBundles;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Owns the game's sprite bundles: three are loaded at boot for the whole run, the feature bundles
/// are loaded from their first registration to their last unregistration. Marked scenes release the
/// engine's unused assets once when they go.
/// </summary>
internal sealed class SpriteAssetLoader : Singleton<SpriteAssetLoader>
{
    public enum KIVBundles
    {
        NONE = 0,
        LAMP = 1,
        CHARMS = 2,
        CHEEVOS = 3,
        PVP = 4,
        HOW_TO_PLAY = 5,
    }

    public const string DUCK_PARTS = "duckparts";
    public const string CUSTOMISATION = "customisation";
    public const string EGGS = "eggs";
    public const string LAMP_BACKGROUNDS = "lamp";
    public const string CHARM_ICONS = "charms";
    public const string CHEEVO_ICONS = "cheevos";
    public const string PVP_ICONS = "pvp";
    public const string HOW_TO_PLAY = "howtoplay";

    /// <summary>The bundles loaded at boot for the whole run.</summary>
    internal static readonly IReadOnlyList<string> EssentialBundles = [DUCK_PARTS, CUSTOMISATION, EGGS];

    /// <summary>The bundle each feature scope loads.</summary>
    internal static readonly IReadOnlyDictionary<KIVBundles, string> FeatureBundles = new Dictionary<KIVBundles, string>
    {
        [KIVBundles.LAMP] = LAMP_BACKGROUNDS,
        [KIVBundles.CHARMS] = CHARM_ICONS,
        [KIVBundles.CHEEVOS] = CHEEVO_ICONS,
        [KIVBundles.PVP] = PVP_ICONS,
        [KIVBundles.HOW_TO_PLAY] = HOW_TO_PLAY,
    };

    /// <summary>The feature scopes of one run (made with the run's first use of the loader).</summary>
    internal sealed class FeatureScopes
    {
        public readonly AssetBundlePreloadScope m_lampScope = new("lampBackgrounds");
        public readonly AssetBundlePreloadScope m_charmScope = new("charms");
        public readonly AssetBundlePreloadScope m_cheevoScope = new("cheevos");
        public readonly AssetBundlePreloadScope m_pvpScope = new("pvp");
        public readonly AssetBundlePreloadScope m_howToPlayScope = new("howToPlay");
        /// <summary>
        /// Holds the same scope objects as the fields above, so a bundle added through the map is
        /// also seen through the field.
        /// </summary>
        public readonly Dictionary<KIVBundles, AssetBundlePreloadScope> m_scopeMap;

        public FeatureScopes() => m_scopeMap = new()
        {
            [KIVBundles.LAMP] = m_lampScope,
            [KIVBundles.CHARMS] = m_charmScope,
            [KIVBundles.CHEEVOS] = m_cheevoScope,
            [KIVBundles.PVP] = m_pvpScope,
            [KIVBundles.HOW_TO_PLAY] = m_howToPlayScope,
        };

        /// <summary>
        /// Stores the new set on the host before returning it, so later calls get the scopes that
        /// Initialise filled rather than empty ones.
        /// </summary>
        public static FeatureScopes For(EngineHost host)
        {
            FeatureScopes? scopes = host.GetService<FeatureScopes>();
            if (scopes == null)
            {
                scopes = new FeatureScopes();
                host.SetService(scopes);
            }
            return scopes;
        }
    }

    internal static FeatureScopes Scopes => FeatureScopes.For(EngineHost.Current);

    private readonly AssetBundlePreloadScope m_preloadScope = new("essentialBundles");
    /// <summary>
    /// Being a set, it makes a scene marked several times before it goes cost one release.
    /// </summary>
    private readonly HashSet<string> m_unloadSceneTargets = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds counts of 1 or more; a feature nobody uses has no entry, which reads as 0.
    /// </summary>
    private readonly Dictionary<KIVBundles, int> m_scopeUseCount = [];

    internal IReadOnlyDictionary<KIVBundles, int> UseCounts => m_scopeUseCount;

    internal AssetBundlePreloadScope EssentialScope => m_preloadScope;

    /// <summary>
    /// Run once per loader, since each run subscribes both handlers again. Feature bundles are only
    /// named here; their loading waits for a registration.
    /// </summary>
    public async Task Initialise()
    {
        FeatureScopes scopes = Scopes;
        foreach ((KIVBundles feature, string bundle) in FeatureBundles)
            scopes.m_scopeMap[feature].AddAssetBundle(bundle);

        foreach (string bundle in EssentialBundles)
            m_preloadScope.AddAssetBundle(bundle);
        await m_preloadScope.LoadAssetBundles();

        EngineHost.Current.Scenes.SceneUnloaded += OnSceneUnloaded;

        // The flow manager may not exist yet, so the returned task stays open until it does; the
        // scene handler is already listening meanwhile.
        await FrameTask.WaitUntil(() => FlowManager.Instance != null);
        FlowManager.Instance!.OnChangeScreenEnd += OnScreenChangeEnd;
    }

    /// <summary>
    /// The load is started but not awaited, so the returned scope may still be loading. NONE gives
    /// null silently, any other value without a scope gives null and an error.
    /// </summary>
    public AssetBundlePreloadScope? RegisterAssetBundle(KIVBundles targetBundle)
    {
        if (!Scopes.m_scopeMap.TryGetValue(targetBundle, out AssetBundlePreloadScope? scope))
        {
            if (targetBundle != KIVBundles.NONE)
                Log.Error(LogID.KIV_CORE, "Failed to find bundle preload scope wtih bundle: " + targetBundle);
            return null;
        }
        m_scopeUseCount.TryGetValue(targetBundle, out int uses);
        // Only the step from 0 to 1 loads: two LAMP registrations give counts 1 and 2 but one
        // load.
        if (uses == 0)
            scope.LoadAssetBundles().Forget();
        m_scopeUseCount[targetBundle] = uses + 1;
        return scope;
    }

    public void UnRegisterAssetBundle(KIVBundles targetBundle)
    {
        // A call with no matching registration ends here, so a count never drops below zero.
        if (!Scopes.m_scopeMap.TryGetValue(targetBundle, out AssetBundlePreloadScope? scope)
            || !m_scopeUseCount.TryGetValue(targetBundle, out int uses))
            return;
        // With a count of 2, the first call leaves 1 and keeps the bundle; the second goes on to
        // unload it and drop the entry.
        if (uses > 1)
        {
            m_scopeUseCount[targetBundle] = uses - 1;
            return;
        }
        scope.UnloadAssetBundles();
        m_scopeUseCount.Remove(targetBundle);
    }

    /// <summary>
    /// A view without a definition or scene name is ignored.
    /// </summary>
    public void AddSceneUnloadTarget(UIView targetView)
    {
        string? scene = targetView.ViewDefinition?.SceneName;
        if (!string.IsNullOrEmpty(scene))
            m_unloadSceneTargets.Add(scene);
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        // Remove is true only for a marked name and clears the mark, so a later unload of that
        // scene releases nothing unless it is marked again.
        if (m_unloadSceneTargets.Count > 0 && m_unloadSceneTargets.Remove(scene.Name))
            ReleaseUnusedAssets();
    }

    internal void OnScreenChangeEnd(UIScreenDefinition? previous, UIScreenDefinition next)
    {
        // Covers screens that stay loaded on exit. For one with UnloadOnExit the test stops before
        // Remove, keeping the mark for OnSceneUnloaded.
        if (previous != null && !previous.UnloadOnExit && m_unloadSceneTargets.Remove(previous.SceneName))
            ReleaseUnusedAssets();
    }

    private static void ReleaseUnusedAssets() => _ = EngineHost.Current.Scenes.ReleaseUnusedAssetsAsync();

    /// <summary>Loads each field into its receiver through one scope, then lets the scope go.</summary>
    public async Task LoadToRecievers<T, K>((BundleReceiver<T, K> Receiver, BundleResourceField<K> Field)[] pairs)
        where T : class where K : class
    {
        // Disposed when the method ends, after the await below, so the scope outlives the pending
        // loads even if one throws.
        using var scope = new BundleResourceFieldScope();
        foreach ((BundleReceiver<T, K> receiver, BundleResourceField<K> field) in pairs)
            receiver.LoadFromResourceField(scope, field);
        await scope.LoadPendingBundleResourceFields();
    }

    /// <summary>
    /// The callback fills the local while the scope loads; if it never runs, the result is null.
    /// The scope is already disposed when the sprite is returned.
    /// </summary>
    public async Task<Sprite?> GetSpriteForCustomisation(SpriteResourceField spriteResource)
    {
        Sprite? sprite = null;
        using (var scope = new BundleResourceFieldScope())
        {
            scope.AddBundleResourceField(spriteResource, loaded => sprite = ((SpriteResourceField)loaded).Resource);
            await scope.LoadPendingBundleResourceFields();
        }
        return sprite;
    }
}
