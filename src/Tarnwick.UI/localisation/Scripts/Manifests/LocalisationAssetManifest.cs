using System.Globalization;
using Engine.Assets;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;

namespace Tarnwick.Localisation;

/// <summary>
/// A manifest whose tables come in one asset bundle per language ("loc.{language}"). It holds the
/// bundle of its language from <see cref="SetActiveLanguage"/> until <see cref="CleanUp"/>.
/// </summary>
internal sealed class LocalisationAssetManifest : LocalisationManifest
{
    public const string ASSET_BUNDLE_FORMAT = "loc.{0}";

    /// <summary>The pseudo-language of layout checks; it has no bundle.</summary>
    internal const string LONGEST_LANGUAGE = "longest";

    /// <summary>Where the game's manifest of bundled tables is authored, below the content folder.</summary>
    public const string RESOURCE_PATH = "Localisation/LocalisationAssetManifest";

    /// <summary>The manifest authored at <paramref name="path"/>, or none when it is missing or unreadable (logged).</summary>
    public static LocalisationAssetManifest? LoadResource(string path = RESOURCE_PATH)
    {
        if (LocalisationResources.LoadText(path) is not { } text)
        {
            Log.Error(LogID.Localisation, "The localisation manifest {0} is missing", path);
            return null;
        }
        if (LocalisationTableFile.ReadManifest(text, path) is not { } read)
            return null;
        return new LocalisationAssetManifest { m_sortingOrder = read.SortingOrder, m_supportedLanguages = read.SupportedLanguages };
    }

    public string m_assetBundleName = string.Empty;
    public bool m_assetBundleLoaded;

    public override void SetActiveLanguage(string lang)
    {
        base.SetActiveLanguage(lang);
        if (string.Equals(lang, LONGEST_LANGUAGE, StringComparison.Ordinal))
        {
            CleanUp();
            return;
        }
        if (!CanNameFiles(lang))
        {
            Log.Warning(LogID.Localisation, "The localisation manifest has no bundle for language '{0}'", lang ?? string.Empty);
            CleanUp();
            return;
        }
        if (AssetBundleManager.Instance is not { } manager)
        {
            Log.Warning(LogID.Localisation, "No asset bundle manager to load the language '{0}' from", lang);
            CleanUp();
            return;
        }
        string bundle = string.Format(CultureInfo.InvariantCulture, ASSET_BUNDLE_FORMAT, lang);
        string? held = m_assetBundleLoaded ? m_assetBundleName : null;
        manager.LoadAssetBundle(bundle, this, false);
        // a bundle still held from an earlier language is let go once the new one is asked for
        if (held is not null)
            manager.UnloadAssetBundle(held, this);
        m_assetBundleName = bundle;
        m_assetBundleLoaded = true;
    }

    public override async Task LoadAsync()
    {
        LoadedData = null;
        LoadedSpriteData = null;
        if (!m_assetBundleLoaded || AssetBundleManager.Instance is not { } manager || ActiveLanguage is not { } language)
            return;
        string strings = StringTableName(language);
        string sprites = SpriteTableName(language);
        AssetBundleLoadAssetOperation<TextAsset>? stringRequest = manager.LoadAssetAsync<TextAsset>(m_assetBundleName, strings);
        AssetBundleLoadAssetOperation<TextAsset>? spriteRequest = manager.LoadAssetAsync<TextAsset>(m_assetBundleName, sprites);
        await Task.WhenAll(stringRequest?.WaitForCompletion() ?? Task.CompletedTask, spriteRequest?.WaitForCompletion() ?? Task.CompletedTask);
        string where = m_assetBundleName + "/";
        if (stringRequest?.GetAsset() is { } stringAsset)
            LoadedData = LocalisationTableFile.ReadStrings(stringAsset.Text, where + strings);
        if (spriteRequest?.GetAsset() is { } spriteAsset)
            LoadedSpriteData = LocalisationTableFile.ReadBundledSprites(spriteAsset.Text, where + sprites);
    }

    protected override void OnCloned()
    {
        m_assetBundleName = string.Empty;
        m_assetBundleLoaded = false;
    }

    public override void CleanUp()
    {
        if (!m_assetBundleLoaded)
            return;
        AssetBundleManager.Instance?.UnloadAssetBundle(m_assetBundleName, this);
        m_assetBundleLoaded = false;
    }
}
