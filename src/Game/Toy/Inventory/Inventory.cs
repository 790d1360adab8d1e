using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The item inventory. Least form until its own work replaces it: the scene singleton writes back unchanged
/// the map it was loaded with ("in").
/// </summary>
internal sealed class Inventory : SceneSingleton<Inventory>, ISavable
{
    private readonly KeptSavedMap m_saved = new();

    /// <summary>The kept saved map.</summary>
    public KeptSavedMap SavedMap => m_saved;

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
}
