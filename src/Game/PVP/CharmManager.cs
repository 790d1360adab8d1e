using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The player's battle charms. Least form until its own work replaces it: the plain-object singleton writes back
/// unchanged the map it was loaded with ("CM").
/// </summary>
internal sealed class CharmManager : SimpleSingleton<CharmManager>, ISavable
{
    private readonly KeptSavedMap m_saved = new();

    /// <summary>The kept saved map.</summary>
    public KeptSavedMap SavedMap => m_saved;

    /// <summary>The map of a profile that never had one: empty.</summary>
    public static Dictionary<string, string> GetDefaultValues() => new(StringComparer.Ordinal);

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
}
