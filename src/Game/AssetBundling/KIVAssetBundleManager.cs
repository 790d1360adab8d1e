using Tarnwick.AssetBundles;
using Tarnwick.Core;
using Tarnwick.Logging;
using Engine.Tasks;

namespace KIV;

/// <summary>
/// The game's bundle start-up: initialises the bundle manager, then preloads the bundles of its
/// sprite references and loads the references, keeping them for the whole run.
/// </summary>
internal sealed class KIVAssetBundleManager : SceneSingleton<KIVAssetBundleManager>
{
    public List<SpriteResourceField> m_sprites = [];
    private readonly AssetBundlePreloadScope m_preloadScope = new("Ducks");

    protected override void Start() => Initialise().Forget();

    public async Task<bool> Initialise()
    {
        bool result = await AssetBundleManager.Initialise(null, null);
        foreach (SpriteResourceField sprite in m_sprites)
            m_preloadScope.AddAssetBundle(sprite.AssetBundleName);
        await m_preloadScope.LoadAssetBundles();
        Log.Info(LogID.KIV_CORE, "[Bundle Loader] Asset bundles Loaded!");
        foreach (SpriteResourceField sprite in m_sprites)
            await sprite.Load();
        Log.Info(LogID.KIV_CORE, "[Bundle Loader] {0} files Loaded!", m_sprites.Count);
        return result;
    }
}
