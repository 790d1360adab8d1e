/*
 * Loads the active language's tables by asset name from a bundle that belongs to the caller.
 * Initialise and SetActiveLanguage must both run before LoadAsync. The inherited CleanUp does
 * nothing, so unloading the bundle stays with the caller.
 */
using Engine.Assets;
using Tarnwick.Logging;

namespace Tarnwick.Localisation;

/// <summary>A manifest whose tables sit in an asset bundle the caller has already loaded.</summary>
internal sealed class LocalisationDynamicManifest : LocalisationManifest
{
    /// <summary>
    /// Clone copies this reference as it is, so a trial copy reads from the same bundle as its
    /// original.
    /// </summary>
    public AssetBundle? m_assetBundle;

    public void Initialise(AssetBundle bundle) => m_assetBundle = bundle;

    public override async Task LoadAsync()
    {
        LoadedData = null;
        LoadedSpriteData = null;
        if (ActiveLanguage is not { } language)
            return;
        if (m_assetBundle is not { IsUnloaded: false } bundle)
        {
            Log.Warning(LogID.Localisation, "The localisation manifest has no loaded bundle to read '{0}' from", language);
            return;
        }
        string strings = StringTableName(language);
        string sprites = SpriteTableName(language);
        AssetBundleRequest stringRequest = bundle.LoadAssetAsync<TextAsset>(strings);
        AssetBundleRequest spriteRequest = bundle.LoadAssetAsync<TextAsset>(sprites);
        await Task.WhenAll(stringRequest.Task, spriteRequest.Task);
        string where = bundle.Name + "/";
        // An asset that is missing or is not a TextAsset leaves its table null; the two tables
        // succeed or fail independently.
        if (stringRequest.Asset is TextAsset stringAsset)
            LoadedData = LocalisationTableFile.ReadStrings(stringAsset.Text, where + strings);
        if (spriteRequest.Asset is TextAsset spriteAsset)
            LoadedSpriteData = LocalisationTableFile.ReadBundledSprites(spriteAsset.Text, where + sprites);
    }
}
