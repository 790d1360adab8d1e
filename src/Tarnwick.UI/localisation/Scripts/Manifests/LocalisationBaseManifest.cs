/*
 * Reads both tables of the active language straight from JSON resources, so no bundle is ever held
 * and the inherited CleanUp has nothing to release. LoadResource builds the manifest;
 * SetActiveLanguage must then run before Load or LoadAsync, because TablePaths turns the active
 * language into the two resource paths. The results stay in LoadedData and LoadedSpriteData until
 * Unload or the next load. A null LoadedData is how a caller learns that the load failed.
 */
using System.Globalization;
using Tarnwick.Localisation.Definitions;
using Tarnwick.Logging;

namespace Tarnwick.Localisation;

/// <summary>The manifest shipped in the app's resources, always present: tables under "BaseLocalisation/".</summary>
internal sealed class LocalisationBaseManifest : LocalisationManifest
{
    public const string LOC_MANIFEST_NAME = "BaseLocalisationManifest";
    public const string LOC_DATA_PATH = "BaseLocalisation/{0}";

    /// <summary>The base manifest from the resources, or none when it is missing or unreadable (logged).</summary>
    public static LocalisationBaseManifest? LoadResource()
    {
        string path = ResourcePath(LOC_MANIFEST_NAME);
        if (LocalisationResources.LoadText(path) is not { } text)
        {
            Log.Error(LogID.Localisation, "The base localisation manifest {0} is missing", path);
            return null;
        }
        if (LocalisationTableFile.ReadManifest(text, path) is not { } read)
            return null;
        return new LocalisationBaseManifest { m_sortingOrder = read.SortingOrder, m_supportedLanguages = read.SupportedLanguages };
    }

    /// <summary>Loads both tables of the active language at once (used when the manager starts).</summary>
    public void Load()
    {
        if (!TablePaths(out string strings, out string sprites))
        {
            LoadedData = null;
            LoadedSpriteData = null;
            return;
        }
        LoadedData = LocalisationResources.LoadStringTable(strings);
        LoadedSpriteData = LocalisationResources.LoadSpriteTable(sprites);
    }

    public override async Task LoadAsync()
    {
        if (!TablePaths(out string strings, out string sprites))
        {
            LoadedData = null;
            LoadedSpriteData = null;
            return;
        }
        // Both reads are started before either is awaited, so they wait for the same frame. The
        // previous tables stay visible until both reads are done.
        Task<StringTableData?> stringRequest = LocalisationResources.LoadStringTableAsync(strings);
        Task<BaseSpriteTableData?> spriteRequest = LocalisationResources.LoadSpriteTableAsync(sprites);
        await Task.WhenAll(stringRequest, spriteRequest);
        LoadedData = await stringRequest;
        LoadedSpriteData = await spriteRequest;
    }

    internal static string ResourcePath(string name) => string.Format(CultureInfo.InvariantCulture, LOC_DATA_PATH, name);

    /// <summary>
    /// Gives false and two empty paths when the language is null, badly formed or not listed. For a
    /// listed "english" the paths are "BaseLocalisation/strings_english" and
    /// "BaseLocalisation/sprites_english"; the ".json" ending is added when the file is looked up.
    /// </summary>
    private bool TablePaths(out string strings, out string sprites)
    {
        strings = sprites = string.Empty;
        string? language = ActiveLanguage;
        if (!CanNameFiles(language))
        {
            Log.Warning(LogID.Localisation, "The base localisation manifest has no language '{0}' to load", language ?? string.Empty);
            return false;
        }
        strings = ResourcePath(StringTableName(language!));
        sprites = ResourcePath(SpriteTableName(language!));
        return true;
    }
}
