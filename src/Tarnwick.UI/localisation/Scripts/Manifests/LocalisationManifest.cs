using System.Globalization;
using Tarnwick.Localisation.Definitions;

namespace Tarnwick.Localisation;

/// <summary>
/// One source of string and sprite tables and the languages it has them for. The localisation
/// manager keeps one set per manifest; the set sets the language, loads, copies the entries and
/// unloads.
/// </summary>
internal abstract class LocalisationManifest
{
    public const string ASSET_NAME_FORMAT = "strings_{0}";
    public const string SPRITE_ASSET_NAME_FORMAT = "sprites_{0}";

    public int m_sortingOrder = 1;
    public List<string> m_supportedLanguages = [];

    public int SortingOrder => m_sortingOrder;

    public List<string> SupportedLanguages => m_supportedLanguages;

    public string? ActiveLanguage { get; protected set; }

    public StringTableData? LoadedData { get; protected set; }

    public ASpriteTableData? LoadedSpriteData { get; protected set; }

    public virtual void SetActiveLanguage(string lang) => ActiveLanguage = lang;

    /// <summary>Loads both tables of the active language; each stays none when it is missing.</summary>
    public abstract Task LoadAsync();

    /// <summary>Lets go of both loaded tables (the sets keep the entries they copied).</summary>
    public virtual void Unload()
    {
        LoadedData = null;
        LoadedSpriteData = null;
    }

    public virtual void CleanUp()
    {
    }

    internal static string StringTableName(string language) => string.Format(CultureInfo.InvariantCulture, ASSET_NAME_FORMAT, language);

    internal static string SpriteTableName(string language) => string.Format(CultureInfo.InvariantCulture, SPRITE_ASSET_NAME_FORMAT, language);

    /// <summary>
    /// Whether a language key may name a resource or a bundle: lower-case letters and '_' only, and
    /// one of this manifest's languages. The key comes from the stored preference.
    /// </summary>
    internal bool CanNameFiles(string? language)
    {
        if (string.IsNullOrEmpty(language))
            return false;
        foreach (char c in language)
        {
            if (c is not ((>= 'a' and <= 'z') or '_'))
                return false;
        }
        return m_supportedLanguages.Contains(language, StringComparer.Ordinal);
    }

    /// <summary>
    /// A copy of this manifest with the same authored fields and lists, holding nothing and with
    /// no tables loaded: a load can be tried on it without touching this one.
    /// </summary>
    public LocalisationManifest Clone()
    {
        var copy = (LocalisationManifest)MemberwiseClone();
        copy.m_supportedLanguages = [.. m_supportedLanguages];
        copy.LoadedData = null;
        copy.LoadedSpriteData = null;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Forgets, on a fresh copy, what the original holds.</summary>
    protected virtual void OnCloned()
    {
    }

    public override string ToString() => GetType().Name;
}
