namespace KIV;

/// <summary>
/// A colony duck. Least form until the colony's own work replaces it: its genome, the area it
/// lives in, and the saved map it was loaded with, written back unchanged.
/// </summary>
internal sealed class DuckV2 : ISavable
{
    private readonly KeptSavedMap m_saved = new();

    public DuckV2(int area) => Area = area;

    /// <summary>The duck's genome (none until one is given).</summary>
    public DuckDNA? DNA { get; set; }

    /// <summary>The area the duck lives in (<see cref="DuckMoveManager"/>'s area numbers).</summary>
    public int Area { get; internal set; }

    public KeptSavedMap SavedMap => m_saved;

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
}
